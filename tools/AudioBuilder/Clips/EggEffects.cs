namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The egg game, all made the way voices are: a source (a train of glottal pulses for the hen, a
/// small wavering voice for the chicks, a swelling pop or a crackle for the egg) shaped by resonant filters. The
/// hen clucks "buk-buk-buk-bawk" through the formants of an open "aw"; a new egg
/// appears with a soft, rounded pop and a little bounce, and breaks with a crunchy crackle of
/// shell; the three chicks each have a call of their own (two bright calls lifting at the end;
/// one long rising-falling cheep; three quick rising pips).
/// </summary>
public static class EggEffects
{
    const string Self = "tools/AudioBuilder/Clips/EggEffects.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        new("sound_hen", ClipKind.Effect, [Self], _ => Hen()),
        new("sound_egg_create", ClipKind.Effect, [Self], _ => Plop(), Loudness: -19),
        new("sound_egg_break", ClipKind.Effect, [Self], _ => Crack(), Loudness: -20),
        // High voices carry: kept well under the other effects.
        new("sound_chick_1", ClipKind.Effect, [Self], _ => Chick(1), Loudness: -19.5),
        new("sound_chick_2", ClipKind.Effect, [Self], _ => Chick(2), Loudness: -19.5),
        new("sound_chick_3", ClipKind.Effect, [Self], _ => Chick(3), Loudness: -19.5),
    ];

    const int Rate = Render.Rate;

    /// <summary>A raised-cosine rise over <paramref name="attack"/> seconds and fall over the last <paramref name="release"/> seconds of a span.</summary>
    static double Gate(double t, double length, double attack, double release)
    {
        if (t < 0 || t > length) return 0;
        double a = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double r = length - t < release ? 0.5 - 0.5 * Math.Cos(Math.PI * (length - t) / release) : 1;
        return a * r;
    }

    static RenderedClip Finish(double[] x, bool struck = true)
    {
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1, Struck: struck);
    }

    // ---- the hen --------------------------------------------------------------------------------

    /// <summary>One syllable of the hen: pitch from <paramref name="f0"/> through <paramref name="fPeak"/> (at <paramref name="peakAt"/> of the way) to <paramref name="f1"/>.</summary>
    static void Syllable(double[] x, double at, double length, double f0, double fPeak, double peakAt, double f1, double gain, double open, ulong seed)
    {
        // Formants of an open, throaty "aw"; "open" lifts the first one as the beak opens wider.
        var formants = new[]
        {
            (Biquad.BandPass(780 + 180 * open, 5), 1.0),
            (Biquad.BandPass(1350 + 150 * open, 6), 0.7),
            (Biquad.BandPass(2650, 7), 0.3),
        };
        var breath = Biquad.BandPass(1800, 1.2);
        var soften = Biquad.LowPass(5000);
        var noise = new Noise(seed);
        int start = (int)(at * Rate), n = (int)((length + 0.12) * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            double t = i / (double)Rate, u = Math.Min(1, t / length);
            double hz = u < peakAt ? f0 + (fPeak - f0) * Math.Sin(0.5 * Math.PI * u / peakAt)
                                   : fPeak + (f1 - fPeak) * (u - peakAt) / (1 - peakAt);
            phase += hz / Rate;
            // A glottal pulse a period: a quick opening and a sharper closing, no DC.
            double p = phase % 1.0;
            double pulse = p < 0.6 ? Math.Sin(Math.PI * p / 0.6) : 0;
            // The long call is raspy: every other pulse weaker, a hen's throaty rattle.
            double rasp = 1 - 0.35 * open * ((long)phase % 2);
            double source = Gate(t, length, 0.004, 0.03) * (rasp * (pulse - 0.38) + 0.12 * noise.Next());
            double y = 0;
            foreach (var (f, g) in formants) y += g * f.Run(source);
            x[start + i] += gain * soften.Run(y + 0.05 * breath.Run(source));
        }
    }

    /// <summary>"Buk, buk, buk, ba-awk": three short clucks and a longer call that rises and falls.</summary>
    static RenderedClip Hen()
    {
        var x = new double[(int)(0.96 * Rate)];
        Syllable(x, 0.00, 0.065, 430, 470, 0.2, 330, 0.8, 0.0, 11);
        Syllable(x, 0.15, 0.06, 420, 460, 0.2, 320, 0.7, 0.0, 12);
        Syllable(x, 0.29, 0.065, 440, 480, 0.2, 340, 0.75, 0.1, 13);
        Syllable(x, 0.46, 0.30, 400, 600, 0.35, 380, 1.0, 1.0, 14);
        return Finish(x, struck: false);
    }

    // ---- the egg --------------------------------------------------------------------------------

    /// <summary>
    /// A new egg: a soft, rounded pop. A little hollow body swells in over a few milliseconds and
    /// its pitch lifts as it rings (330 → 620 Hz, the way a drop or a bubble pops), then a smaller,
    /// higher pop a moment later, as if the egg gave one little bounce on the grass.
    /// </summary>
    static RenderedClip Plop()
    {
        var x = new double[(int)(0.6 * Rate)];
        Pop(x, 0.000, 330, 620, 0.075, 1.0);
        Pop(x, 0.150, 440, 760, 0.045, 0.32);
        return Finish(x);
    }

    /// <summary>One pop: a rounded swell, a pitch that lifts from <paramref name="from"/> to <paramref name="to"/> Hz, and a ring that dies over <paramref name="decay"/> seconds.</summary>
    static void Pop(double[] x, double at, double from, double to, double decay, double gain)
    {
        int start = (int)(at * Rate);
        double phase = 0;
        for (int i = 0; start + i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double hz = to - (to - from) * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * hz / Rate;
            // A swell, not a hit: 7 ms up, so the pop has no edge.
            double env = Gate(t, 1, 0.007, 0) * Math.Exp(-t / decay);
            x[start + i] += gain * env * (Math.Sin(phase) + 0.28 * Math.Sin(2 * phase + 0.6) + 0.08 * Math.Sin(3 * phase));
        }
    }

    /// <summary>
    /// The shell giving way: a crunchy crackle of many tiny breaks of thin shell, thick at first,
    /// then a short papery tearing as the crack runs round, then a few last crumbs. Each break is
    /// a few milliseconds of band-passed noise at its own pitch and strength, so no one click
    /// stands out and nothing is sharp; there is no knock of wood, only shell.
    /// </summary>
    static RenderedClip Crack()
    {
        var x = new double[(int)(0.55 * Rate)];
        var rnd = new Noise(57);
        var grain = new Noise(58);
        double R() => 0.5 + 0.5 * rnd.Next();
        // The breaks: clustered at the first give (0–80 ms), again as the crack runs (130–300 ms).
        var breaks = new List<(double at, double gain)> { (0.0004, 0.6) };
        for (int k = 0; k < 55; k++) breaks.Add((0.004 + 0.07 * R(), 0.2 + 0.25 * R() * R()));
        for (int k = 0; k < 45; k++) breaks.Add((0.12 + 0.18 * R() * R(), 0.15 + 0.25 * R() * R()));
        for (int k = 0; k < 5; k++) breaks.Add((0.30 + 0.08 * R(), 0.1 + 0.15 * R()));
        foreach (var (at, gain) in breaks)
        {
            double hz = 1600 + 2200 * R();
            var shell = Biquad.BandPass(hz, 3 + 3 * R());
            var body = Biquad.BandPass(hz * 0.5, 1.0);
            double len = 0.0015 + 0.003 * R();
            int start = (int)(at * Rate);
            for (int i = 0; start + i < x.Length && i < (int)(0.03 * Rate); i++)
            {
                double t = i / (double)Rate;
                double click = grain.Next() * Gate(t, len, 0.0008, len * 0.7);
                x[start + i] += gain * (shell.Run(click) + 0.6 * body.Run(click));
            }
        }
        // The tearing: soft grainy noise under the second cluster, its level flickering.
        var tear = Biquad.BandPass(2400, 1.3);
        var flicker = Biquad.LowPass(60);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double level = Gate(t - 0.11, 0.22, 0.03, 0.12) * (0.6 + 4 * Math.Abs(flicker.Run(grain.Next())));
            x[i] += 0.05 * level * tear.Run(grain.Next());
        }
        // Where breaks pile up, round them off rather than let one stand out as a click.
        double loudest = x.Max(Math.Abs);
        for (int i = 0; i < x.Length; i++) x[i] = Math.Tanh(2.2 * x[i] / loudest);
        // Soft, not glassy: nothing above the shell's own ring.
        var dull = Biquad.LowPass(5200);
        var duller = Biquad.LowPass(6000);
        for (int i = 0; i < x.Length; i++) x[i] = duller.Run(dull.Run(x[i]));
        // The very first sample must not jump out of silence.
        for (int i = 0; i < 48; i++) x[i] *= i / 48.0;
        return Finish(x);
    }

    // ---- the chicks -----------------------------------------------------------------------------

    /// <summary>
    /// One peep: a small voice gliding from <paramref name="from"/> to <paramref name="to"/> Hz, with a bump of <paramref name="arch"/> Hz in
    /// the middle. A real chick is never a pure whistle: its pitch wavers a little, its level
    /// flutters, and a breath of air rides on it; its harmonics are kept low so the voice sits
    /// round 3 kHz, below the piercing band of 3.5–4 kHz.
    /// </summary>
    static void Peep(double[] x, double at, double length, double from, double to, double arch, double gain, ulong seed)
    {
        var throat = Biquad.BandPass(2900, 1.0);
        var soften = Biquad.LowPass(5500);
        var noise = new Noise(seed);
        var waver = Biquad.LowPass(25);
        var flutter = Biquad.LowPass(45);
        var breath = Biquad.BandPass(2200, 1.5);
        int start = (int)(at * Rate), n = (int)((length + 0.03) * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            double t = i / (double)Rate, u = Math.Min(1, t / length);
            double hz = (from + (to - from) * u + arch * Math.Sin(Math.PI * u)) * (1 + 0.6 * waver.Run(noise.Next()));
            phase += 2 * Math.PI * hz / Rate;
            // Louder in the middle of the call, with a quick uneven flutter on top.
            double level = (0.75 + 0.25 * Math.Sin(Math.PI * u)) * (1 + 2.5 * flutter.Run(noise.Next()));
            double voice = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.06 * Math.Sin(3 * phase);
            double source = Gate(t, length, 0.008, 0.03) * level * (voice + 0.5 * breath.Run(noise.Next()));
            x[start + i] += gain * soften.Run(0.7 * source + 0.6 * throat.Run(source));
        }
    }

    static RenderedClip Chick(int which)
    {
        var x = new double[(int)(0.55 * Rate)];
        switch (which)
        {
            case 1: // "cheep-cheep!": two bright calls, each lifting at its end, the second a step higher
                Peep(x, 0.00, 0.11, 2600, 3250, 130, 0.9, 71);
                Peep(x, 0.17, 0.12, 2800, 3500, 160, 1.0, 72);
                break;
            case 2: // "cheeeep": one longer call that rises and falls
                Peep(x, 0.00, 0.22, 2450, 2800, 850, 1.0, 73);
                break;
            default: // "pi-pi-pi": three quick calls, each rising, each a step higher
                Peep(x, 0.00, 0.055, 2600, 3100, 0, 0.85, 74);
                Peep(x, 0.10, 0.055, 2800, 3350, 0, 0.95, 75);
                Peep(x, 0.20, 0.065, 3000, 3650, 0, 1.0, 76);
                break;
        }
        return Finish(x, struck: false);
    }
}
