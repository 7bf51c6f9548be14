using Plinkaboo.Engine;
namespace Plinkaboo.Game.Tests;

/// <summary>
/// The keyboard's six songs as they ship, against the house bar for songs: a whole number of
/// bars long, −18 LUFS round the loop, under −1 dBTP, a seamless join, and a first sample quiet
/// enough that a song started from its top never clicks.
/// </summary>
public sealed class SongContentTests
{
    static readonly Lazy<AudioClipStore> Store = new(() => new AudioClipStore(AudioClipStore.DefaultPath));

    public static TheoryData<string, int, int, double> Songs => new()
    {
        // name, bars a loop, beats a bar, beats a minute
        { "music_music_1", 3 * 8, 6, 192 },  // Row, Row, Row Your Boat: 6/8 counted in quavers
        { "music_music_2", 3 * 8, 4, 120 },  // Mary Had a Little Lamb
        { "music_music_3", 2 * 12, 4, 96 },  // Twinkle, Twinkle, Little Star
        { "music_music_4", 3 * 8, 4, 120 },  // London Bridge
        { "music_music_5", 2 * 16, 4, 144 }, // Old MacDonald
        { "music_music_6", 2 * 8, 4, 80 },   // Frère Jacques
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void Song_is_a_seamless_loop_at_the_house_level(string name, int bars, int meter, double tempo)
    {
        var clip = Store.Value.Load(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not in the shipped store");
        var x = clip.Samples.ToArray();
        Assert.Equal(1, clip.channels);
        Assert.Equal(bars * meter * (int)(48000 * 60 / tempo), clip.samples);
        Assert.InRange(clip.length, 45f, 90f);
        Assert.InRange(AudioAnalysis.LoopLoudness(x, 1), -18.5, -17.5);
        double tp = AudioAnalysis.TruePeakDb(x, 1);
        Assert.True(tp <= -1, $"true peak {tp:F2} dBTP");
        Assert.InRange(AudioAnalysis.Mean(x), -1e-3, 1e-3);
        var (jump, onset) = AudioAnalysis.LoopSeam(x, 1);
        Assert.True(jump <= 1.05, $"the seam bends {jump:F2}× the most the music does");
        Assert.True(onset < 1, $"seam onset {onset:F2}× the strongest in the music");
        Assert.True(Math.Abs(x[0]) <= 0.01f, $"first sample {20 * Math.Log10(Math.Abs(x[0])):F1} dBFS");
    }
}
