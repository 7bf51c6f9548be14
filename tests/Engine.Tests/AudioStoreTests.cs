/*
 * Writes small clip packs to a temporary folder, opens them through a headless host or directly as
 * an `AudioClipStore`, and checks what loading gives back. A test writes the pack first, may spoil
 * it with `Damage`, and creates the host after that; `BuiltInSounds` is static and is given no
 * store, so the host must exist before clips are loaded by path. Failures are expected as null
 * clips and as counted lines in the host's log, not as exceptions.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

/// <summary>The clip store: its file format, what a damaged or missing store does, preloading, and the resource path.</summary>
public sealed class AudioStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("plinkaboo-audio-").FullName;
    static readonly byte[] Hash = new byte[32];

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// `i / channels` is an integer division that gives the frame, and the second channel is the
    /// first times -0.5, so swapped channels would be noticed.
    /// </summary>
    static float[] Tone(int frames, int channels, float freq) =>
        Enumerable.Range(0, frames * channels).Select(i => 0.6f * MathF.Sin(i / channels * freq) * (i % channels == 0 ? 1 : -0.5f)).ToArray();

    string WriteStore(params (string name, float[] samples, int channels)[] clips)
    {
        string path = Path.Combine(dir, "clips.pak");
        AudioPack.Write(path, clips.Select(c => (c.name, c.samples, c.channels, Hash)));
        return path;
    }

    HeadlessHost Host(string storePath) => new(new HeadlessOptions { AudioStorePath = storePath });

    [Fact]
    public void Clips_come_back_as_their_16_bit_samples_by_resource_path()
    {
        var mono = Tone(30000, 1, 0.07f);
        var stereo = Tone(777, 2, 0.31f);
        using var host = Host(WriteStore(("beep", mono, 1), ("wide", stereo, 2)));

        var beep = BuiltInSounds.Load<SoundClip>("Audio/beep").Required();
        var wide = Assert.IsType<SoundClip>(BuiltInSounds.Load("Audio/wide"));
        Assert.Equal(("beep", 1, 30000), (beep.name, beep.channels, beep.samples));
        Assert.Equal((2, 777, 777 / 48000f), (wide.channels, wide.samples, wide.length));
        // The store keeps 16-bit samples, so the expected value makes the same trip to an integer
        // and back; the tone's own float would in general not match exactly.
        for (int i = 0; i < mono.Length; i++) Assert.Equal(AudioPack.ToInt16(mono[i]) * (1f / 32767f), beep.Samples[i]);
        for (int i = 0; i < stereo.Length; i++) Assert.Equal(AudioPack.ToInt16(stereo[i]) * (1f / 32767f), wide.Samples[i]);

        // An unknown clip, a path outside Audio and a wrong type are ordinary misses: null, with
        // no error in the log.
        Assert.Null(BuiltInSounds.Load<SoundClip>("Audio/nothing"));
        Assert.Null(BuiltInSounds.Load("Sprites/beep"));
        Assert.Null(BuiltInSounds.Load<Texture>("Audio/beep"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_clip_is_reported_once_and_the_others_still_load()
    {
        string path = WriteStore(("good", Tone(5000, 1, 0.1f), 1), ("bad", Tone(5000, 1, 0.2f), 1));
        using (var f = new FileStream(path, FileMode.Open))
        {
            using var store = new AudioClipStore(path);
            var bad = store.Find("bad").Required();
            // Changes one byte in the middle of this clip's data and leaves the index and the
            // other clip alone. XOR with a nonzero value is sure to alter it, and the step back is
            // needed because ReadByte moved on.
            f.Position = bad.DataOffset + bad.DataLength / 2;
            int b = f.ReadByte();
            f.Position--;
            f.WriteByte((byte)(b ^ 0x5A));
        }
        using var host = Host(path);
        Assert.Null(BuiltInSounds.Load<SoundClip>("Audio/bad"));
        // Loaded a second time on purpose: the repeated miss must not log again.
        Assert.Null(BuiltInSounds.Load<SoundClip>("Audio/bad"));
        Assert.NotNull(BuiltInSounds.Load<SoundClip>("Audio/good"));
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("bad", errors[0].Message);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a store")]
    [InlineData("index damaged")]
    [InlineData("cut short")]
    [InlineData("clip count 0x7FFFFFFF")]
    [InlineData("clip count one short")]
    [InlineData("a clip of 2^31 frames")]
    [InlineData("index length 0xFFFFFFFF")]
    [InlineData("named pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("1 GB of junk")]
    public async Task A_missing_or_damaged_store_is_one_log_line_and_every_clip_is_none(string damage)
    {
        string path = WriteStore(("a", Tone(4000, 1, 0.1f), 1), ("b", Tone(4000, 2, 0.1f), 2));
        // The `or` belongs to the pattern, so both cases are left out on systems other than Linux.
        if (!OperatingSystem.IsLinux() && damage is "named pipe" or "link to /dev/zero") return;
        Damage(path, damage);
        // On a worker with a time limit: a store that blocks must fail the test, not hang it.
        await Task.Run(() =>
        {
            using var host = Host(path);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var s = new Node("s").Attach<SoundVoice>();
            s.clip = BuiltInSounds.Load<SoundClip>("Audio/a");
            s.Play();
            Assert.Null(BuiltInSounds.Load<SoundClip>("Audio/b"));
            // The shift binds tighter than the comparison, so the limit is 8 MiB for this thread
            // since the host was made. A size claimed by a damaged header must not simply be
            // allocated.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, $"{damage}: {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
            host.Step(3);
            Assert.Null(s.clip);
            Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        }).WaitAsync(TimeSpan.FromSeconds(20));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mkfifo(string path, uint mode);

    /// <summary>Damages a pack in place, as a disk, a download or an attacker would.</summary>
    static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        // The header fields used here are the clip count at byte 12, the index offset at 16, the
        // index length at 24 and the index checksum at 28.
        uint indexOffset = (uint)BitConverter.ToUInt64(bytes, 16), indexLength = BitConverter.ToUInt32(bytes, 24);
        // Changes the bytes in memory; they reach the disk at the end of the method, so the cases
        // that replace the file themselves return before that.
        void Header(int at, uint value) => BitConverter.TryWriteBytes(bytes.AsSpan(at), value);
        switch (damage)
        {
            case "missing": File.Delete(path); return;
            case "not a store": File.WriteAllText(path, "hello, this is not audio at all, just some words"); return;
            case "index damaged": bytes[^3] ^= 0xFF; break;
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            case "clip count 0x7FFFFFFF": Header(12, 0x7FFFFFFF); break;
            case "clip count one short": Header(12, BitConverter.ToUInt32(bytes, 12) - 1); break;
            case "index length 0xFFFFFFFF": Header(24, 0xFFFFFFFF); break;
            // The frame count lies 8 bytes after the entry's name, which follows a two-byte
            // length: 2 + 1 + 8 = 11 bytes into the index for a one-letter name. With a stale
            // checksum this would be one more damaged index, and the count itself would go
            // untested.
            case "a clip of 2^31 frames":
                // The first clip's frame count, with the index checksum made to match.
                Header((int)indexOffset + 2 + BitConverter.ToUInt16(bytes, (int)indexOffset) + 8, 0x7FFFFFFF);
                Header(28, Crc32.Compute(bytes.AsSpan((int)indexOffset, (int)indexLength)));
                break;
            // Opening a pipe for reading blocks while it has no writer, and /dev/zero has no end,
            // hence the time limit in the callers. Mode 644 is octal, which C# has no literal for.
            case "named pipe": File.Delete(path); Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); return;
            case "link to /dev/zero": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); return;
            case "1 GB of junk":
                using (var f = File.Create(path)) f.SetLength(1L << 30); // sparse: costs no disk
                return;
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("not a store")]
    [InlineData("cut short")]
    [InlineData("clip count 0x7FFFFFFF")]
    [InlineData("named pipe")]
    public async Task A_folder_of_packs_keeps_playing_the_packs_that_are_sound(string damage)
    {
        // One pack per clip family: a damaged family is silent, the others play.
        var folder = Directory.CreateDirectory(Path.Combine(dir, "audio")).FullName;
        AudioPack.Write(Path.Combine(folder, "menu.pak"), [("tune", Tone(6000, 2, 0.1f), 2, Hash)]);
        AudioPack.Write(Path.Combine(folder, "balloon.pak"), [("pop", Tone(3000, 1, 0.2f), 1, Hash), ("squeak", Tone(3000, 1, 0.3f), 1, Hash)]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a pack: ignored");
        if (!OperatingSystem.IsLinux() && damage == "named pipe") return;
        Damage(Path.Combine(folder, "balloon.pak"), damage);

        await Task.Run(() =>
        {
            using var host = Host(folder);
            Assert.NotNull(BuiltInSounds.Load<SoundClip>("Audio/tune"));
            Assert.Null(BuiltInSounds.Load<SoundClip>("Audio/pop"));
            Assert.Null(BuiltInSounds.Load<SoundClip>("Audio/squeak"));
            // Two clips are missing but one pack is damaged, so a single error naming the file is
            // expected.
            var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("balloon.pak", error.Message);
        }).WaitAsync(TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void A_clip_in_two_packs_plays_from_the_first_in_name_order_with_a_warning()
    {
        var folder = Directory.CreateDirectory(Path.Combine(dir, "audio")).FullName;
        // The lengths differ, 100 frames here and 200 in the other pack, so the loaded clip tells
        // where it came from.
        AudioPack.Write(Path.Combine(folder, "a.pak"), [("same", Tone(100, 1, 0.1f), 1, Hash)]);
        AudioPack.Write(Path.Combine(folder, "b.pak"), [("same", Tone(200, 1, 0.1f), 1, Hash)]);
        using var host = Host(folder);
        Assert.Equal(100, BuiltInSounds.Load<SoundClip>("Audio/same").Required().samples);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("same"));
    }

    [Fact]
    public void Preloaded_clips_are_decoded_ahead_and_shared_until_let_go()
    {
        string path = WriteStore(("a", Tone(48000, 2, 0.1f), 2), ("b", Tone(100, 1, 0.1f), 1));
        using var store = new AudioClipStore(path);
        // The unknown name in the list must not keep the preload from finishing.
        store.Preload(["a", "nothing"]);
        Assert.True(SpinWait.SpinUntil(() => store.PreloadDone, 5000));
        var first = store.Load("a");
        Assert.Same(first, store.Load("a"));
        Assert.NotSame(store.Load("b"), store.Load("b"));
        // A new list replaces the old one: "a" is let go and loads as a new object, while "b",
        // decoded anew by each load until now, becomes shared. Nothing waits for `PreloadDone`
        // here, so Load must give the shared clip even if the preload is still running.
        store.Preload(["b"]);
        Assert.NotSame(first, store.Load("a"));
        Assert.Same(store.Load("b"), store.Load("b"));
    }
}
