namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The balloon game: air going in while a finger holds a balloon (a loop), the happy squeak when
/// it is full, a fluttering raspberry while it flies away (a loop)
/// and a pop: a short bright snap with a rubbery body, never loud.
/// Loops are rendered round themselves (filters run twice round, the second pass kept), with
/// every periodic part a whole number of cycles in the loop, so they join without a seam.
/// </summary>
public static class BalloonEffects
{
    const string Self = "tools/AudioBuilder/Clips/BalloonEffects.cs";

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        new("sound_balloon_add", ClipKind.Effect, [Self], _ => Inflate()),
        new("sound_balloon_full", ClipKind.Effect, [Self, ShortBell.Source], _ => Full()),
        new("sound_balloon_fly", ClipKind.Effect, [Self], _ => Fly()),
        // Quieter than the other effects: a burst must never startle.
        new("sound_balloon_explode", ClipKind.Effect, [Self], _ => Pop(), Loudness: -19.5),
    ];

    const int Rate = Render.Rate;

    /// <summary>Runs a filter over a loop twice round and returns the second pass.</summary>
    static double[] Circular(double[] x, Func<double, double> filter)
    {
        var y = new double[x.Length];
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < x.Length; i++)
            {
                double v = filter(x[i]);
                if (round == 1) y[i] = v;
            }
        return y;
    }

    /// <summary>
    /// Blowing a balloon up: two breaths a second of airy noise, and in each the rubber stretching,
    /// a squeak that rises an octave (420 to 840 Hz) with a grainy stick-slip flutter, voiced through
    /// the rubber's bright resonance. Each breath begins and ends in silence, so the loop starts and
    /// joins quietly and a finger landing mid-mix never clicks.
    /// </summary>
    static RenderedClip Inflate()
    {
        int n = Rate; // one second: two breaths
        const double breath = 0.5;
        var noise = new Noise(21);
        var raw = new double[n];
        for (int i = 0; i < n; i++) raw[i] = noise.Next();
        var band = Biquad.BandPass(1600, 0.8);
        var soft = Biquad.LowPass(4500);
        var air = Circular(raw, v => soft.Run(band.Run(v)));
        // The squeak: a band-limited buzz whose pitch rises through each breath, wobbling a little.
        var voice = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double within = t / breath % 1.0;
            double hz = 420 * Math.Pow(2, within) * (1 + 0.015 * Math.Sin(2 * Math.PI * 11 * t));
            phase += 2 * Math.PI * hz / Rate;
            double v = 0;
            for (int k = 1; k <= 8; k++) v += Math.Sin(k * phase) / Math.Pow(k, 1.2);
            voice[i] = v;
        }
        var rubber = Biquad.BandPass(1400, 1.3);
        var shaped = Circular(voice, v => rubber.Run(v));
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double within = t / breath % 1.0;
            double swell = Math.Pow(Math.Sin(Math.PI * within), 2);
            // The squeak sets in once the air is flowing and stops just before the breath ends.
            double stretch = within < 0.15 || within > 0.9 ? 0 : Math.Pow(Math.Sin(Math.PI * (within - 0.15) / 0.75), 2);
            double grain = 0.7 + 0.3 * Math.Sin(2 * Math.PI * 34 * t); // 34 whole cycles a loop
            x[i] = 0.3 * swell * air[i] + 0.9 * stretch * grain * (shaped[i] + 0.06 * voice[i]);
        }
        var hp = Biquad.HighPass(40);
        x = Circular(x, hp.Run);
        return new RenderedClip(Master.Interleave([x]), 1, Loop: true);
    }

    /// <summary>Full: a quick rubbery chirp up an octave, landing on a bright bell note (G6) that rings out.</summary>
    static RenderedClip Full()
    {
        int n = 2 * Rate;
        var x = new double[n];
        double phase = 0;
        int chirp = (int)(0.09 * Rate);
        for (int i = 0; i < chirp; i++)
        {
            double u = i / (double)chirp;
            double hz = 784 * Math.Pow(2, u); // G5 to G6
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Min(1, i / (0.0008 * Rate)) * (1 - u * u);
            x[i] += 0.5 * env * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase));
        }
        // The bell grows out of the chirp over 20 ms rather than striking: struck, it is four
        // times the chirp's level within a millisecond, a click.
        var bell = new double[n];
        int entry = chirp - (int)(0.025 * Rate), grow = (int)(0.02 * Rate);
        ShortBell.Add(bell, entry, Pitch.Hz(Pitch.Parse("G6")), 0.55, ring: 0.25);
        for (int i = entry; i < n; i++) x[i] += bell[i] * (i - entry < grow ? 0.5 - 0.5 * Math.Cos(Math.PI * (i - entry) / grow) : 1);
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }

    /// <summary>
    /// Flying away, the air rushing out of the neck: a loose fluttering raspberry, "pfrrrt", a buzzy
    /// voice round 330 Hz whose pitch wanders up and down, with a thin squeal two octaves above,
    /// while the slack neck flaps it on and off about 30 times a second over a rush of air. Two seconds: 660 whole cycles of the
    /// buzz, 60 of the flutter and whole cycles of every wander, so the loop joins seamlessly.
    /// </summary>
    static RenderedClip Fly()
    {
        int n = 2 * Rate;
        var noise = new Noise(5);
        var raw = new double[n];
        for (int i = 0; i < n; i++) raw[i] = noise.Next();
        var rushBand = Biquad.BandPass(1800, 0.9);
        var rush = Circular(raw, rushBand.Run);
        const double f0 = 330, a1 = 60, v1 = 1.5, a2 = 35, v2 = 2.5, p2 = 1.1;
        var voice = new double[n];
        var whistle = new double[n]; // the buzz's phase: the neck's thin squeal rides two octaves up
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Phase of f0 + a1·sin(2π·v1·t) + a2·sin(2π·v2·t + p2), integrated exactly.
            double phase = 2 * Math.PI * f0 * t
                + a1 / v1 * (1 - Math.Cos(2 * Math.PI * v1 * t))
                + a2 / v2 * (Math.Cos(p2) - Math.Cos(2 * Math.PI * v2 * t + p2));
            double v = 0;
            for (int k = 1; k <= 10; k++) v += Math.Sin(k * phase) / Math.Pow(k, 1.1);
            voice[i] = v;
            whistle[i] = phase;
        }
        var mouth = Biquad.BandPass(950, 1.2);
        var soft = Biquad.LowPass(3800);
        var buzz = Circular(voice, v => soft.Run(mouth.Run(v)));
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The flutter: the neck slapping shut and open, soft-edged so it buzzes but never clicks.
            // Its rate wanders between 25 and 35 a second, 60 whole flaps a loop.
            double flapPhase = 2 * Math.PI * 30 * t + 5 / v1 * (1 - Math.Cos(2 * Math.PI * v1 * t));
            double flap = Math.Pow(0.5 + 0.5 * Math.Sin(flapPhase), 1.5);
            double sway = 0.85 + 0.15 * Math.Cos(2 * Math.PI * 1.0 * t);
            x[i] = sway * (0.55 * flap * buzz[i] + 0.12 * flap * Math.Sin(4 * whistle[i]) + 0.08 * (0.4 + 0.6 * flap) * rush[i]);
        }
        var hp = Biquad.HighPass(40);
        x = Circular(x, hp.Run);
        // Start (and so join) at the quietest sample of the first flutter's closed moment.
        int closed = (int)(0.75 / 30 * Rate), best = closed;
        for (int i = closed - 80; i <= closed + 80; i++)
            if (Math.Abs(x[i]) < Math.Abs(x[best])) best = i;
        var fromQuiet = new double[n];
        for (int i = 0; i < n; i++) fromQuiet[i] = x[(i + best) % n];
        return new RenderedClip(Master.Interleave([fromQuiet]), 1, Loop: true);
    }

    /// <summary>
    /// The pop: a short bright snap of torn rubber over a quick flap of rubber falling in pitch;
    /// short and bright but held at a quiet level, so it delights without startling. Its body lies
    /// above 500 Hz, so a tablet's small speaker plays all of it, and it rings out to silence
    /// within its 0.6 s.
    /// </summary>
    static RenderedClip Pop()
    {
        int n = (int)(0.6 * Rate);
        var x = new double[n];
        var noise = new Noise(99);
        // The snap of the rubber tearing: a few milliseconds of bright noise, then a shorter-lived
        // crackle; under it the flap of rubber, a damped tone falling from about 900 to 520 Hz,
        // and only a touch of low thump, so a tablet's speaker still plays the whole pop.
        var snapBand = Biquad.BandPass(3200, 0.8);
        var crackHigh = Biquad.HighPass(1200);
        var crackLow = Biquad.LowPass(6000, 0.7);
        var noiseLow = Biquad.LowPass(7000, 0.7);
        double flapPhase = 0, thumpPhase = 0;
        int attack = (int)(0.0006 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double onset = i < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * i / attack) : 1;
            double v = noiseLow.Run(noise.Next());
            double snap = snapBand.Run(v) * Math.Exp(-t / 0.006);
            double crack = crackLow.Run(crackHigh.Run(v)) * Math.Exp(-t / 0.03);
            double hz = 520 + 380 * Math.Exp(-t / 0.015);
            flapPhase += 2 * Math.PI * hz / Rate;
            double flap = (Math.Sin(flapPhase) + 0.35 * Math.Sin(2 * flapPhase)) * Math.Exp(-t / 0.025);
            thumpPhase += 2 * Math.PI * 220 / Rate;
            double thump = Math.Sin(thumpPhase) * Math.Exp(-t / 0.03);
            x[i] = onset * (0.8 * snap + 0.5 * crack + 0.8 * flap + 0.15 * thump);
        }
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }
}
