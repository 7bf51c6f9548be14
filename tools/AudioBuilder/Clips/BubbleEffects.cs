namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The bubble game: the breathy blowing while a finger holds the bubble toy (a loop), the light
/// pop of a bubble tapped, and the duck's quack.
/// </summary>
public static class BubbleEffects
{
    const string Self = "tools/AudioBuilder/Clips/BubbleEffects.cs";
    const string Kit = "tools/AudioBuilder/Clips/GentleKit.cs";
    const int Rate = GentleKit.Rate;

    public static IEnumerable<ClipRecipe> Recipes =>
    [
        new("sound_bubble", ClipKind.Effect, [Self, Kit], _ => Blowing()),
        // A light pop: a little under the other effects, since a child taps many in a row.
        new("sound_bubble_break", ClipKind.Effect, [Self, Kit], _ => Pop(), Loudness: -19),
        new("sound_duck", ClipKind.Effect, [Self, Kit], _ => Quack()),
    ];

    /// <summary>
    /// Blowing bubbles: two soft breaths in a 2 s loop (breathy band-passed air that swells and
    /// eases), and inside each breath the little rising
    /// "blip" of bubbles leaving the loop, about seven a second as the toy blows them. The loop
    /// point sits in the short pause between breaths, so it starts in near silence and joins
    /// without a seam.
    /// </summary>
    static RenderedClip Blowing()
    {
        int n = 2 * Rate;
        var air = GentleKit.AroundLoop(GentleKit.WhiteNoise(n, 31), Biquad.BandPass(1100, 0.8), Biquad.LowPass(3200), Biquad.HighPass(420));
        var hiss = GentleKit.AroundLoop(GentleKit.WhiteNoise(n, 32), Biquad.BandPass(2600, 1.4));
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double breath = Math.Pow(Math.Sin(Math.PI * t), 2); // two breaths: 0 s and 1 s are the pauses
            double flutter = 1 + 0.12 * Math.Sin(2 * Math.PI * 7 * t) + 0.06 * Math.Sin(2 * Math.PI * 11 * t);
            x[i] = breath * flutter * (0.55 * air[i] + 0.18 * hiss[i]);
        }
        // Bubble blips: irregular, rising, soft; none near the pauses.
        double[] at = [0.16, 0.29, 0.45, 0.58, 0.74, 0.86, 1.17, 1.31, 1.44, 1.6, 1.72, 1.85];
        double[] pitch = [620, 760, 540, 700, 820, 600, 680, 560, 780, 640, 720, 590];
        for (int k = 0; k < at.Length; k++)
        {
            double breath = Math.Pow(Math.Sin(Math.PI * at[k]), 2);
            GentleKit.Blip(x, (int)(at[k] * Rate), pitch[k], pitch[k] * 1.9, 0.03, 0.028, 0.16 * (0.4 + 0.6 * breath));
        }
        x = GentleKit.AroundLoop(x, Biquad.HighPass(40));
        return new RenderedClip(Master.Interleave([x]), 1, Loop: true);
    }

    /// <summary>The pop: a tiny round "plip" gliding up quickly, with no noisy tick; gone in a tenth of a second.</summary>
    static RenderedClip Pop()
    {
        int n = (int)(0.3 * Rate);
        var x = new double[n];
        GentleKit.Blip(x, 0, 700, 1500, 0.018, 0.022, 0.6);
        GentleKit.Blip(x, (int)(0.006 * Rate), 1900, 2600, 0.01, 0.012, 0.12);
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }

    /// <summary>
    /// "Quack quack": a nasal, reedy voice (a band-limited buzz through a duck's bright formants
    /// around 1.1 and 2.4 kHz) that starts high and falls, twice, the second a little lower. Round
    /// at the edges and soft in the highs, so it is funny, not harsh.
    /// </summary>
    static RenderedClip Quack()
    {
        int n = (int)(0.75 * Rate);
        var buzz = new double[n];
        var rasp = GentleKit.WhiteNoise(n, 5);
        double phase = 0;
        (double start, double length, double hz)[] quacks = [(0.0, 0.2, 330), (0.3, 0.24, 300)];
        foreach (var (start, length, hz0) in quacks)
        {
            int s = (int)(start * Rate), len = (int)(length * Rate);
            for (int i = 0; i < len && s + i < n; i++)
            {
                double u = i / (double)len;
                double hz = hz0 * (1.12 - 0.32 * u * u) * (1 + 0.015 * Math.Sin(2 * Math.PI * 28 * i / Rate));
                phase += 2 * Math.PI * hz / Rate;
                double v = 0;
                for (int h = 1; h <= 24 && h * hz < 9000; h++) v += Math.Sin(h * phase) / h;
                double env = GentleKit.Ramp(i, (int)(0.0012 * Rate)) * Math.Pow(1 - u, 1.1) * (0.75 + 0.25 * Math.Sin(Math.PI * Math.Min(1, u * 3)));
                buzz[s + i] = env * (v + 0.25 * rasp[s + i]);
            }
        }
        var f1 = Biquad.BandPass(1100, 2.2);
        var f2 = Biquad.BandPass(2400, 3.0);
        var f0 = Biquad.BandPass(600, 1.2);
        var soft = Biquad.LowPass(4200);
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double b = buzz[i];
            x[i] = soft.Run(0.9 * f1.Run(b) + 0.55 * f2.Run(b) + 0.35 * f0.Run(b));
        }
        var chs = new[] { x };
        Master.HighPass(chs);
        return new RenderedClip(Master.Interleave(chs), 1);
    }
}
