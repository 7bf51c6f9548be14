namespace Plinkaboo.AudioBuilder;

/// <summary>Seeded xorshift generator: the same noise on every machine, unlike System.Random.</summary>
public sealed class Noise
{
    ulong state;

    public Noise(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15ul : seed;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 11) * (1.0 / (1ul << 53)) * 2 - 1;
    }
}

/// <summary>Second-order filter (RBJ cookbook forms), run in double precision.</summary>
public sealed class Biquad
{
    double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    public static Biquad HighPass(double hz, double q = 0.7071)
    {
        double w = 2 * Math.PI * hz / Render.Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad LowPass(double hz, double q = 0.7071)
    {
        double w = 2 * Math.PI * hz / Render.Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public static Biquad BandPass(double hz, double q)
    {
        double w = 2 * Math.PI * hz / Render.Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public double Run(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    public void Run(double[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Run(buffer[i]);
    }
}

/// <summary>One partial of a struck or plucked body: a sine at a ratio of the fundamental that decays exponentially.</summary>
public readonly record struct Partial(double Ratio, double Amplitude, double DecaySeconds);

public static class Render
{
    public const int Rate = Plinkaboo.Engine.Audio.AudioMixer.SampleRate;

    /// <summary>
    /// Adds a modal tone: every partial from phase zero (so the sound starts at zero and is at
    /// full strength within the onset ramp), each decaying on its own, under a raised-cosine
    /// onset of <paramref name="onsetMs"/> and a release fade over the last <paramref name="releaseMs"/>.
    /// </summary>
    public static void AddModal(double[] buffer, int start, double hz, IReadOnlyList<Partial> partials, double gain,
        double seconds, double onsetMs = 0.6, double releaseMs = 60)
    {
        int n = Math.Min(buffer.Length - start, (int)(seconds * Rate));
        int onset = Math.Max(1, (int)(onsetMs * Rate / 1000)), release = Math.Max(1, (int)(releaseMs * Rate / 1000));
        foreach (var p in partials)
        {
            double f = hz * p.Ratio;
            if (f >= Rate * 0.45) continue; // above the band: would fold back
            double w = 2 * Math.PI * f / Rate, decay = Math.Exp(-1.0 / (p.DecaySeconds * Rate));
            // Recursive oscillator: sin advanced by rotation, amplitude by the decay factor.
            double c = Math.Cos(w), s = Math.Sin(w), re = 1, im = 0, amp = p.Amplitude * gain;
            for (int i = 0; i < n; i++)
            {
                double env = amp;
                if (i < onset) env *= 0.5 - 0.5 * Math.Cos(Math.PI * i / onset);
                if (i >= n - release) env *= 0.5 - 0.5 * Math.Cos(Math.PI * (n - i) / release);
                buffer[start + i] += env * im;
                double t = re * c - im * s;
                im = re * s + im * c;
                re = t;
                amp *= decay;
            }
        }
    }

    /// <summary>Scales a buffer in place.</summary>
    public static void Scale(double[] buffer, double gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static double Db(double db) => Math.Pow(10, db / 20);
}
