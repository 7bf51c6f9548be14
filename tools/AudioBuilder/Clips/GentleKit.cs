namespace Plinkaboo.AudioBuilder;

/// <summary>
/// Small pieces the bubble and fireworks sounds share: filtering a loop as if it played round,
/// raised-cosine ramps, and soft blips whose phase is integrated from a pitch curve.
/// </summary>
public static class GentleKit
{
    public const int Rate = Render.Rate;

    /// <summary>Filters a loop as it will sound played round: the filter runs through it twice and the second pass is kept.</summary>
    public static double[] AroundLoop(double[] x, params Biquad[] chain)
    {
        var y = new double[x.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double v = x[i];
                foreach (var f in chain) v = f.Run(v);
                y[i] = v;
            }
        return y;
    }

    /// <summary>0 at <paramref name="i"/> = 0 rising to 1 at <paramref name="length"/>, smoothly.</summary>
    public static double Ramp(int i, int length) => i >= length ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * i / length);

    /// <summary>Seeded white noise, <paramref name="n"/> samples.</summary>
    public static double[] WhiteNoise(int n, ulong seed)
    {
        var noise = new Noise(seed);
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = noise.Next();
        return x;
    }

    /// <summary>
    /// Adds a soft rounded blip: a sine (with a touch of its octave) gliding from <paramref name="fromHz"/>
    /// to <paramref name="toHz"/>, rising over 1.5 ms and dying away with <paramref name="decaySeconds"/>.
    /// Wraps round the end of the buffer when <paramref name="wrap"/> (for loops).
    /// </summary>
    public static void Blip(double[] x, int start, double fromHz, double toHz, double glideSeconds, double decaySeconds, double gain, bool wrap = false)
    {
        int n = (int)(Math.Min(x.Length, 9 * decaySeconds * Rate));
        double phase = 0;
        int rise = (int)(0.0015 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double u = Math.Min(1, t / glideSeconds);
            double hz = fromHz * Math.Pow(toHz / fromHz, 1 - (1 - u) * (1 - u));
            phase += 2 * Math.PI * hz / Rate;
            double v = gain * Ramp(i, rise) * Math.Exp(-t / decaySeconds) * (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase));
            int at = start + i;
            if (at >= x.Length)
            {
                if (!wrap) break;
                at -= x.Length;
            }
            x[at] += v;
        }
    }
}
