namespace Plinkaboo.AudioBuilder;

/// <summary>A formant: a resonance of a vocal tract or a body, its centre following a curve over the clip.</summary>
public sealed record Formant(Func<double, double> Hz, double Bandwidth, double Gain = 1);

/// <summary>
/// The pieces the sound buttons' clips are built from: a source-filter voice (a harmonic source
/// shaped by moving formants, with breath and roughness) for animals and birds, swept and
/// resonated noise for air, water and engines, impacts on resonant bodies, bubbles, and shapes
/// over time. Every clip is mono at the mixer rate; time arguments are seconds from the clip start.
/// </summary>
public static class SoundKit
{
    public const int Rate = Render.Rate;
    public const string Self = "tools/AudioBuilder/Clips/Sounds/SoundKit.cs";

    public static double[] Buffer(double seconds) => new double[(int)(seconds * Rate)];

    /// <summary>A piecewise-linear shape through (time, value) pairs; flat before the first and after the last.</summary>
    public static Func<double, double> Curve(params double[] tv)
    {
        return t =>
        {
            if (t <= tv[0]) return tv[1];
            for (int i = 2; i < tv.Length; i += 2)
                if (t <= tv[i])
                {
                    double u = (t - tv[i - 2]) / (tv[i] - tv[i - 2]);
                    return tv[i - 1] + (tv[i + 1] - tv[i - 1]) * u;
                }
            return tv[^1];
        };
    }

    public static Func<double, double> Const(double v) => _ => v;

    /// <summary>A smooth swell: rises over <paramref name="attack"/>, holds, dies over <paramref name="release"/>, all raised-cosine; zero outside.</summary>
    public static double Swell(double t, double start, double attack, double hold, double release)
    {
        double u = t - start;
        if (u < 0) return 0;
        if (u < attack) return Math.Sin(0.5 * Math.PI * u / attack); // steep from zero: heard at once
        u -= attack;
        if (u < hold) return 1;
        u -= hold;
        if (u < release) return 0.5 + 0.5 * Math.Cos(Math.PI * u / release);
        return 0;
    }

    /// <summary>A struck envelope: a quick raised-cosine rise then an exponential decay of time constant <paramref name="decay"/>.</summary>
    public static double Strike(double t, double start, double attack, double decay)
    {
        double u = t - start;
        if (u < 0) return 0;
        if (u < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * u / attack);
        return Math.Exp(-(u - attack) / decay);
    }

