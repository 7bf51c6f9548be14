/*
 * Exercises ConfigManager's two ways of loading a bundle, the sliced parse at start-up and the
 * load by name, and then Compressor's gzip round trip. The bundle tests write scrambled files into
 * a GameHost, bind their handlers on ConfigManager.Instance, and only then call Init or LoadConfig
 * and step the host, because results arrive as events during later frames. ParseStartup does this
 * for the start-up parse and hands back the recorded progress. The compression tests need no host
 * and call Compressor directly.
 */
using Game.Core;
using Game.Main.Event;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class ConfigManagerTests
{
    /// <summary>A configuration bundle of scrambled files, as the content build writes them.</summary>
    static BundleWriter ConfigBundle(string bundle, params (string name, byte[] bytes)[] files)
    {
        var w = new BundleWriter(bundle);
        // Scrambles a clone, so the caller's array keeps its plain bytes and can still serve as
        // the expected value afterwards.
        foreach (var (name, bytes) in files) w.Add(name, AssetKind.Text, ConfigScramble.Apply((byte[])bytes.Clone()));
        return w;
    }

    /// <summary>
    /// Makes n three-byte files whose second byte is their number. The third is called Item, so
    /// Files(4) gives File01, File02, Item and File04; the parse test expects that one to be
    /// missing from the log of files without a reader.
    /// </summary>
    static (string, byte[])[] Files(int n) =>
        Enumerable.Range(1, n).Select(i => (i == 3 ? "Item" : $"File{i:00}", new byte[] { 0, (byte)i, 2 })).ToArray();

    /// <summary>
    /// One progress event: the first three values come from its parameters, the last two from the
    /// clock at the moment the handler ran.
    /// </summary>
    sealed record Progress(bool Done, int Loaded, int Total, int Frame, float Time);

    /// <summary>Starts the start-up parse of a bundle of <paramref name="files"/> files and records every progress event.</summary>
    static (GameHost game, List<Progress> events, int openFrame) ParseStartup(int files, int seed)
    {
        var game = new GameHost(seed: seed);
        // Zero writes a bundle that holds no files, while a negative count writes no bundle at
        // all; the two must end differently.
        if (files >= 0) game.Write(ConfigBundle(ConfigManager.GAME_CONFIG, Files(files)));
        var events = new List<Progress>();
        var m = ConfigManager.Instance;
        m.Bind(GameEvent.PARSE_CONFIG, e =>
        {
            var p = (object[])e.Parameters.Required();
            events.Add(new Progress((bool)p[0], (int)p[1], (int)p[2], FrameClock.frame, FrameClock.seconds));
        });
        int openFrame = FrameClock.frame; // the number of the next frame: a bundle opens no earlier
        m.Init();
        // Gives up after 120 steps without failing, so the missing-bundle case can come back with
        // an empty list.
        game.Host.StepUntil(() => events.LastOrDefault()?.Done == true, 120);
        return (game, events, openFrame);
    }

    /// <summary>
    /// With at least 11 files to a slice, 11 can only be one slice, 12 leaves a single file over,
    /// and 40 has room for several different splits.
    /// </summary>
    public static TheoryData<int> FileCounts => new() { 11, 12, 40 };

    [Theory]
    [MemberData(nameof(FileCounts))]
    public void FilesAreParsedInSlicesOfAtLeastElevenAndTheEndIsReportedOnce(int files)
    {
        // Collects the distinct event sequences over twelve seeds, since the places where the
        // parse pauses vary with the seed.
        var shapes = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var (game, events, openFrame) = ParseStartup(files, seed);
            using (game)
            {
                Assert.Equal((true, files, files), (events[^1].Done, events[^1].Loaded, events[^1].Total));
                Assert.Equal(openFrame, events[0].Frame);
                int previous = 0;
                // Leaves out the last event, because the final slice may be short: 12 files can go
                // as 11 and then 1.
                for (int i = 0; i < events.Count - 1; i++)
                {
                    Assert.False(events[i].Done);
                    Assert.Equal(files, events[i].Total);
                    Assert.True(events[i].Loaded - previous >= 11, $"a pause after {events[i].Loaded - previous} files");
                    // Consecutive events lie at least 0.04 s apart; the small allowance covers
                    // float rounding.
                    Assert.True(events[i + 1].Time - events[i].Time >= 0.04f - 1e-4f);
                    previous = events[i].Loaded;
                }
                shapes.Add(string.Join(" ", events.Select(e => $"{e.Done}/{e.Loaded}")));

                // Every file but "item" is named by the parse step, once, in the bundle's order.
                var named = game.Log.Lines.Where(l => l.Message.StartsWith("configuration file without a reader: ")).Select(l => l.Message[37..]).ToList();
                // Cutting 37 characters removes the message's fixed prefix. File01 is logged as
                // file01.bytes, so the expected names are lowered and given that ending.
                Assert.Equal(Files(files).Where(f => f.Item1 != "Item").Select(f => f.Item1.ToLowerInvariant() + ".bytes"), named);
            }
        }
        if (files == 11) Assert.Equal(new[] { "True/11" }, shapes);
        // Twelve files either pause once, after 11, or not at all, and both outcomes must turn up
        // among the seeds.
        if (files == 12) Assert.Equal(new HashSet<string> { "True/12", "False/11 True/12" }, shapes);
        if (files == 40) Assert.True(shapes.Count > 2);
    }

    [Fact]
    public void AnEmptyBundleEndsAtOnceAndAMissingOneIsAnErrorWithNoEvent()
    {
        var (game, events, openFrame) = ParseStartup(0, 1);
        using (game)
        {
            // The expected time is taken from the event itself, so only the flag, counts and frame
            // are really compared; Single also fails on a second event.
            Assert.Equal(new[] { new Progress(true, 0, 0, openFrame, events.Single().Time) }, events);
            Assert.True(game.Log.Contains(LogLevel.Warning, "configuration bundle holds no files: prefabs/config/gameconfig"));
        }

        (game, events, _) = ParseStartup(-1, 1);
        using (game)
        {
            Assert.Empty(events);
            Assert.True(game.Log.Contains(LogLevel.Error, "configuration bundle could not be loaded: prefabs/config/gameconfig"));
        }
    }

    /// <summary>First files of a bundle loaded on demand, and what comes back.</summary>
    public static TheoryData<string> FirstFiles => new() { "", "07", "0102", "000361626300FF" };

    [Theory]
    [MemberData(nameof(FirstFiles))]
    public void ABundleLoadedByNameGivesItsFirstFileUnscrambledAndCanBeLoadedAgain(string hex)
    {
        using var game = new GameHost();
        var first = Convert.FromHexString(hex);
        game.Write(ConfigBundle("prefabs/config/sample", ("first", first), ("second", new byte[] { 9, 9, 9 })));
        var m = ConfigManager.Instance;
        var streams = new List<MemoryStream>();
        m.Bind(LoadEvent.LOAD_COMPLETE, e => streams.Add((MemoryStream)e.Parameters.Required()));
        m.Bind(LoadEvent.LOAD_ERROR, e => Assert.Fail("no error expected"));
        // The second round asks for the same name again, which must raise a fresh event with the
        // same bytes.
        for (int round = 1; round <= 2; round++)
        {
            m.LoadConfig("sample");
            Assert.True(game.Host.StepUntil(() => streams.Count == round, 10));
            var ms = streams[^1];
            // ToArray ignores the position, so the stream being ready to read from its start needs
            // its own check.
            Assert.Equal(0, ms.Position);
            Assert.Equal(first, ms.ToArray());
        }
    }

    [Fact]
    public void AMissingOrFilelessBundleByNameIsAnError()
    {
        using var game = new GameHost();
        // This bundle exists but holds only sprites, so opening it succeeds and still yields no
        // configuration file.
        game.Write(Fixtures.Sprites("prefabs/config/pictures", "a"));
        var m = ConfigManager.Instance;
        var seen = new List<string>();
        m.Bind(LoadEvent.LOAD_COMPLETE, e => seen.Add("complete"));
        m.Bind(LoadEvent.LOAD_ERROR, e => seen.Add(e.Parameters == null ? "error" : "error with parameters"));
        foreach (var name in new[] { "nothing", "pictures", null, "../pictures" })
        {
            seen.Clear();
            m.LoadConfig(name!); // null too: the name may come from a caller that never checked it
            // Steps a fixed number of frames instead of stopping at the first event, so a
            // duplicate or a late completion would show up in the list.
            game.Step(3);
            Assert.Equal(new[] { "error" }, seen);
        }
        Assert.True(game.Log.Contains(LogLevel.Error, "configuration bundle could not be loaded: prefabs/config/pictures"));
    }

    public static TheoryData<int> Sizes => new() { 0, 1, 1023, 1024, 1025, 200_000 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void CompressedBytesAreGzipAndComeBackWhole(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size makes each case's bytes the same on every run.
        new Random(size).NextBytes(bytes);
        var packed = Compressor.Compress(bytes);
        Assert.Equal(new byte[] { 0x1F, 0x8B }, packed[..2]);
        Assert.Equal(bytes, Compressor.Uncompress(packed));
    }

    [Fact]
    public void BytesThatAreNotOneWholeGzipMemberAreAnError()
    {
        var packed = Compressor.Compress(new byte[5000]);
        var damaged = (byte[])packed.Clone();
        // A gzip member ends with a four-byte CRC and a four-byte length, so the fifth byte from
        // the end is the last of the CRC.
        damaged[^5] ^= 1; // the checksum
        foreach (var bytes in new[] { Array.Empty<byte>(), new byte[] { 1, 2, 3, 4 }, packed[..10], packed[..20], packed[..^4], packed[..^1], damaged, new byte[40] })
            Assert.Throws<InvalidDataException>(() => Compressor.Uncompress(bytes));
    }
}
