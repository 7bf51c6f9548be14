using Plinkaboo.Engine;
namespace Plinkaboo.Game.Tests;

/// <summary>
/// The sound buttons' sixty clips, as shipped, against what a button sound must be: short, as
/// loud as the rest of its set, never clipping, silent at its first sample unless it is a hit,
/// rung out before it ends, and still heard through a small tablet speaker (a 350 Hz high-pass).
/// </summary>
public sealed class SoundSetContentTests
{
    static readonly Lazy<AudioClipStore> Store = new(() => new AudioClipStore(AudioClipStore.DefaultPath));

    public static TheoryData<int> Sets => new() { 1, 2, 3, 4, 5, 6 };

    static float[] Clip(int set, int k) =>
        (Store.Value.Load($"sound_{set}_{k}") ?? throw new Xunit.Sdk.XunitException($"sound_{set}_{k} is not in the shipped store")).Samples.ToArray();

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_clip_of_the_set_is_a_good_button_sound(int set)
    {
        var loudness = new double[10];
        for (int k = 1; k <= 10; k++)
        {
            var x = Clip(set, k);
            string name = $"sound_{set}_{k}";
            Assert.InRange(x.Length / 48000.0, 0.4, 2.5);
            loudness[k - 1] = AudioAnalysis.MaxMomentaryLoudness(x, 1);
            Assert.InRange(loudness[k - 1], -22, -14);
            Assert.True(AudioAnalysis.TruePeakDb(x, 1) <= -1, $"{name}: true peak {AudioAnalysis.TruePeakDb(x, 1):F2} dBTP");
            Assert.True(Math.Abs(x[0]) <= 0.01f, $"{name} starts at {20 * Math.Log10(Math.Abs(x[0])):F0} dBFS");

            // Rung out: the last 50 ms before the clip's final 20 ms are 60 dB under its peak.
            float peak = AudioAnalysis.SamplePeak(x);
            var tail = x.AsSpan(x.Length - 2400, 1440);
            double rms = Math.Sqrt(tail.ToArray().Average(v => (double)v * v));
            Assert.True(rms <= peak * 1e-3, $"{name}: tail at {20 * Math.Log10(rms / peak):F0} dB under its peak");

            double small = AudioAnalysis.MaxMomentaryLoudness(HighPass(x, 350), 1);
            Assert.True(loudness[k - 1] - small <= 6, $"{name} loses {loudness[k - 1] - small:F1} LU through a 350 Hz high-pass");
        }
        double mean = loudness.Average();
        Assert.All(loudness, l => Assert.InRange(l, mean - 2, mean + 2));
    }

    /// <summary>A second-order high-pass (12 dB an octave, as the house check's `highpass=f=350`).</summary>
    static float[] HighPass(float[] x, double hz)
    {
        double w = 2 * Math.PI * hz / 48000, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071), a0 = 1 + alpha;
        double b0 = (1 + c) / 2 / a0, b1 = -(1 + c) / a0, b2 = b0, a1 = -2 * c / a0, a2 = (1 - alpha) / a0;
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i], o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = o;
            y[i] = (float)o;
        }
        return y;
    }
}
