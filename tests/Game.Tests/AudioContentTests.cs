using System.Text.Json;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The shipped clips against the house bar for sound (level, true peak, attack, tuning, loop
/// seams), measured on the store as it ships, and the record that each was rendered from the
/// sources now in the repository.
/// </summary>
public sealed class AudioContentTests
{
    static readonly string Root = FindRoot();
    static readonly Lazy<AudioClipStore> Store = new(() => new AudioClipStore(AudioClipStore.DefaultPath));

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) return d.FullName;
        throw new InvalidOperationException("tests run inside the repository");
    }

    static SoundClip Clip(string name) => Store.Value.Load(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not in the shipped store");

    public static TheoryData<string, string, string> Clips => new()
    {
        // name, family, pitch (empty for unpitched)
        { "sound_touch", "effect", "G6" },
        { "sound_balloon_full", "effect", "" },
        { "sound_balloon_explode", "effect", "" },
        { "sound_balloon_add", "effect loop", "" },
        { "sound_balloon_fly", "effect loop", "" },
        { "sound_bug_point_1", "note", "C6" },
        { "sound_bug_point_2", "note", "E6" },
        { "sound_bug_point_3", "note", "G6" },
        { "sound_bug_point_4", "note", "C7" },
        { "music_main_view", "loop", "" },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_meets_the_bar(string name, string family, string pitch)
    {
        var clip = Clip(name);
        var x = clip.Samples.ToArray();
        int ch = clip.channels;
        Assert.Equal(48000, clip.frequency);

        double tp = AudioAnalysis.TruePeakDb(x, ch);
        Assert.True(tp <= -1, $"true peak {tp:F2} dBTP");
        Assert.InRange(AudioAnalysis.Mean(x), -1e-3, 1e-3);

        if (family == "loop")
        {
            Assert.Equal(2, ch);
            Assert.InRange(clip.length, 30f, 60f);
            Assert.InRange(AudioAnalysis.LoopLoudness(x, ch), -18.5, -17.5);
            var (jump, onset) = AudioAnalysis.LoopSeam(x, ch);
            Assert.True(jump <= 1.05, $"the seam bends {jump:F2}× the most the music does");
            Assert.True(onset < 1, $"seam onset {onset:F2}× the strongest in the music");
            return;
        }

        Assert.Equal(1, ch);
        double lufs = AudioAnalysis.MaxMomentaryLoudness(x, ch);
        if (family == "note") Assert.InRange(lufs, -17.5, -14.5);
        else Assert.InRange(lufs, -22, -14);
        if (family == "effect loop")
        {
            var (bend, rise) = AudioAnalysis.LoopSeam(x, ch);
            Assert.True(bend <= 1.05 && rise < 1, $"seam: bend {bend:F2}, onset {rise:F2}");
            return;
        }
        var (onsetMs, nearMs) = AudioAnalysis.Attack(x, ch);
        Assert.True(onsetMs <= 1, $"starts at {onsetMs:F2} ms");
        Assert.True(nearMs <= 10, $"within 6 dB of the peak only at {nearMs:F1} ms");

        if (pitch == "") return;
        double expected = AudioAnalysis.MidiToHz(MidiOf(pitch));
        double hz = AudioAnalysis.Pitch(x.AsSpan(480, 8192));
        double cents = 1200 * Math.Log2(hz / expected);
        Assert.True(Math.Abs(cents) <= 5, $"{hz:F2} Hz is {cents:F1} cents from {pitch}");
    }

    static string ClipName(JsonElement entry) =>
        entry.GetProperty("name").GetString() ?? throw new InvalidDataException($"a clip without a name: {entry}");

    /// <summary>Every clip of every shipped family, with what its family's manifest says of it.</summary>
    static IEnumerable<(string name, bool loops, bool hit, bool song)> ShippedEntries()
    {
        foreach (var manifest in Directory.GetFiles(Path.Combine(Root, "content/audio/built"), "*.json").Order())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                bool Flag(string field) => entry.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.True;
                yield return (ClipName(entry), Flag("loops"), Flag("hit"), entry.GetProperty("kind").GetString() == "Loop");
            }
        }
    }

    public static TheoryData<string> ShippedClips()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _, _, _) in ShippedEntries()) data.Add(name);
        return data;
    }

    /// <summary>
    /// Starts and ends, for every family: a clip that is not marked a hit starts at or below −40
    /// dBFS (no click when it starts in the middle of the mix; a loop's first play is faded in by
    /// the mixer instead); every clip but a loop rings out to −60 dB before it ends; and each keeps
    /// its body through a small speaker (a 350 Hz high-pass costs at most 6 LU).
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedClips))]
    public void Clip_starts_quietly_rings_out_and_plays_on_a_small_speaker(string name)
    {
        var (_, loops, hit, song) = ShippedEntries().First(e => e.name == name);
        var clip = Clip(name);
        var x = clip.Samples.ToArray();
        int ch = clip.channels;
        if (!loops)
        {
            double first = AudioAnalysis.FirstSampleDb(x, ch);
            if (!hit) Assert.True(first <= -40, $"the first sample is at {first:F1} dBFS");
            double tail = AudioAnalysis.TailDb(x, ch);
            Assert.True(tail <= -60, $"it ends at {tail:F1} dB of its peak");
        }
        double loss = AudioAnalysis.SmallSpeakerLossLu(x, ch, song); // a song is measured integrated, as it is levelled
        Assert.True(loss <= 6, $"a 350 Hz high-pass takes {loss:F1} LU");
    }

    static int MidiOf(string note)
    {
        int step = "C D EF G A B".IndexOf(note[0]);
        return 12 * (note[^1] - '0' + 1) + step;
    }

    [Fact]
    public void The_menu_loop_is_a_whole_number_of_bars_long()
    {
        // 16 bars of 3/4 at 64 crotchets a minute: 45 000 samples a beat.
        Assert.Equal(16 * 3 * 45000, Clip("music_main_view").samples);
    }

    [Fact]
    public void Every_clip_was_rendered_from_the_sources_now_in_the_repository()
    {
        var names = new List<string>();
        foreach (var manifest in Directory.GetFiles(Path.Combine(Root, "content/audio/built"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
            string family = Path.GetFileNameWithoutExtension(manifest);
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                string name = ClipName(entry);
                names.Add(name);
                var sources = entry.GetProperty("sources").EnumerateArray().Select(s => s.GetString().Required($"a source of {name}")).ToList();
                var stored = Store.Value.Find(name);
                Assert.NotNull(stored);
                Assert.Equal(family + AudioClipStore.PackExtension, Path.GetFileName(Store.Value.PackOf(name)));
                string now = Convert.ToHexString(AudioPack.SourceHash(Root, sources)).ToLowerInvariant();
                Assert.True(Convert.ToHexString(stored.SourceHash).ToLowerInvariant() == now,
                    $"{name} is older than its sources ({string.Join(", ", sources)}): re-render its family with `dotnet run --project tools/AudioBuilder -c Release -- build {family}`");
            }
        }
        Assert.Equal(names.OrderBy(n => n), Store.Value.Names.OrderBy(n => n));
    }
}
