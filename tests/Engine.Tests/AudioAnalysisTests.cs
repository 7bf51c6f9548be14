namespace Plinkaboo.Engine.Tests;

/// <summary>The measurements themselves, on signals whose answers are known.</summary>
public sealed class AudioAnalysisTests
{
    static float[] Sine(double hz, double amplitude, double seconds, double phase = 0) =>
        Enumerable.Range(0, (int)(seconds * 48000)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / 48000 + phase))).ToArray();

    [Fact]
    public void A_full_scale_997_Hz_tone_reads_minus_3_LUFS()
    {
        // The reference point of BS.1770: a 0 dBFS sine at 997 Hz in one channel.
        var x = Sine(997, 1, 3);
        Assert.Equal(-3.01, AudioAnalysis.IntegratedLoudness(x, 1), 1);
        Assert.Equal(-3.01, AudioAnalysis.MaxMomentaryLoudness(x, 1), 1);
        Assert.Equal(-23.01, AudioAnalysis.IntegratedLoudness(Sine(997, 0.1, 3), 1), 1);
    }

    [Fact]
    public void True_peak_finds_the_peak_between_samples()
    {
        // A quarter-rate sine sampled 45° off its crests: samples reach 0.707, the wave 1.0.
        var x = Sine(12000, 1, 0.1, Math.PI / 4);
        Assert.Equal(-3.01, 20 * Math.Log10(AudioAnalysis.SamplePeak(x)), 1);
        Assert.Equal(0, AudioAnalysis.TruePeakDb(x, 1), 0);
    }

    [Theory]
    [InlineData(110.0)]
    [InlineData(440.0 * 1.0293)]
    [InlineData(1046.5)]
    [InlineData(2093.0)]
    [InlineData(3520.0)]
    public void Pitch_is_found_to_within_a_cent(double hz)
    {
        var x = Sine(hz, 0.5, 0.3);
        for (int i = 0; i < x.Length; i++) x[i] += (float)(0.2 * Math.Sin(2 * Math.PI * hz * 2 * i / 48000));
        Assert.InRange(1200 * Math.Log2(AudioAnalysis.Pitch(x) / hz), -1, 1);
    }

    [Fact]
    public void A_loop_with_a_click_at_its_seam_is_caught()
    {
        var smooth = Sine(375, 0.5, 1); // 375 whole cycles in a second: seamless
        Assert.True(AudioAnalysis.LoopSeam(smooth, 1).jumpRatio <= 1.05);
        var cut = Sine(371.3, 0.5, 1);
        Assert.True(AudioAnalysis.LoopSeam(cut, 1).jumpRatio > 10);
    }
}
