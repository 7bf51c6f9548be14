using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Turns a rendered note into a playable clip: it starts at its attack (a child's tap must sound
/// at once), in tune, and ends once it has rung down past −60 dB and lain silent for 65 ms. Bowed
/// and blown voices swell for a tenth of a second or more; the part of the swell that lies further than the house bar allows
/// before the note reaches −6 dB of its peak is cut off, and a quarter-sine fade from silence
/// opens what is left, so the first sample is always silence and there is no click in a mix.
/// </summary>
public static class NoteShaping
{
    public const string Self = "tools/AudioBuilder.Sampled/NoteShaping.cs";
    const int Rate = Render.Rate;

    /// <summary>
    /// How a note begins: how long before its −6 dB point the clip starts at most, how long its
    /// opening fade is, and the level (of the peak) below which the beginning is cut as silence.
    /// The fade is short enough that the note passes −40 dB of its peak within a millisecond.
    /// </summary>
    public readonly record struct Attack(double LeadMs, double FadeMs, double Audible)
    {
        /// <summary>Struck and plucked: the house bar is −6 dB by 10 ms.</summary>
        public static readonly Attack Struck = new(5, 0.5, 0.03);
        /// <summary>Bowed and blown: −6 dB by 30 ms; the swell left in the first 18 ms keeps the bow or breath.</summary>
        public static readonly Attack Blown = new(18, 1.0, 0.1);
    }

    /// <summary>
    /// Mono, trimmed to its attack, retuned onto <paramref name="expectedHz"/> (0: unpitched), damped
    /// from <paramref name="ringSeconds"/> after its start so that it has fallen a further 60 dB
    /// <paramref name="dampSeconds"/> later, as a damper or a hand on a string stops a note, and
    /// ended where it has rung down to −60 dB. <paramref name="shape"/>, if any, works on the
    /// trimmed, tuned note before it is damped.
    /// </summary>
    public static double[] Finish((double[] left, double[] right) stereo, Attack attack, double expectedHz, double ringSeconds, double dampSeconds, Action<double[]>? shape = null)
    {
        var x = new double[stereo.left.Length];
        for (int i = 0; i < x.Length; i++) x[i] = 0.5 * (stereo.left[i] + stereo.right[i]);
        x = Trim(x, attack);
        if (expectedHz > 0)
        {
            // Twice: the first correction's own reading error is a fraction of a cent.
            for (int pass = 0; pass < 2; pass++)
            {
                double cents = CentsOff(x, expectedHz);
                if (Math.Abs(cents) < 0.3) break;
                x = Retune.ByCents(x, -cents);
            }
        }
        shape?.Invoke(x); // before the tail is judged: evening a hit changes its loudest part
        Damp(x, ringSeconds, dampSeconds);
        return EndAtSilence(x);
    }

    static void Damp(double[] x, double fromSeconds, double seconds)
    {
        int from = (int)(fromSeconds * Rate);
        double k = Math.Log(1000) / (seconds * Rate);
        for (int i = Math.Max(0, from); i < x.Length; i++) x[i] *= Math.Exp(-k * (i - from));
    }

    /// <summary>
    /// Evens out a drum hit for the loudness bar: a look-ahead limiter (1 ms either side, 50 ms
    /// release) that takes the first milliseconds of the hit <paramref name="downDb"/> down, so the body of a kick or a
    /// clap carries its loudness rather than its first click, and a low-pass at 11 kHz, so that
    /// hats and cymbals do not overshoot between samples.
    /// </summary>
    public static void EvenHit(double[] x, double downDb = 9)
    {
        var lp = Biquad.LowPass(11000);
        lp.Run(x);
        double peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak == 0) return;
        double ceiling = peak * Math.Pow(10, -downDb / 20.0);
        int look = Rate / 1000, n = x.Length;
        var need = new double[n];
        for (int i = 0; i < n; i++) need[i] = Math.Abs(x[i]) > ceiling ? ceiling / Math.Abs(x[i]) : 1;
        double release = 1 - Math.Exp(-1 / (0.05 * Rate)), g = 1;
        var gain = new double[n];
        for (int i = 0; i < n; i++)
        {
            double m = 1;
            for (int k = Math.Max(0, i - look); k <= Math.Min(n - 1, i + look); k++) m = Math.Min(m, need[k]);
            g += (1 - g) * release;
            g = Math.Min(g, m);
            gain[i] = g;
        }
        for (int i = 0; i < n; i++)
        {
            // Averaged over the look-ahead, so the gain slides rather than steps.
            double sum = 0;
            int c = 0;
            for (int k = Math.Max(0, i - look); k <= Math.Min(n - 1, i + look); k += 4) { sum += gain[k]; c++; }
            x[i] *= Math.Min(sum / c, need[i]);
        }
    }

    /// <summary>
    /// Gives a low drum a voice on a tablet's small speaker, which plays little below 300 Hz: the
    /// drum's own shell ring between about 350 and 900 Hz lifted by some 12 dB (a band-pass added
    /// back three times over), so the drum is heard as a drum rather than felt as a thump.
    /// </summary>
    public static void Presence(double[] x, double hz = 550)
    {
        var band = Biquad.BandPass(hz, 0.8);
        for (int i = 0; i < x.Length; i++) x[i] += 3 * band.Run(x[i]);
    }

    /// <summary>
    /// Adds the note's own sound an octave up (read at double speed, so it dies twice as fast, as
    /// upper partials do), <paramref name="octave"/> times over: a body a small speaker keeps for a
    /// kick, a tom or a nearly pure low string. A drum first loses its thump below
    /// <paramref name="subHz"/> (0: none), which such a speaker cannot play and which would
    /// otherwise carry most of the drum's loudness; what is left above still thumps on a big one.
    /// </summary>
    public static void OctaveBody(double[] x, double octave, double subHz = 0)
    {
        if (subHz > 0) Biquad.HighPass(subHz).Run(x);
        var smooth = Biquad.LowPass(10000); // no alias from the doubled speed
        var up = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double v = smooth.Run(x[i]);
            if (i % 2 == 0) up[i / 2] = v;
        }
        for (int i = 0; i < x.Length; i++) x[i] += octave * up[i];
    }

    /// <summary>
    /// A beater's click on the head: noise around 3 kHz, dying over its first <paramref name="ms"/>,
    /// at <paramref name="level"/> of the hit's peak (after the hit is evened, so the click is not
    /// taken down with the hit's first peak).
    /// </summary>
    public static void BeaterClick(double[] x, double level, double ms, ulong seed)
    {
        double peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        var noise = new Noise(seed);
        var band = Biquad.BandPass(3000, 0.9);
        int n = (int)(ms * 4 * Rate / 1000), open = Rate / 2000;
        for (int i = 0; i < n && i < x.Length; i++)
            x[i] += level * peak * band.Run(noise.Next()) * Math.Exp(-i * 1000.0 / (ms * Rate)) * Math.Min(1, (double)i / open);
    }

    /// <summary>The note's pitch in cents from <paramref name="expectedHz"/>, read as the build's check reads it.</summary>
    public static double CentsOff(double[] x, double expectedHz)
    {
        var f = Array.ConvertAll(x, v => (float)v);
        double hz = NotePitch.Body(f, 1);
        return hz > 0 ? 1200 * Math.Log2(hz / expectedHz) : 0;
    }

    static double[] Trim(double[] x, Attack attack)
    {
        double peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak == 0) return x;
        int audible = Array.FindIndex(x, v => Math.Abs(v) >= peak * attack.Audible);
        int near = Array.FindIndex(x, v => Math.Abs(v) >= peak * 0.52);
        int start = Math.Max(audible, near - (int)(attack.LeadMs * Rate / 1000));
        // Open on a loud sample: a reed's or a bow's wave is pulse-like, quiet for most of a low
        // note's period, and a start between pulses would begin with a millisecond of near silence.
        while (start < near && Math.Abs(x[start]) < peak * attack.Audible) start++;
        var y = x[start..];
        int fade = Math.Max(1, (int)(attack.FadeMs * Rate / 1000));
        for (int i = 0; i < fade && i < y.Length; i++) y[i] *= Math.Sin(0.5 * Math.PI * i / fade);
        return y;
    }

    /// <summary>How far under its peak a note has fallen where its clip may end, in dB: 10 dB under
    /// the house bar, for the build's limiter may later take a loud note's first peaks down.</summary>
    const double SilentDb = -70;

    /// <summary>How long a note lies silent before its clip ends: more than the 50 ms the tail is judged on.</summary>
    const double QuietSeconds = 0.065;

    /// <summary>
    /// Ends a note <see cref="QuietSeconds"/> after its last sample louder than <see cref="SilentDb"/>
    /// of its peak, so the whole of its ending lies below the bar and no fade ever lands on a note
    /// that is still sounding; the last 10 ms fade the silence to zero. A render that ends before
    /// then is refused, and so is a sample that stops short while still audible (a bank sample
    /// that ends abruptly clicks wherever the clip itself ends).
    /// </summary>
    static double[] EndAtSilence(double[] x)
    {
        double peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak == 0) return x;
        double silent = peak * Math.Pow(10, SilentDb / 20);
        int last = x.Length - 1;
        while (last > 0 && Math.Abs(x[last]) < silent) last--;
        int end = last + (int)(QuietSeconds * Rate);
        if (end > x.Length)
            throw new InvalidOperationException($"the note still sounds {(x.Length - last) * 1000.0 / Rate:F0} ms before the end of its render: render it longer");
        StopsShort(x, last, peak);
        var y = x[..end];
        int w = Rate / 100;
        for (int i = 0; i < w; i++) y[end - 1 - i] *= (double)i / w;
        return y;
    }

    /// <summary>
    /// Refuses a note that falls from above −60 dB of its peak to silence within 10 ms: no damper
    /// or natural decay is that fast, so the bank's sample has ended under it.
    /// </summary>
    static void StopsShort(double[] x, int last, double peak)
    {
        int w = Rate / 100;
        double Peak(int from)
        {
            double p = 0;
            for (int i = Math.Max(0, from); i < Math.Min(x.Length, from + w); i++) p = Math.Max(p, Math.Abs(x[i]));
            return p;
        }
        double before = Peak(last - w + 1), after = Peak(last + 1);
        if (before > peak * 1e-3 && before > 10 * after)
            throw new InvalidOperationException($"the note stops short at {20 * Math.Log10(before / peak):F0} dB of its peak: damp it before its sample ends");
    }
}
