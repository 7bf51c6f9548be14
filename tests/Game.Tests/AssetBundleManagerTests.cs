/*
 * Checks how the bundle manager starts up, limits its memory sweeps, clears its cache and refuses
 * names that lead out of the asset folder. The start-up tests create the host with start set to
 * false, write or damage the content files, attach listeners and only then step, because the
 * manifest is read during the first frames. The other tests use a started host and drive the
 * manager or ClientConfig directly. Results are read from the event order, the sweep counter, the
 * request state and the log.
 */
using Game.Core;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class AssetBundleManagerTests
{
    /// <summary>
    /// The returned list is live: the handlers go on appending to it as frames are stepped. It
    /// therefore has to be called before the stepping whose events matter, and the list keeps them
    /// in the order they were raised.
    /// </summary>
    static List<string> Record(AssetBundleManager m)
    {
        var seen = new List<string>();
        m.Bind(LoadEvent.LOAD_ERROR, e => seen.Add("error"));
        m.Bind(LoadEvent.LOAD_COMPLETE, e => seen.Add("complete"));
        return seen;
    }

    [Fact]
    public void StartUpReadsTheManifestAndTheFontThenReportsReady()
    {
        using var game = new GameHost(start: false);
        game.Write(Fixtures.Manifest(("prefabs/ui/a", new[] { "assets/sprite/s" }), ("assets/sprite/s", Array.Empty<string>())));
        game.Write(Fixtures.Font());
        var seen = Record(AssetBundleManager.Instance);
        // Ten frames is a limit, not a wait: stepping ends as soon as the client reports ready,
        // and the assertion fails if it does not.
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
        var m = AssetBundleManager.Instance;
        Assert.Equal(new[] { "complete" }, seen);
        Assert.Equal(new[] { "assets/sprite/s" }, m.manifest.Required().GetAllDependencies("prefabs/ui/a"));
        Assert.Equal("myfont.ttf", m.font.Required().name);
        Assert.True(m.commonResources["assets/font/myfont"]);
        Assert.True(m.mainAssetBundle.Required().IsUnloaded); // closed once read; the manifest stays usable
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AMissingManifestReportsAnErrorThenReadyAndAMissingFontIsLogged()
    {
        using var game = new GameHost(start: false);
        var seen = Record(AssetBundleManager.Instance);
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
        // The complete event follows even after an error, so whoever waits for it to go on with
        // start-up is not left hanging when there is no manifest.
        Assert.Equal(new[] { "error", "complete" }, seen);
        Assert.Null(AssetBundleManager.Instance.manifest);
        Assert.Null(AssetBundleManager.Instance.font);
        Assert.True(game.Log.Contains(LogLevel.Info, "字体资源加载失败"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("past end")]
    [InlineData("empty")]
    public void ACorruptManifestIsAnErrorNotACrash(string damage)
    {
        using var game = new GameHost(start: false);
        // The offsets damaged below are fixed positions in the bytes written for this single entry
        // without dependencies. A change to the entry or to the pack layout can move them.
        var bytes = Fixtures.Manifest(("a", Array.Empty<string>())).ToArray();
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "magic" => Damage(bytes, 0, (byte)'X'),
            "version" => Damage(bytes, 4, 9),
            "past end" => Damage(bytes, 58, 0x7F), // the top byte of the asset's length in the table
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(Path.Combine(game.ContentDir, "StreamingAssets"), bytes);
        var seen = Record(AssetBundleManager.Instance);
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
        // Only the first event is compared, so this case does not depend on what is raised after
        // the error.
        Assert.Equal("error", seen[0]);
        Assert.True(game.Log.Contains(LogLevel.Warning, "could not be opened"));
    }

    static byte[] Damage(byte[] b, int at, byte value)
    {
        // Works on a copy, so the caller's array keeps its original bytes.
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    [Fact]
    public void SweepsRunAtMostOncePerFiveSecondsUnlessForced()
    {
        using var game = new GameHost();
        var m = AssetBundleManager.Instance;
        var assets = game.Runtime.Assets;
        game.Host.StepTime(1);
        // The forced sweep sets the starting point: both the counter and lastUnloadTime are read
        // right after it, and the five seconds are counted from here.
        m.UnloadUnusedAssets(true);
        int after = assets.SweepCount;
        float last = m.lastUnloadTime;

        m.UnloadUnusedAssets(false);
        // At 4.9 s the unforced call is still refused. The further 0.5 s below brings the total to
        // 5.4 s, past the limit, and exactly one sweep is added.
        game.Host.StepSeconds(4.9);
        m.UnloadUnusedAssets(false);
        Assert.Equal(after, assets.SweepCount);

        game.Host.StepSeconds(0.5);
        m.UnloadUnusedAssets(false);
        Assert.Equal(after + 1, assets.SweepCount);
        Assert.True(m.lastUnloadTime > last);

        // No time has passed since the last sweep, so only the force flag can let this one
        // through.
        m.UnloadUnusedAssets(true);
        Assert.Equal(after + 2, assets.SweepCount);
    }

    [Fact]
    public void ClearAssetsResetsTheCountSweepsAndDisposesTheCacheWhenAsked()
    {
        using var game = new GameHost();
        game.Write(Fixtures.Sprites("assets/sprite/s", "a"));
        game.Host.StepUntil(() => Client.Instance.Required().IsReady, 10);
        var m = AssetBundleManager.Instance;
        var record = new global::Game.Core.Loader.AssetBundleData(ClientConfig.OpenBundle(ClientConfig.GetPath("assets/sprite/s")), 1);
        // The record is put into the cache by hand, keyed by its full path, so the test knows
        // exactly what ClearAssets has to keep or dispose.
        m.loadedResources[ClientConfig.GetPath("assets/sprite/s")] = record;
        game.Step(2);
        // The bundle is taken from the request only after the two steps above have let it finish.
        record.assetBundle = record.www.Required().assetBundle;
        // Raises the loading count to a value other than zero, so that the reset can be seen.
        for (int i = 0; i < 4; i++) m.CountLoaderIn();
        int sweeps = game.Runtime.Assets.SweepCount;

        m.ClearAssets(false);
        Assert.Equal(0, m.loadingResNum);
        Assert.Single(m.loadedResources);
        Assert.Equal(sweeps + 1, game.Runtime.Assets.SweepCount);

        m.ClearAssets(true);
        Assert.Empty(m.loadedResources);
        Assert.True(record.www == null && record.assetBundle == null);
        Assert.Equal(sweeps + 2, game.Runtime.Assets.SweepCount);
        // Common resources such as the font live in their own table, which even a full clear
        // leaves alone.
        Assert.True(m.commonResources.ContainsKey("assets/font/myfont"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("prefabs/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("prefabs\\ui\\mainview")]
    [InlineData("c:/windows")]
    [InlineData("")]
    public void ABundleNameThatWouldLeaveTheAssetFolderIsTreatedAsMissing(string name)
    {
        using var game = new GameHost();
        // A real file where the escaping name would lead, to show it is not opened.
        var outside = Path.Combine(Path.GetDirectoryName(game.ContentDir.TrimEnd(Path.DirectorySeparatorChar))!, "outside");
        // The trailing separator is trimmed above because GetDirectoryName of "/tmp/x/" gives
        // "/tmp/x", not the parent. Both "../outside" and "prefabs/../../outside" lead to this
        // file; the other names do not, and have to be refused all the same.
        Fixtures.Font().WriteTo(outside);
        try
        {
            var request = ClientConfig.OpenBundle(ClientConfig.GetPath(name));
            game.Step(2);
            // A refused name still yields a finished request with a null bundle, so code that
            // waits on isDone does not wait forever.
            Assert.True(request.isDone);
            Assert.Null(request.assetBundle);
            Assert.True(game.Log.Contains(LogLevel.Warning, "outside the asset folder"));
        }
        finally { File.Delete(outside); }
    }

    /// <summary>
    /// The counterpart to the refused names: the folder check must let nested paths and plain file
    /// names through.
    /// </summary>
    [Theory]
    [InlineData("prefabs/ui/mainview")]
    [InlineData("StreamingAssets")]
    [InlineData("assets/font/myfont")]
    public void OrdinaryBundleNamesStayInside(string name) => Assert.True(ClientConfig.IsInsideRoot(ClientConfig.GetPath(name)));
}
