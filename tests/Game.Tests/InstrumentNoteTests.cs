using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The instrument view's ninety shipped notes against the house bar, family by family: level and
/// evenness, true peak, a start in silence and an attack in time, a tail rung out, and the tuning
/// of the pentatonic scale every pitched instrument plays.
/// </summary>
public sealed class InstrumentNoteTests
{
    static readonly Lazy<AudioClipStore> Store = new(() => new AudioClipStore(AudioClipStore.DefaultPath));

    // Instrument, lowest note (0: the drum kit), bowed or blown.
    public static TheoryData<int, int, bool> Instruments => new()
    {
        { 1, 60, false }, { 2, 72, false }, { 3, 55, false }, { 4, 67, true }, { 5, 60, true },
        { 6, 72, true }, { 7, 60, false }, { 8, 0, false }, { 9, 55, true },
    };

    static readonly int[] Scale = { 0, 2, 4, 7, 9 };

    /// <summary>Ten notes of C major pentatonic upward from <paramref name="lowest"/>.</summary>
    static int Note(int lowest, int key)
    {
        int degree = Array.IndexOf(Scale, lowest % 12) + key - 1;
        return lowest - lowest % 12 + 12 * (degree / 5) + Scale[degree % 5];
    }

    /// <summary>The median pitch over 85 ms windows of the first 0.6 s, as a listener hears a note with vibrato.</summary>
    static double BodyHz(float[] x)
    {
        var readings = new List<double>();
        for (int at = 480; at + 4896 <= Math.Min(x.Length, 28800); at += 2048)
        {
            double hz = AudioAnalysis.Pitch(x.AsSpan(at, 4896));
            if (hz > 0) readings.Add(hz);
        }
        readings.Sort();
        return readings[readings.Count / 2];
    }

    [Theory]
    [MemberData(nameof(Instruments))]
    public void Ten_even_notes_that_start_at_once_end_in_silence_and_are_in_tune(int instrument, int lowest, bool blown)
    {
        var loudness = new List<double>();
        for (int key = 1; key <= 10; key++)
        {
            string name = $"sound_ins_{instrument}_{key}";
            var clip = Store.Value.Load(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not in the shipped store");
            Assert.Equal(1, clip.channels);
            var x = clip.Samples.ToArray();
            double lufs = AudioAnalysis.MaxMomentaryLoudness(x, 1);
            Assert.InRange(lufs, -17.5, -14.5);
            loudness.Add(lufs);
            Assert.True(AudioAnalysis.TruePeakDb(x, 1) <= -1, $"{name}: true peak {AudioAnalysis.TruePeakDb(x, 1):F2} dBTP");

            var (onset, near) = AudioAnalysis.Attack(x, 1);
            Assert.True(onset <= 1, $"{name} starts at {onset:F2} ms");
            Assert.True(near <= (blown ? 30 : 10), $"{name} is within 6 dB of its peak only at {near:F1} ms");
            Assert.True(MathF.Abs(x[0]) <= 0.01f, $"{name}: the first sample is {20 * Math.Log10(Math.Abs(x[0]) + 1e-12):F0} dBFS");

            // The last 10 ms are at least 60 dB under the note's loudest 10 ms.
            double Rms(int from) => Math.Sqrt(x.AsSpan(from, 480).ToArray().Sum(v => (double)v * v) / 480);
            double loudest = Enumerable.Range(0, x.Length / 480).Max(w => Rms(w * 480));
            Assert.True(Rms(x.Length - 480) <= loudest * 1e-3, $"{name} still rings at its end");

            if (lowest == 0) continue;
            double expected = AudioAnalysis.MidiToHz(Note(lowest, key));
            double cents = 1200 * Math.Log2(BodyHz(x) / expected);
            Assert.True(Math.Abs(cents) <= 5, $"{name} is {cents:F1} cents from MIDI {Note(lowest, key)}");
        }
        Assert.True(loudness.Max() - loudness.Min() <= 1.5, $"instrument {instrument}'s notes spread over {loudness.Max() - loudness.Min():F1} LU");
    }

    [Fact]
    public void The_drums_are_ten_different_pieces()
    {
        // Distinct in how long they ring and where their energy lies: no two kit pieces alike.
        var prints = Enumerable.Range(1, 10).Select(k =>
        {
            var x = Store.Value.Load($"sound_ins_8_{k}").Required($"sound_ins_8_{k}").Samples.ToArray();
            double crossings = 0;
            for (int i = 1; i < Math.Min(x.Length, 9600); i++) if ((x[i - 1] < 0) != (x[i] < 0)) crossings++;
            return (length: x.Length / 48000.0, brightness: crossings / Math.Min(x.Length, 9600));
        }).ToList();
        for (int a = 0; a < 10; a++)
            for (int b = a + 1; b < 10; b++)
                Assert.False(Math.Abs(prints[a].length - prints[b].length) < 0.02 && Math.Abs(prints[a].brightness - prints[b].brightness) < 0.005,
                    $"kit pieces {a + 1} and {b + 1} look alike");
    }
}
