using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder.Sampled;

/// <summary>
/// Turns a rendered note into a playable clip: it starts at its attack (a child's tap must sound
/// at once), in tune, and ends once it has rung down to −60 dB. Bowed and blown voices swell for
/// a tenth of a second or more; the part of the swell that lies further than the house bar allows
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
    public static double[] Finish((double[] left, double[] right) stereo, Attack attack, double expectedHz, double ringSeconds, double dampSeconds, Action<double[]> shape = null)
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

    /// <summary>
    /// Cut 10 ms after the last 10 ms window above −66 dB of the loudest one, the last 10 ms fading
    /// to silence: the 6 dB to spare keep the tail under −60 dB when the build's limiter later takes
    /// a loud note's first peaks down.
    /// </summary>
    static double[] EndAtSilence(double[] x)
    {
        int w = Rate / 100, windows = x.Length / w;
        var rms = new double[windows];
        double loudest = 0;
        for (int k = 0; k < windows; k++)
        {
            double s = 0;
            for (int i = k * w; i < (k + 1) * w; i++) s += x[i] * x[i];
            rms[k] = Math.Sqrt(s / w);
            loudest = Math.Max(loudest, rms[k]);
        }
        int last = windows - 1;
        while (last > 0 && rms[last] < loudest * 5e-4) last--;
        if (last >= windows - 2)
            throw new InvalidOperationException($"the note still rings at {20 * Math.Log10(rms[^1] / loudest):F0} dB at the end of its render: render it longer");
        int end = Math.Min(x.Length, (last + 2) * w);
        var y = x[..end];
        for (int i = 0; i < w; i++) y[end - 1 - i] *= (double)i / w;
        return y;
    }
}
