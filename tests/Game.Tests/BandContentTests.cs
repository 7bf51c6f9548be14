using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using Xunit.Abstractions;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The band's twenty shipped parts as one piece: one length to the sample, each starting in
/// near-silence, and the loudest five of them together within the true-peak bar with the mixer's
/// limiter barely working.
/// </summary>
public sealed class BandContentTests(ITestOutputHelper output)
{
    const int Parts = 20;
    static readonly Lazy<float[][]> Band = new(() =>
    {
        using var store = new AudioClipStore(AudioClipStore.DefaultPath);
        return Enumerable.Range(1, Parts).Select(n =>
        {
            var clip = store.Load("music_mg_" + n) ?? throw new Xunit.Sdk.XunitException($"music_mg_{n} is not in the shipped store");
            Assert.Equal(1, clip.channels);
            Assert.Equal(48000, clip.frequency);
            return clip.Samples.ToArray();
        }).ToArray();
    });

    [Fact]
    public void Every_part_is_the_same_length_to_the_sample_and_starts_in_near_silence()
    {
        var band = Band.Value;
        Assert.All(band, x => Assert.Equal(band[0].Length, x.Length));
        for (int n = 0; n < Parts; n++)
        {
            double first = 20 * Math.Log10(Math.Abs(band[n][0]) + 1e-12);
            Assert.True(first <= -40, $"music_mg_{n + 1} starts at {first:F1} dBFS");
        }
    }

    /// <summary>
    /// The five parts with the highest summed peak, found exactly: at each sample the worst five are
    /// the five largest values of one sign, so the loudest moment of any five is the largest such sum.
    /// </summary>
    static int[] LoudestFive(float[][] band, out float peak)
    {
        peak = 0;
        int[]? worst = null;
        var order = new int[Parts];
        for (int i = 0; i < band[0].Length; i++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                for (int n = 0; n < Parts; n++) order[n] = n;
                int at = i, s = sign;
                Array.Sort(order, (a, b) => (s * band[b][at]).CompareTo(s * band[a][at]));
                float sum = 0;
                for (int k = 0; k < 5; k++) sum += sign * band[order[k]][i];
                if (sum > peak) { peak = sum; worst = order[..5]; }
            }
        }
        return worst ?? throw new InvalidDataException("the band is silent");
    }

    [Fact]
    public void The_loudest_five_together_stay_under_minus_one_dBTP_and_the_limiter_works_at_most_three_dB()
    {
        var band = Band.Value;
        var five = LoudestFive(band, out float samplePeak);
        var mix = new float[band[0].Length];
        foreach (int n in five)
            for (int i = 0; i < mix.Length; i++) mix[i] += band[n][i];
        double tp = AudioAnalysis.TruePeakDb(mix, 1);
        double lufs = AudioAnalysis.LoopLoudness(mix, 1);
        output.WriteLine($"loudest five: {string.Join(", ", five.Select(n => "music_mg_" + (n + 1)))}; sample peak {20 * Math.Log10(samplePeak):F2} dBFS, true peak {tp:F2} dBTP, {lufs:F1} LUFS");
        Assert.True(tp < -1, $"true peak {tp:F2} dBTP");
        var all = new float[band[0].Length];
        foreach (var x in band)
            for (int i = 0; i < all.Length; i++) all[i] += x[i];
        output.WriteLine($"all twenty together: {AudioAnalysis.LoopLoudness(all, 1):F1} LUFS");

        // Through the mixer as the game plays them: five looping sources, the limiter's deepest gain.
        using var host = new HeadlessHost(new HeadlessOptions());
        foreach (int n in five)
        {
            var source = new Node("part" + n).Attach<SoundVoice>();
            source.clip = SoundClip.Create("music_mg_" + (n + 1), band[n], 1);
            source.loop = true;
            source.Play();
        }
        host.Runtime.Audio.Mixer.TakeLimiterMinimumGain();
        host.Step(9 * 60);
        double reduction = -20 * Math.Log10(host.Runtime.Audio.Mixer.TakeLimiterMinimumGain());
        output.WriteLine($"limiter: {reduction:F2} dB at most");
        Assert.True(reduction <= 3, $"the limiter took {reduction:F2} dB");
    }
}
