namespace Plinkaboo.AudioBuilder;

/// <summary>Our voices. Every partial is an exact multiple (or chosen ratio) of the note's frequency, so notes are in tune by construction.</summary>
public static class Instruments
{
    /// <summary>
    /// A soft bell, between a celesta and a music box: a strong fundamental, a gentle octave and
    /// faint upper partials that die quickly, so it is bright at the strike and round after it.
    /// Higher notes ring shorter, as small bars do.
    /// </summary>
    public static void Bell(double[] buffer, int start, double hz, double gain, double seconds)
    {
        double ring = Math.Clamp(1.6 * Math.Pow(523.25 / hz, 0.5), 0.5, 2.2);
        Partial[] partials =
        [
            new(1.0, 1.0, ring),
            new(2.0, 0.22, ring * 0.45),
            new(3.0, 0.07, ring * 0.25),
            new(4.2, 0.05, ring * 0.12),
            new(5.4, 0.025, ring * 0.08),
        ];
        Render.AddModal(buffer, start, hz, partials, gain, seconds, onsetMs: 0.7, releaseMs: 80);
    }

    /// <summary>
    /// A harp-like plucked string: harmonics shaped by a pluck a sixth of the way along the
    /// string, the higher ones fading much faster than the fundamental.
    /// </summary>
    public static void Harp(double[] buffer, int start, double hz, double gain, double seconds)
    {
        double ring = Math.Clamp(2.4 * Math.Pow(261.63 / hz, 0.4), 0.8, 3.5);
        var partials = new List<Partial>();
        const double pluck = 0.17;
        for (int n = 1; n <= 14; n++)
        {
            double amp = Math.Abs(Math.Sin(n * Math.PI * pluck)) / Math.Pow(n, 1.35);
            partials.Add(new Partial(n, amp, ring / (1 + 0.35 * Math.Pow(n - 1, 1.4))));
        }
        Render.AddModal(buffer, start, hz, partials, gain, seconds, onsetMs: 1.0, releaseMs: 120);
    }

    /// <summary>
    /// A small wooden-glass tap: a bar's inharmonic partials (1 : 2.76 : 5.40) ringing for tens of
    /// milliseconds, with a breath of band-passed noise for the contact.
    /// </summary>
    public static void Tap(double[] buffer, int start, double hz, double gain, double seconds, ulong seed)
    {
        Partial[] partials =
        [
            new(1.0, 1.0, 0.075),
            new(2.0, 0.18, 0.04),
            new(2.76, 0.12, 0.025),
            new(5.40, 0.04, 0.012),
        ];
        Render.AddModal(buffer, start, hz, partials, gain, seconds, onsetMs: 0.5, releaseMs: 40);
        var noise = new Noise(seed);
        var band = Biquad.BandPass(hz * 2.2, 1.2);
        int n = (int)(0.004 * Render.Rate);
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            double env = Math.Sin(Math.PI * i / n);
            buffer[start + i] += band.Run(noise.Next()) * env * gain * 0.35;
        }
    }
}

/// <summary>Finishing a clip: high-pass, DC removal, loudness to a target, a safety limiter for the true-peak ceiling.</summary>
public static class Master
{
    /// <summary>High-passes below 40 Hz (the house bar) in place, each channel on its own.</summary>
    public static void HighPass(double[][] channels)
    {
        foreach (var ch in channels)
        {
            var hp = Biquad.HighPass(40);
            hp.Run(ch);
        }
    }

    public static float[] Interleave(double[][] channels)
    {
        int n = channels[0].Length, c = channels.Length;
        var result = new float[n * c];
        for (int i = 0; i < n; i++)
            for (int ch = 0; ch < c; ch++) result[i * c + ch] = (float)channels[ch][i];
        return result;
    }

    /// <summary>
    /// Scales to <paramref name="targetLufs"/> (momentary maximum for notes and effects,
    /// integrated for songs and loops), then, if the true peak is above −1.2 dBTP, pulls only the
    /// peaks down with a gentle look-ahead limiter and measures again.
    /// </summary>
    public static float[] Normalise(float[] interleaved, int channels, double targetLufs, bool integrated, bool loop)
    {
        double Measure(float[] x) => integrated
            ? (loop ? Plinkaboo.Engine.AudioAnalysis.LoopLoudness(x, channels) : Plinkaboo.Engine.AudioAnalysis.IntegratedLoudness(x, channels))
            : Plinkaboo.Engine.AudioAnalysis.MaxMomentaryLoudness(x, channels);
        var x = (float[])interleaved.Clone();
        for (int pass = 0; pass < 4; pass++)
        {
            double lufs = Measure(x);
            float gain = (float)Render.Db(targetLufs - lufs);
            for (int i = 0; i < x.Length; i++) x[i] *= gain;
            double tp = Plinkaboo.Engine.AudioAnalysis.TruePeakDb(x, channels);
            if (tp <= -1.2) break;
            x = PeakLimit(x, channels, (float)Render.Db(-1.6), loop);
        }
        return x;
    }

    /// <summary>Look-ahead peak limiter over a whole clip (2 ms window, 60 ms release); a loop is limited as if played round.</summary>
    static float[] PeakLimit(float[] x, int channels, float ceiling, bool loop)
    {
        int n = x.Length / channels, look = 96;
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = 0;
            for (int c = 0; c < channels; c++) a = Math.Max(a, Math.Abs(x[i * channels + c]));
            need[i] = a > ceiling ? ceiling / a : 1;
        }
        double Need(int i) => loop ? need[((i % n) + n) % n] : (i >= 0 && i < n ? need[i] : 1);
        var env = new double[n];
        double rel = 1 - Math.Exp(-1 / (0.06 * Render.Rate)), e = 1;
        // Two passes for a loop, so the envelope at its start already knows its end.
        for (int pass = 0; pass < (loop ? 2 : 1); pass++)
            for (int i = 0; i < n; i++)
            {
                double m = 1;
                for (int k = -look; k <= look; k++) m = Math.Min(m, Need(i + k));
                e += (1 - e) * rel;
                e = Math.Min(e, m);
                env[i] = e;
            }
        var y = new float[x.Length];
        for (int i = 0; i < n; i++)
        {
            double sum = 0;
            int count = 0;
            for (int k = -look; k <= look; k += 8)
            {
                int j = loop ? ((i + k) % n + n) % n : Math.Clamp(i + k, 0, n - 1);
                sum += env[j];
                count++;
            }
            double g = Math.Min(sum / count, need[i]);
            for (int c = 0; c < channels; c++) y[i * channels + c] = (float)(x[i * channels + c] * g);
        }
        return y;
    }
}
