namespace Plinkaboo.Engine;

/// <summary>
/// Measurements of rendered sound, as the content bar states them: loudness after ITU-R BS.1770
/// (K-weighting, momentary 400 ms windows, gated integrated loudness), true peak by 4× oversampling,
/// attack, pitch (YIN, refined on the spectrum) and loop seams. Used by the audio tools to
/// normalise and check clips and by the tests over the built clips. Inputs are interleaved float
/// samples at <see cref="AudioMixer.SampleRate"/>; a mono signal counts as one channel.
/// </summary>
public static class AudioAnalysis
{
    const int Rate = AudioMixer.SampleRate;

    // ---- loudness ------------------------------------------------------------------------------

    /// <summary>The K-weighting filter (BS.1770-4 coefficients for 48 kHz) applied to one channel.</summary>
    public static double[] KWeight(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        int n = interleaved.Length / channels;
        var y = new double[n];
        // Stage 1: high shelf (head), stage 2: high pass (RLB).
        const double b0 = 1.53512485958697, b1 = -2.69169618940638, b2 = 1.19839281085285;
        const double a1 = -1.69065929318241, a2 = 0.73248077421585;
        const double c0 = 1.0, c1 = -2.0, c2 = 1.0;
        const double d1 = -1.99004745483398, d2 = 0.99007225036621;
        double x1 = 0, x2 = 0, s1 = 0, s2 = 0, t1 = 0, t2 = 0;
        for (int i = 0; i < n; i++)
        {
            double x = interleaved[i * channels + channel];
            double s = b0 * x + b1 * x1 + b2 * x2 - a1 * s1 - a2 * s2;
            x2 = x1; x1 = x;
            double t = c0 * s + c1 * s1 + c2 * s2 - d1 * t1 - d2 * t2;
            s2 = s1; s1 = s;
            t2 = t1; t1 = t;
            y[i] = t;
        }
        return y;
    }

    /// <summary>Mean square of the K-weighted signal summed over channels, per 100 ms step, for windows of <paramref name="windowSteps"/> steps (the clip followed by silence).</summary>
    static List<double> WindowPowers(ReadOnlySpan<float> interleaved, int channels, int windowSteps)
    {
        int n = interleaved.Length / channels;
        int step = Rate / 10, window = step * windowSteps;
        var squares = new double[n];
        for (int ch = 0; ch < channels; ch++)
        {
            var k = KWeight(interleaved, channels, ch);
            for (int i = 0; i < n; i++) squares[i] += k[i] * k[i];
        }
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + squares[i];
        var powers = new List<double>();
        for (int start = 0; start < Math.Max(1, n - window + step); start += step)
        {
            int end = Math.Min(n, start + window);
            powers.Add((prefix[end] - prefix[start]) / window);
            if (start + window >= n) break;
        }
        return powers;
    }

    static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(power);

    /// <summary>The loudest 400 ms window, in LUFS (a clip shorter than that is measured with silence after it).</summary>
    public static double MaxMomentaryLoudness(ReadOnlySpan<float> interleaved, int channels)
    {
        double best = 0;
        foreach (var p in WindowPowers(interleaved, channels, 4)) best = Math.Max(best, p);
        return Lufs(best);
    }

