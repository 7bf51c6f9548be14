namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The balloon game: air going in while a finger holds a balloon (a loop), the happy squeak when
/// it is full, a soft whistle while it flies away (a loop) and a pop that is round, not sharp.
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
    /// Pumping air: two breathy swells a second (band-passed noise) with a faint rubbery squeak
    /// rising inside each. The loop starts (and so joins) in the silent moment between two swells,
    /// so the first play never clicks when a finger lands in the middle of other sounds.
    /// </summary>
    static RenderedClip Inflate()
    {
        int n = Rate; // one second: two swells
        var noise = new Noise(21);
        var raw = new double[n];
        for (int i = 0; i < n; i++) raw[i] = noise.Next();
        var band = Biquad.BandPass(1400, 0.9);
        var soft = Biquad.LowPass(3500);
        var air = Circular(raw, v => soft.Run(band.Run(v)));
        var x = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double swell = Math.Pow(Math.Sin(Math.PI * (t / 0.5 + 0.5)), 2);
            double within = (t / 0.5 + 0.5) % 1.0; // 0 at the start of a swell
            double hz = 480 + 260 * within;
            phase += 2 * Math.PI * hz / Rate;
            x[i] = 0.55 * swell * air[i] + 0.08 * swell * swell * Math.Sin(phase);
        }
        // The squeak's phase must come round: nudge its last cycle so the loop closes.
        double cycles = phase / (2 * Math.PI);
        double correction = (Math.Ceiling(cycles) - cycles) * 2 * Math.PI / n;
        phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double swell = Math.Pow(Math.Sin(Math.PI * (t / 0.5 + 0.5)), 2);
            double within = (t / 0.5 + 0.5) % 1.0;
            double hz = 480 + 260 * within;
            phase += 2 * Math.PI * hz / Rate + correction;
            x[i] = 0.55 * swell * air[i] + 0.08 * swell * swell * Math.Sin(phase);
        }
        var hp = Biquad.HighPass(40);
        x = Circular(x, hp.Run);
        // Rendered from the top of a swell; start a quarter second later, between two swells.
        int quiet = Rate / 4;
        var fromQuiet = new double[n];
        for (int i = 0; i < n; i++) fromQuiet[i] = x[(i + quiet) % n];
        return new RenderedClip(Master.Interleave([fromQuiet]), 1, Loop: true);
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
        ShortBell.Add(x, chirp - (int)(0.01 * Rate), Pitch.Hz(Pitch.Parse("G6")), 0.55, ring: 0.25);
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }

    /// <summary>
    /// Flying away: a soft airy whistle around A5 with a slow vibrato and a breath of noise under
    /// it. Two seconds: 1760 whole cycles of the whistle, eight of the vibrato, four of the sway.
    /// </summary>
    static RenderedClip Fly()
    {
        int n = 2 * Rate;
        var noise = new Noise(5);
        var raw = new double[n];
        for (int i = 0; i < n; i++) raw[i] = noise.Next();
        var band = Biquad.BandPass(2200, 1.5);
        var breath = Circular(raw, band.Run);
        var x = new double[n];
        const double f0 = 880, depth = 18, vibrato = 4;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Phase of f0 + depth·sin(2π·vibrato·t), integrated exactly.
            double phase = 2 * Math.PI * f0 * t + depth / vibrato * (1 - Math.Cos(2 * Math.PI * vibrato * t));
            double sway = 0.8 + 0.2 * Math.Cos(2 * Math.PI * 2 * t);
            x[i] = sway * (0.3 * Math.Sin(phase) + 0.05 * Math.Sin(2 * phase) + 0.12 * breath[i]);
        }
        var hp = Biquad.HighPass(40);
        x = Circular(x, hp.Run);
        return new RenderedClip(Master.Interleave([x]), 1, Loop: true);
    }

    /// <summary>
    /// The pop: a short burst of darkened noise over a quickly falling rubbery thump; round, not
    /// sharp. Its body lies between 200 Hz and 2 kHz, so a tablet's small speaker still plays it,
    /// and it rings out to silence within its 0.6 s.
    /// </summary>
    static RenderedClip Pop()
    {
        int n = (int)(0.6 * Rate);
        var x = new double[n];
        var noise = new Noise(99);
        var low = Biquad.LowPass(1800, 0.7);
        var lower = Biquad.LowPass(2400, 0.7);
        var high = Biquad.HighPass(350);
        double thumpPhase = 0;
        int attack = (int)(0.0015 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double onset = i < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * i / attack) : 1;
            double burst = high.Run(lower.Run(low.Run(noise.Next()))) * Math.Exp(-t / 0.03);
            double hz = 190 + 170 * Math.Exp(-t / 0.025);
            thumpPhase += 2 * Math.PI * hz / Rate;
            double thump = (Math.Sin(thumpPhase) + 0.3 * Math.Sin(2 * thumpPhase)) * Math.Exp(-t / 0.05);
            x[i] = onset * (1.6 * burst + 0.4 * thump);
        }
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }
}