    /// <summary>
    /// A voice: a harmonic source at <paramref name="f0"/> (its harmonics falling by
    /// <paramref name="tilt"/> dB an octave) weighted by the formants, with breath (noise through
    /// the same formants) and roughness (slow random wobble of the pitch, and a subharmonic
    /// flutter), under <paramref name="amp"/>. Added into <paramref name="buf"/> from
    /// <paramref name="start"/> for <paramref name="seconds"/>; the curves get time from the
    /// voice's own start.
    /// </summary>
    public static void Voice(double[] buf, double start, double seconds, Func<double, double> f0, Func<double, double> amp,
        Formant[] formants, double tilt = 6, double breath = 0, double rough = 0, ulong seed = 1, double gain = 1)
    {
        int i0 = (int)(start * Rate), n = Math.Min(buf.Length - i0, (int)(seconds * Rate));
        var noise = new Noise(seed);
        var wobble = new Smooth(noise, 0.012);
        var breathBands = formants.Select(f => new Resonator()).ToArray();
        const int maxH = 80;
        var weights = new double[maxH + 1];
        double phase = 0, slow = 0;
        int harmonics = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double a = amp(t);
            double hz = f0(t) * (1 + rough * 0.04 * wobble.Next());
            if ((i & 15) == 0)
            {
                harmonics = 0;
                for (int h = 1; h <= maxH; h++)
                {
                    double f = h * hz;
                    if (f > Math.Min(Rate * 0.42, 12000)) break;
                    double w = 0.003;
                    foreach (var fm in formants)
                    {
                        double d = (f - fm.Hz(t)) / (fm.Bandwidth / 2);
                        w += fm.Gain / (1 + d * d);
                    }
                    weights[h] = w * Math.Pow(h, -tilt / 6.02);
                    harmonics = h;
                }
                for (int k = 0; k < formants.Length; k++) breathBands[k].Set(formants[k].Hz(t), formants[k].Bandwidth);
            }
            phase += 2 * Math.PI * hz / Rate;
            if (phase > 2 * Math.PI * 64) { phase -= 2 * Math.PI * 64; }
            slow = phase / 2;
            double s = 0;
            for (int h = 1; h <= harmonics; h++) s += weights[h] * Math.Sin(h * phase);
            if (rough > 0) s *= 1 + rough * 0.5 * Math.Sin(slow);
            double b = 0;
            if (breath > 0)
            {
                double raw = noise.Next();
                for (int k = 0; k < formants.Length; k++) b += formants[k].Gain * breathBands[k].Run(raw);
            }
            buf[i0 + i] += gain * a * (s + breath * b);
        }
    }

    /// <summary>
    /// A buzz with no vowel in it: a band-limited pulse train (harmonics falling by
    /// <paramref name="tilt"/> dB an octave, flat otherwise) whose every cycle takes a new
    /// random length (up to <paramref name="jitter"/> of the period either way) and whose level
    /// wanders irregularly by up to <paramref name="flutter"/> about every 15 ms. The rough,
    /// unsteady source of engines, wings and creaking hinges, where a voice's formants would
    /// make an animal of it.
    /// </summary>
    public static void Buzz(double[] buf, double start, double seconds, Func<double, double> f0, Func<double, double> amp,
        double tilt, double jitter, double flutter, ulong seed, double gain = 1, double topHz = 9000)
    {
        int i0 = (int)(start * Rate), n = Math.Min(buf.Length - i0, (int)(seconds * Rate));
        var noise = new Noise(seed);
        var level = Wander(seed + 1, 0.015, seconds);
        const int maxH = 120;
        var weights = new double[maxH + 1];
        double phase = 0, cycle = 0, norm = 1, stretch = 1;
        int harmonics = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double hz = f0(t) * stretch;
            if ((i & 15) == 0)
            {
                harmonics = 0;
                double sum = 0;
                for (int h = 1; h <= maxH && h * hz < Math.Min(topHz, Rate * 0.42); h++)
                {
                    weights[h] = Math.Pow(h, -tilt / 6.02);
                    sum += weights[h];
                    harmonics = h;
                }
                norm = 1 / Math.Max(1, Math.Sqrt(sum));
            }
            double step = 2 * Math.PI * hz / Rate;
            phase += step;
            cycle += step;
            if (cycle >= 2 * Math.PI) { cycle -= 2 * Math.PI; stretch = 1 + jitter * noise.Next(); }
            if (phase > 2 * Math.PI * 64) phase -= 2 * Math.PI * 64;
            double s = 0;
            for (int h = 1; h <= harmonics; h++) s += weights[h] * Math.Sin(h * phase);
            buf[i0 + i] += gain * amp(t) * norm * s * Math.Max(0, 1 + flutter * level(t));
        }
    }

    /// <summary>
    /// A random curve in −1…1 over <paramref name="seconds"/>, through a fresh value every
    /// <paramref name="every"/> seconds joined by raised cosines: a flight's lurches, a level's flutter.
    /// </summary>
    public static Func<double, double> Wander(ulong seed, double every, double seconds)
    {
        var noise = new Noise(seed);
        var knots = new double[(int)(seconds / every) + 2];
        for (int k = 0; k < knots.Length; k++) knots[k] = noise.Next();
        return t =>
        {
            double u = Math.Clamp(t / every, 0, knots.Length - 1.001);
            int k = (int)u;
            double f = 0.5 - 0.5 * Math.Cos(Math.PI * (u - k));
            return knots[k] + (knots[k + 1] - knots[k]) * f;
        };
    }

    /// <summary>A sound through a body's resonances (centre, width, gain), summed: the body that a buzz or a burst sounds in.</summary>
    public static double[] Resonate(double[] x, params (double hz, double bandwidth, double gain)[] bands)
    {
        var y = new double[x.Length];
        foreach (var (hz, bw, g) in bands)
        {
            var r = new Resonator();
            r.Set(hz, bw);
            for (int i = 0; i < x.Length; i++) y[i] += g * r.Run(x[i]);
        }
        return y;
    }

    /// <summary>A hand or a damper stops what still rings from <paramref name="at"/> seconds, dying with time constant <paramref name="tau"/>.</summary>
    public static void Damp(double[] x, double at, double tau)
    {
        for (int i = (int)(at * Rate); i < x.Length; i++) x[i] *= Math.Exp(-(i / (double)Rate - at) / tau);
    }

    /// <summary>Noise through a resonance whose centre and width follow curves, under an envelope.</summary>
    public static void Hiss(double[] buf, double start, double seconds, Func<double, double> hz, Func<double, double> bandwidth,
        Func<double, double> amp, ulong seed, double gain = 1)
    {
        int i0 = (int)(start * Rate), n = Math.Min(buf.Length - i0, (int)(seconds * Rate));
        var noise = new Noise(seed);
        var r = new Resonator();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            if ((i & 15) == 0) r.Set(hz(t), bandwidth(t));
            buf[i0 + i] += gain * amp(t) * r.Run(noise.Next());
        }
    }

    /// <summary>
    /// A tone whose pitch follows a curve, with the given harmonic amplitudes (index 0 is the
    /// fundamental), under an envelope: whistles, horns, sirens.
    /// </summary>
    public static void Tone(double[] buf, double start, double seconds, Func<double, double> hz, Func<double, double> amp,
        double[] harmonics, double gain = 1)
    {
        int i0 = (int)(start * Rate), n = Math.Min(buf.Length - i0, (int)(seconds * Rate));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = hz(t);
            phase += 2 * Math.PI * f / Rate;
            double s = 0;
            for (int h = 0; h < harmonics.Length; h++)
                if ((h + 1) * f < Rate * 0.42) s += harmonics[h] * Math.Sin((h + 1) * phase);
            buf[i0 + i] += gain * amp(t) * s;
        }
    }

    /// <summary>
    /// An impact on a body: the body's modes (frequency, decay time, amplitude) ringing from a
    /// soft onset of <paramref name="contactMs"/>, with the contact itself as a burst of noise
    /// band-passed round the lowest mode. Knocks, taps, clicks and hooves.
    /// </summary>
    public static void Impact(double[] buf, double start, (double hz, double decay, double amp)[] modes, double contactMs, double gain, ulong seed, double noise = 0.3)
    {
        int i0 = (int)(start * Rate);
        if (i0 >= buf.Length) return;
        int contact = Math.Max(2, (int)(contactMs * Rate / 1000));
        foreach (var (hz, decay, a) in modes)
        {
            int n = Math.Min(buf.Length - i0, (int)(decay * 7 * Rate) + contact);
            double w = 2 * Math.PI * hz / Rate;
            for (int i = 0; i < n; i++)
            {
                double env = Math.Exp(-i / (decay * Rate)) * (i < contact ? 0.5 - 0.5 * Math.Cos(Math.PI * i / contact) : 1);
                buf[i0 + i] += gain * a * env * Math.Sin(w * i);
            }
        }
        if (noise <= 0) return;
        var rnd = new Noise(seed);
        var band = new Resonator();
        band.Set(modes[0].hz * 2, modes[0].hz * 2);
        int burst = contact * 2;
        for (int i = 0; i < burst && i0 + i < buf.Length; i++)
            buf[i0 + i] += gain * noise * 4 * Math.Sin(Math.PI * i / burst) * band.Run(rnd.Next());
    }

    /// <summary>
    /// One bubble: a sine that rises in pitch as it decays (a bubble's resonance as it nears the
    /// surface), the sound of water. <paramref name="rise"/> is the relative pitch rise a second.
    /// </summary>
    public static void Bubble(double[] buf, double start, double hz, double decay, double rise, double gain)
    {
        int i0 = (int)(start * Rate);
        if (i0 >= buf.Length) return;
        int n = Math.Min(buf.Length - i0, (int)(decay * 8 * Rate));
        double phase = 0;
        int onset = (int)(0.0015 * Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * hz * (1 + rise * t) / Rate;
            double env = Math.Exp(-t / decay) * (i < onset ? 0.5 - 0.5 * Math.Cos(Math.PI * i / onset) : 1);
            buf[i0 + i] += gain * env * Math.Sin(phase);
        }
    }

    /// <summary>A struck bell or bar: partials as ratios of <paramref name="hz"/> with their own amplitudes and decays.</summary>
    public static void Bell(double[] buf, double start, double hz, (double ratio, double amp, double decay)[] partials, double gain, double seconds)
    {
        int i0 = (int)(start * Rate);
        if (i0 >= buf.Length) return;
        Render.AddModal(buf, i0, hz, partials.Select(p => new Partial(p.ratio, p.amp, p.decay)).ToArray(), gain,
            Math.Min(seconds, (buf.Length - i0) / (double)Rate), onsetMs: 0.5, releaseMs: 40);
    }

    /// <summary>
    /// Finishes a clip: 40 Hz high-pass, for a voiced or blown sound a gentle compressor (so a
    /// call that swells is near its loudest from its first syllable, as a button sound must be),
    /// a 0.3 ms entry (so the first sample is silent even for a hit) and a 20 ms exit over what
    /// should by then be a quiet tail.
    /// </summary>
    public static RenderedClip Finish(double[] x, bool struck = false)
    {
        var chs = new[] { x };
        Master.HighPass(chs);
        if (!struck) Compress(x, -10, 4);
        double mean = x.Average();
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
        int entry = Rate * 3 / 10000, exit = Rate / 50;
        for (int i = 0; i < entry && i < x.Length; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / entry);
        for (int i = 0; i < exit && i < x.Length; i++) x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / exit);
        return new RenderedClip(Master.Interleave(chs), 1, Struck: struck);
    }

    /// <summary>
    /// Pulls down what rises above <paramref name="thresholdDb"/> under the clip's loudest 20 ms
    /// by <paramref name="ratio"/>; the gain follows a centred 20 ms level and is smoothed over
    /// 10 ms, so it rides the syllables without pumping.
    /// </summary>
    public static void Compress(double[] x, double thresholdDb, double ratio)
    {
        int w = Rate / 50, n = x.Length;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + x[i] * x[i];
        var level = new double[n];
        double loudest = 1e-12;
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - w / 2), b = Math.Min(n, i + w / 2);
            level[i] = Math.Sqrt((prefix[b] - prefix[a]) / Math.Max(1, b - a));
            loudest = Math.Max(loudest, level[i]);
        }
        double threshold = loudest * Render.Db(thresholdDb);
        var gain = new double[n];
        for (int i = 0; i < n; i++)
            gain[i] = level[i] > threshold ? Math.Pow(threshold / level[i], 1 - 1 / ratio) : 1;
        int s = Rate / 100;
        var gp = new double[n + 1];
        for (int i = 0; i < n; i++) gp[i + 1] = gp[i] + gain[i];
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - s / 2), b = Math.Min(n, i + s / 2);
            x[i] *= (gp[b] - gp[a]) / Math.Max(1, b - a);
        }
    }

    /// <summary>
    /// A two-pole resonator with unit gain at its centre, retunable while it runs without a
    /// click (its state is kept across a retune).
    /// </summary>
    public sealed class Resonator
    {
        double a1, a2, g, y1, y2;

        public void Set(double hz, double bandwidth)
        {
            hz = Math.Clamp(hz, 20, Rate * 0.45);
            double r = Math.Exp(-Math.PI * Math.Max(1, bandwidth) / Rate);
            double w = 2 * Math.PI * hz / Rate;
            a1 = -2 * r * Math.Cos(w);
            a2 = r * r;
            g = (1 - r) * Math.Sqrt(1 - 2 * r * Math.Cos(2 * w) + r * r); // unity gain at the centre
        }

        public double Run(double x)
        {
            double y = g * x - a1 * y1 - a2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>Smoothed noise in −1…1 that wanders on a time scale of <c>seconds</c>.</summary>
    public sealed class Smooth(Noise noise, double seconds)
    {
        readonly double k = 1 - Math.Exp(-1 / (seconds * Rate));
        double v, w;

        public double Next()
        {
            v += (noise.Next() - v) * k;
            w += (v - w) * k;
            return Math.Clamp(w * 6, -1, 1);
        }
    }

    /// <summary>A seeded uniform number in [lo, hi).</summary>
    public static double Between(Noise n, double lo, double hi) => lo + (hi - lo) * (n.Next() * 0.5 + 0.5);
}