    /// <summary>Integrated loudness with the absolute (−70 LUFS) and relative (−10 LU) gates, in LUFS.</summary>
    public static double IntegratedLoudness(ReadOnlySpan<float> interleaved, int channels)
    {
        var blocks = WindowPowers(interleaved, channels, 4);
        var above = blocks.Where(p => Lufs(p) > -70).ToList();
        if (above.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(above.Average()) - 10;
        var gated = above.Where(p => Lufs(p) > relative).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : Lufs(gated.Average());
    }

    /// <summary>Integrated loudness of a loop played round and round (its windows wrap across the seam).</summary>
    public static double LoopLoudness(ReadOnlySpan<float> interleaved, int channels)
    {
        var twice = new float[interleaved.Length * 2];
        interleaved.CopyTo(twice);
        interleaved.CopyTo(twice.AsSpan(interleaved.Length));
        return IntegratedLoudness(twice, channels);
    }

    // ---- peaks -----------------------------------------------------------------------------------

    public static float SamplePeak(ReadOnlySpan<float> samples)
    {
        float p = 0;
        foreach (var s in samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    static readonly double[][] OversamplePhases = MakeOversampler(4, 12);

    /// <summary>Polyphase windowed-sinc interpolator: <paramref name="factor"/> phases of 2·<paramref name="halfTaps"/> taps.</summary>
    static double[][] MakeOversampler(int factor, int halfTaps)
    {
        var phases = new double[factor][];
        for (int p = 0; p < factor; p++)
        {
            var h = new double[2 * halfTaps];
            double frac = p / (double)factor;
            for (int k = 0; k < h.Length; k++)
            {
                double t = k - halfTaps + 1 - frac; // distance from the interpolated point
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (halfTaps + 0.5)); // Hann over the span
                h[k] = sinc * w;
            }
            phases[p] = h;
        }
        return phases;
    }

    /// <summary>True peak in dBTP: the largest absolute value of the signal oversampled 4×.</summary>
    public static double TruePeakDb(ReadOnlySpan<float> interleaved, int channels)
    {
        int n = interleaved.Length / channels;
        double peak = 0;
        int half = OversamplePhases[0].Length / 2;
        for (int ch = 0; ch < channels; ch++)
        {
            for (int i = 0; i < n; i++)
            {
                peak = Math.Max(peak, Math.Abs(interleaved[i * channels + ch]));
                for (int p = 1; p < OversamplePhases.Length; p++)
                {
                    var h = OversamplePhases[p];
                    double acc = 0;
                    for (int k = 0; k < h.Length; k++)
                    {
                        int j = i + k - half + 1;
                        if ((uint)j < (uint)n) acc += h[k] * interleaved[j * channels + ch];
                    }
                    peak = Math.Max(peak, Math.Abs(acc));
                }
            }
        }
        return 20 * Math.Log10(Math.Max(peak, 1e-12));
    }

    // ---- attack ----------------------------------------------------------------------------------

    /// <summary>
    /// Milliseconds from the clip start to the first sample above −40 dB of the peak (the onset),
    /// and to the first sample within 6 dB of the peak.
    /// </summary>
    public static (double onsetMs, double within6dBMs) Attack(ReadOnlySpan<float> interleaved, int channels)
    {
        float peak = SamplePeak(interleaved);
        int n = interleaved.Length / channels;
        int onset = -1, near = -1;
        for (int i = 0; i < n && near < 0; i++)
        {
            float a = 0;
            for (int ch = 0; ch < channels; ch++) a = MathF.Max(a, MathF.Abs(interleaved[i * channels + ch]));
            if (onset < 0 && a >= peak * 0.01f) onset = i;
            if (a >= peak * 0.501f) near = i;
        }
        return (onset * 1000.0 / Rate, near * 1000.0 / Rate);
    }

    // ---- pitch -----------------------------------------------------------------------------------

    /// <summary>
    /// The fundamental in Hz of a mono stretch (YIN on the difference function, then refined by
    /// finding the spectral peak near it with a Hann-windowed DTFT); 0 when nothing periodic is found.
    /// </summary>
    public static double Pitch(ReadOnlySpan<float> mono, double minHz = 60, double maxHz = 4000)
    {
        int maxLag = (int)(Rate / minHz), minLag = Math.Max(2, (int)(Rate / maxHz));
        int w = Math.Min(mono.Length - maxLag - 1, 4096);
        if (w < 256) return 0;
        var d = new double[maxLag + 1];
        for (int tau = 1; tau <= maxLag; tau++)
        {
            double s = 0;
            for (int i = 0; i < w; i++)
            {
                double diff = mono[i] - mono[i + tau];
                s += diff * diff;
            }
            d[tau] = s;
        }
        // Cumulative mean normalised difference; the first dip under the threshold is the period.
        var cm = new double[maxLag + 1];
        cm[0] = 1;
        double running = 0;
        for (int tau = 1; tau <= maxLag; tau++)
        {
            running += d[tau];
            cm[tau] = running > 0 ? d[tau] * tau / running : 1;
        }
        int best = -1;
        for (int tau = minLag; tau < maxLag; tau++)
        {
            if (cm[tau] < 0.15)
            {
                while (tau + 1 < maxLag && cm[tau + 1] < cm[tau]) tau++;
                best = tau;
                break;
            }
        }
        if (best < 0)
        {
            double m = double.MaxValue;
            for (int tau = minLag; tau < maxLag; tau++) if (cm[tau] < m) { m = cm[tau]; best = tau; }
            if (m > 0.5) return 0;
        }
        double shift = 0;
        if (best > 1 && best < maxLag)
        {
            double a = cm[best - 1], b = cm[best], c = cm[best + 1];
            double den = a - 2 * b + c;
            if (Math.Abs(den) > 1e-12) shift = 0.5 * (a - c) / den;
        }
        double f0 = Rate / (best + shift);
        return RefineOnSpectrum(mono, f0);
    }

    /// <summary>The frequency of the largest spectral peak within ±3% of <paramref name="guess"/>.</summary>
    static double RefineOnSpectrum(ReadOnlySpan<float> mono, double guess)
    {
        int n = Math.Min(mono.Length, 16384);
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = mono[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        double Power(double f)
        {
            double w = 2 * Math.PI * f / Rate, re = 0, im = 0;
            double c = Math.Cos(w), s = Math.Sin(w), cr = 1, ci = 0;
            for (int i = 0; i < n; i++)
            {
                re += x[i] * cr;
                im -= x[i] * ci;
                double t = cr * c - ci * s;
                ci = cr * s + ci * c;
                cr = t;
            }
            return re * re + im * im;
        }
        // Coarse scan, then golden-section search around the best point.
        double lo = guess * 0.97, hi = guess * 1.03, bestF = guess, bestP = -1;
        int steps = 60;
        for (int k = 0; k <= steps; k++)
        {
            double f = lo + (hi - lo) * k / steps, p = Power(f);
            if (p > bestP) { bestP = p; bestF = f; }
        }
        double a = bestF - (hi - lo) / steps, b = bestF + (hi - lo) / steps;
        const double g = 0.6180339887498949;
        double x1 = b - g * (b - a), x2 = a + g * (b - a), p1 = Power(x1), p2 = Power(x2);
        for (int it = 0; it < 40; it++)
        {
            if (p1 > p2) { b = x2; x2 = x1; p2 = p1; x1 = b - g * (b - a); p1 = Power(x1); }
            else { a = x1; x1 = x2; p1 = p2; x2 = a + g * (b - a); p2 = Power(x2); }
        }
        return (a + b) / 2;
    }

    /// <summary>Cents from <paramref name="hz"/> to the nearest equal-tempered note (A4 = 440 Hz), and that note's MIDI number.</summary>
    public static (int midi, double cents) NearestNote(double hz)
    {
        double m = 69 + 12 * Math.Log2(hz / 440.0);
        int note = (int)Math.Round(m);
        return (note, (m - note) * 100);
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // ---- loops -----------------------------------------------------------------------------------

    /// <summary>
    /// How a loop's seam compares with the rest of it, with three copies joined: the jump between
    /// the last and first sample, as the largest second difference across the seam relative to
    /// the largest inside the clip (at most 1: the seam bends no more than the music does), and the largest high-frequency onset strength
    /// within 20 ms of the seam relative to the largest anywhere in the clip.
    /// </summary>
    public static (double jumpRatio, double onsetRatio) LoopSeam(ReadOnlySpan<float> interleaved, int channels)
    {
        int n = interleaved.Length / channels;
        // Second differences: a smooth loop bends at its seam like anywhere else, a click spikes.
        double maxBend = 1e-9, seamBend = 0;
        var samples = interleaved.ToArray();
        double At(int ch, int i) => samples[(((i % n) + n) % n) * channels + ch];
        for (int ch = 0; ch < channels; ch++)
        {
            for (int i = 1; i < n - 1; i++) maxBend = Math.Max(maxBend, Math.Abs(At(ch, i + 1) - 2 * At(ch, i) + At(ch, i - 1)));
            seamBend = Math.Max(seamBend, Math.Abs(At(ch, 1) - 2 * At(ch, 0) + At(ch, -1)));
            seamBend = Math.Max(seamBend, Math.Abs(At(ch, 0) - 2 * At(ch, -1) + At(ch, -2)));
        }
        // High-frequency content per 10 ms hop over three copies; onset strength is its rise.
        var mono = new float[n * 3];
        for (int c = 0; c < 3; c++)
            for (int i = 0; i < n; i++)
            {
                float s = 0;
                for (int ch = 0; ch < channels; ch++) s += interleaved[i * channels + ch];
                mono[c * n + i] = s / channels;
            }
        int hop = Rate / 100, hops = mono.Length / hop;
        var hf = new double[hops];
        for (int h = 0; h < hops; h++)
        {
            double e = 0;
            for (int i = h * hop + 1; i < (h + 1) * hop; i++)
            {
                double diff = mono[i] - mono[i - 1]; // first difference: weights high frequencies
                e += diff * diff;
            }
            hf[h] = e;
        }
        double maxRise = 1e-12, seamRise = 0;
        int seamHop = n / hop, seamHop2 = 2 * n / hop;
        for (int h = 1; h < hops; h++)
        {
            double rise = Math.Max(0, hf[h] - hf[h - 1]);
            bool nearSeam = Math.Abs(h - seamHop) <= 2 || Math.Abs(h - seamHop2) <= 2;
            if (h >= seamHop + 3 && h < seamHop2 - 2) maxRise = Math.Max(maxRise, rise); // the middle copy, away from seams
            if (nearSeam) seamRise = Math.Max(seamRise, rise);
        }
        return (seamBend / maxBend, seamRise / maxRise);
    }

    /// <summary>Mean of the samples (DC offset).</summary>
    /// <summary>
    /// How much quieter a clip is through a small speaker: its loudness (momentary maximum, or
    /// integrated for a loop) minus the same through a 350 Hz high-pass (second order), in LU. A
    /// sound whose energy lies below 200 Hz loses nearly all of it.
    /// </summary>
    public static double SmallSpeakerLossLu(ReadOnlySpan<float> interleaved, int channels, bool loop)
    {
        var high = new float[interleaved.Length];
        // RBJ high-pass at 350 Hz, Q = 1/√2, each channel on its own.
        double w = 2 * Math.PI * 350 / 48000, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), cos = Math.Cos(w), a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        for (int c = 0; c < channels; c++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = c; i < interleaved.Length; i += channels)
            {
                double x0 = interleaved[i], y0 = b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                high[i] = (float)y0;
                x2 = x1; x1 = x0; y2 = y1; y1 = y0;
            }
        }
        return loop
            ? LoopLoudness(interleaved, channels) - LoopLoudness(high, channels)
            : MaxMomentaryLoudness(interleaved, channels) - MaxMomentaryLoudness(high, channels);
    }

    /// <summary>The level of the first frame (its loudest channel) in dBFS; −200 for silence.</summary>
    public static double FirstSampleDb(ReadOnlySpan<float> interleaved, int channels)
    {
        float a = 0;
        for (int c = 0; c < channels && c < interleaved.Length; c++) a = Math.Max(a, Math.Abs(interleaved[c]));
        return a > 0 ? 20 * Math.Log10(a) : -200;
    }

    /// <summary>Length of the ending that <see cref="TailDb"/> looks at (50 ms).</summary>
    public const int TailFrames = 2400;

    /// <summary>
    /// How loud a clip still is as it ends: the peak of its last 50 ms relative to its own peak,
    /// in dB. A sound that rang out reads −60 or lower; one cut or faded while still ringing reads
    /// about the level it was cut at (a fade shorter than the window shows its starting level).
    /// </summary>
    public static double TailDb(ReadOnlySpan<float> interleaved, int channels)
    {
        float peak = SamplePeak(interleaved);
        if (peak <= 0) return -200;
        int from = Math.Max(0, interleaved.Length - TailFrames * channels);
        float tail = SamplePeak(interleaved[from..]);
        return tail > 0 ? 20 * Math.Log10(tail / peak) : -200;
    }

    public static double Mean(ReadOnlySpan<float> samples)
    {
        double s = 0;
        foreach (var x in samples) s += x;
        return samples.Length == 0 ? 0 : s / samples.Length;
    }
}
