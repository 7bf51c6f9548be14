namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The fireworks drawing: the soft fizz of a trail running along the drawn line (a loop) and two
/// rounded, warm bursts with a sparkling tail. No bang anywhere: a small child must enjoy them.
/// </summary>
public static class FireworksEffects
{
    const string Self = "tools/AudioBuilder/Clips/FireworksEffects.cs";
    const string Kit = "tools/AudioBuilder/Clips/GentleKit.cs";
    const int Rate = GentleKit.Rate;

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        // Several trails fizz at once: each one stays in the background.
        new("sound_fireworks_fire", ClipKind.Effect, [Self, Kit], _ => Fizz(), Loudness: -21),
        new("sound_fireworks_explode_1", ClipKind.Effect, [Self, Kit], _ => Burst(11, 0.9, 260, 1.0), Loudness: -19),
        new("sound_fireworks_explode_2", ClipKind.Effect, [Self, Kit], _ => Burst(12, 1.3, 210, 1.35), Loudness: -19),
    ];

    /// <summary>
    /// A fizzing trail: soft, high sparkler hiss that sputters gently three times a second, with
    /// tiny crackles of light in it. 1 s, three sputters; the loop point is a sputter's low.
    /// </summary>
    static RenderedClip Fizz()
    {
        int n = Rate;
        var hiss = GentleKit.AroundLoop(GentleKit.WhiteNoise(n, 41), Biquad.BandPass(4200, 0.9), Biquad.LowPass(7000));
        var body = GentleKit.AroundLoop(GentleKit.WhiteNoise(n, 42), Biquad.BandPass(1500, 1.2));
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double sputter = Math.Pow(0.5 - 0.5 * Math.Cos(2 * Math.PI * 3 * t), 0.7);
            x[i] = sputter * (0.5 * hiss[i] + 0.25 * body[i]);
        }
        // Crackles: tiny bright ticks at irregular moments, away from the loop point.
        var rnd = new Noise(43);
        for (int k = 0; k < 13; k++)
        {
            double at = 0.05 + 0.9 * (rnd.Next() * 0.5 + 0.5);
            double hz = 2400 + 1600 * (rnd.Next() * 0.5 + 0.5);
            GentleKit.Blip(x, (int)(at * Rate), hz, hz * 1.1, 0.004, 0.004, 0.08);
        }
        x = GentleKit.AroundLoop(x, Biquad.HighPass(40));
        return new RenderedClip(Master.Interleave([x]), 1, Loop: true);
    }

    /// <summary>
    /// A soft burst: a round "pomf" (darkened noise over a low, gently falling tone, its attack
    /// eased over a few milliseconds), then a shower of faint sparkles that thins out and dies.
    /// <paramref name="sparkle"/> scales how long the shower lasts, <paramref name="thumpHz"/>
    /// where the pomf starts, <paramref name="brightness"/> how high the sparkles ring.
    /// </summary>
    static RenderedClip Burst(ulong seed, double sparkle, double thumpHz, double brightness)
    {
        int n = 2 * Rate;
        var x = new double[n];
        var puff = GentleKit.WhiteNoise(n, seed);
        var dark = Biquad.LowPass(1400, 0.6);
        var darker = Biquad.LowPass(1800, 0.6);
        var clean = Biquad.HighPass(120);
        double phase = 0;
        int ease = (int)(0.003 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double onset = GentleKit.Ramp(i, ease);
            double pomf = clean.Run(darker.Run(dark.Run(puff[i]))) * Math.Exp(-t / 0.11);
            double hz = thumpHz * (0.45 + 0.55 * Math.Exp(-t / 0.08));
            phase += 2 * Math.PI * hz / Rate;
            double tone = (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * Math.Exp(-t / 0.16);
            x[i] = onset * (1.3 * pomf + 0.35 * tone);
        }
        // The shower: sparkles whose number and strength fall off over about a second.
        var rnd = new Noise(seed * 7 + 1);
        for (int k = 0; k < 70; k++)
        {
            double u = rnd.Next() * 0.5 + 0.5;
            double at = 0.08 + sparkle * u * u;
            double hz = brightness * (2200 + 2600 * (rnd.Next() * 0.5 + 0.5));
            double gain = 0.09 * Math.Exp(-(at - 0.08) / (0.5 * sparkle));
            GentleKit.Blip(x, (int)(at * Rate), hz, hz * 0.97, 0.01, 0.006 + 0.004 * (rnd.Next() * 0.5 + 0.5), gain);
        }
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }
}
