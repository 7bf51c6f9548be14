namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The egg game, all made the way voices are: a source (a train of glottal pulses for the hen, a
/// thin whistle for the chicks, a tap or a crackle for the egg) shaped by resonant filters. The
/// hen clucks "buk-buk-buk-bawk" through the formants of an open "aw"; the egg lands with a
/// soft, falling plop and breaks with a small dry crackle; the three chicks each have a call of
/// their own (two falling peeps; one long rising-falling cheep; three quick rising pips).
/// </summary>
public static class EggEffects
{
    const string Self = "tools/AudioBuilder/Clips/EggEffects.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        new("sound_hen", ClipKind.Effect, [Self], _ => Hen()),
        new("sound_egg_create", ClipKind.Effect, [Self], _ => Plop(), Loudness: -19),
        new("sound_egg_break", ClipKind.Effect, [Self], _ => Crack(), Loudness: -19),
        // High voices carry: kept a little under the other effects.
        new("sound_chick_1", ClipKind.Effect, [Self], _ => Chick(1), Loudness: -18),
        new("sound_chick_2", ClipKind.Effect, [Self], _ => Chick(2), Loudness: -18),
        new("sound_chick_3", ClipKind.Effect, [Self], _ => Chick(3), Loudness: -18),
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
        var x = new double[(int)(1.25 * Rate)];
        Syllable(x, 0.00, 0.065, 430, 470, 0.2, 330, 0.8, 0.0, 11);
        Syllable(x, 0.15, 0.06, 420, 460, 0.2, 320, 0.7, 0.0, 12);
        Syllable(x, 0.29, 0.065, 440, 480, 0.2, 340, 0.75, 0.1, 13);
        Syllable(x, 0.46, 0.30, 400, 600, 0.35, 380, 1.0, 1.0, 14);
        return Finish(x, struck: false);
    }

    // ---- the egg --------------------------------------------------------------------------------

    /// <summary>
    /// The egg landing on the grass: a soft tap that sets a small hollow body ringing at a pitch
    /// that falls (520 → 330 Hz) and dies within a tenth of a second, with a faint overtone, so a
    /// small speaker still hears its middle.
    /// </summary>
    static RenderedClip Plop()
    {
        var x = new double[(int)(0.45 * Rate)];
        double phase = 0;
        var noise = new Noise(31);
        var puff = Biquad.BandPass(900, 1.5);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double hz = 330 + 190 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * hz / Rate;
            double body = Math.Exp(-t / 0.045);
            double tone = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase);
            double soft = puff.Run(noise.Next()) * Math.Exp(-t / 0.008);
            x[i] = Gate(t, 1, 0.002, 0) * (0.6 * body * tone + 0.5 * soft);
        }
        return Finish(x);
    }

    /// <summary>
    /// The shell giving way: four little cracks, each a dry click of band-passed noise that rings
    /// the thin shell for a few milliseconds, quieter one after the other, then a soft tock as the
    /// cap comes off. Bright but short, and never sharp.
    /// </summary>
    static RenderedClip Crack()
    {
        var x = new double[(int)(0.5 * Rate)];
        var noise = new Noise(57);
        (double at, double gain, double hz)[] cracks = [(0.000, 1.0, 2600), (0.022, 0.7, 3100), (0.049, 0.8, 2300), (0.071, 0.5, 2900)];
        foreach (var (at, gain, hz) in cracks)
        {
            var shell = Biquad.BandPass(hz, 4);
            var grit = Biquad.BandPass(hz * 0.6, 1.2);
            // Nothing above the shell's ring: the click itself would be a sharp tick.
            var dull = Biquad.LowPass(4200);
            var duller = Biquad.LowPass(5000);
            int start = (int)(at * Rate);
            for (int i = 0; start + i < x.Length && i < (int)(0.06 * Rate); i++)
            {
                double t = i / (double)Rate;
                double click = noise.Next() * Gate(t, 0.004, 0.0006, 0.003);
                x[start + i] += gain * duller.Run(dull.Run(1.4 * shell.Run(click) + 0.8 * grit.Run(click)));
            }
        }
        // The cap knocked off: a small hollow tock.
        int tock = (int)(0.12 * Rate);
        double phase = 0;
        for (int i = 0; tock + i < x.Length; i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * (760 + 120 * Math.Exp(-t / 0.01)) / Rate;
            x[tock + i] += 0.12 * Gate(t, 1, 0.001, 0) * Math.Exp(-t / 0.025) * (Math.Sin(phase) + 0.3 * Math.Sin(2.7 * phase));
        }
        // The very first sample of the first click must not jump out of silence.
        for (int i = 0; i < 24; i++) x[i] *= i / 24.0;
        return Finish(x);
    }

    // ---- the chicks -----------------------------------------------------------------------------

    /// <summary>One peep: a thin whistle (a little second and third harmonic) gliding from <paramref name="from"/> to <paramref name="to"/> Hz, with a bump of <paramref name="arch"/> Hz in the middle.</summary>
    static void Peep(double[] x, double at, double length, double from, double to, double arch, double gain)
    {
        // The small throat: a broad resonance round 3.4 kHz, the harmonics above it softened.
        var throat = Biquad.BandPass(3400, 1.1);
        var soften = Biquad.LowPass(7000);
        int start = (int)(at * Rate), n = (int)((length + 0.03) * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            double t = i / (double)Rate, u = Math.Min(1, t / length);
            double hz = from + (to - from) * u + arch * Math.Sin(Math.PI * u);
            phase += 2 * Math.PI * hz / Rate;
            double source = Gate(t, length, 0.006, 0.025) * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase));
            x[start + i] += gain * soften.Run(0.6 * source + 0.8 * throat.Run(source));
        }
    }

    static RenderedClip Chick(int which)
    {
        var x = new double[(int)(0.55 * Rate)];
        switch (which)
        {
            case 1: // "peep, peep": two falling calls
                Peep(x, 0.00, 0.10, 4100, 2900, 150, 1.0);
                Peep(x, 0.19, 0.11, 4000, 2800, 150, 0.9);
                break;
            case 2: // "cheeeep": one longer call that rises and falls
                Peep(x, 0.00, 0.22, 2600, 3100, 1100, 1.0);
                break;
            default: // "pi-pi-pi": three quick calls, each rising, each a step higher
                Peep(x, 0.00, 0.055, 2900, 3500, 0, 0.9);
                Peep(x, 0.10, 0.055, 3200, 3800, 0, 0.95);
                Peep(x, 0.20, 0.065, 3500, 4200, 0, 1.0);
                break;
        }
        return Finish(x, struck: false);
    }
}
