/*
 * Runs the resource and sprite loaders against a few small bundles and checks their events, their
 * results and the books that AssetBundleManager keeps. The constructor writes the bundles to an
 * unstarted host and then steps it until the client is ready. A test queues one or more loaders,
 * steps until a handler has recorded an outcome, and usually steps three frames more, because
 * dependencies are released after completion. Only then does it expect loadedResources to be empty
 * and loadingResNum to be zero.
 */
using Game.Core;
using Game.Core.Loader;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class LoaderTests : IDisposable
{
    readonly GameHost game;
    AssetBundleManager M => AssetBundleManager.Instance;

    public LoaderTests()
    {
        game = new GameHost(start: false);
        // The manifest sets up the cases: a and b share one sprite bundle, a also names a font,
        // and broken names a sprite bundle for which no file is written. The path prefabs/ui/none,
        // used further down, is absent from both manifest and files.
        game.Write(Fixtures.Manifest(
            ("prefabs/ui/a", new[] { "assets/sprite/shared", "assets/font/myfont" }),
            ("prefabs/ui/b", new[] { "assets/sprite/shared" }),
            ("prefabs/ui/broken", new[] { "assets/sprite/missing" }),
            ("assets/sprite/shared", Array.Empty<string>())));
        game.Write(Fixtures.Font());
        game.Write(Fixtures.Sprites("assets/sprite/shared", "star", "Star2"));
        game.Write(Fixtures.Template("prefabs/ui/a", "ViewA", "assets/sprite/shared:star"));
        game.Write(Fixtures.Template("prefabs/ui/b", "ViewB"));
        game.Write(Fixtures.Template("prefabs/ui/broken", "Broken"));
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// loadedResources and the read-ahead list are keyed by this full path, whereas commonResources
    /// is looked up by the bare name.
    /// </summary>
    string Full(string name) => ClientConfig.GetPath(name);

    (ResourceLoader loader, List<string> seen) Queue(string path, string asset, bool dontDestroySprite = false, Action<ResourceLoader>? onComplete = null)
    {
        // Both handlers are bound before Load, since a loader with a null path reports its error
        // inside Load itself. The list gets one entry per event, so comparing it with a
        // one-element array also proves that no second event came.
        var loader = new ResourceLoader(path, asset, dontDestroySprite);
        var seen = new List<string>();
        loader.Bind(LoadEvent.LOAD_COMPLETE, e =>
        {
            seen.Add("complete");
            onComplete?.Invoke((ResourceLoader)e.sender.Required());
        });
        loader.Bind(LoadEvent.LOAD_ERROR, e => seen.Add("error"));
        loader.Load();
        return (loader, seen);
    }

    [Fact]
    public void ATemplateLoadsWithItsDependenciesAndItsSpritesResolve()
    {
        Node? template = null;
        bool mainOpenDuringHandler = false;
        // The path and the asset name are given in mixed case on purpose: the loader has to lower
        // both to find the bundle, as the two assertions after this call check.
        var (loader, seen) = Queue("prefabs/ui/A", "ViewA", onComplete: l =>
        {
            template = (Node?)l.resource;
            // Looked up inside the handler because the main bundle is open only until the loader
            // is destroyed on the next line; the lookup after the wait already finds it gone.
            mainOpenDuringHandler = M.loadedResources.ContainsKey(Full("prefabs/ui/a"));
            l.Destroy();
        });
        Assert.Equal("prefabs/ui/a", loader.path);
        Assert.Equal("viewa", loader.resourceName);
        Assert.True(game.Host.StepUntil(() => seen.Count > 0, 20));
        Assert.Equal(new[] { "complete" }, seen);
        Assert.True(mainOpenDuringHandler);
        Assert.False(M.loadedResources.ContainsKey(Full("prefabs/ui/a"))); // released right after
        Assert.NotNull(template);
        Assert.True(template.isTemplate);
        var copy = EngineObject.Clone(template).Required();
        // The sprite lives in the shared bundle, so a resolved name on the clone shows that the
        // dependency was open when the template was built.
        Assert.Equal("star", copy.Get<SpriteDrawer>().Required().sprite.Required().name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), copy.placement.FindPath("Child").Required().localPosition);

        // The font dependency was never opened, counted or released by the loader.
        Assert.False(M.loadedResources.ContainsKey(Full("assets/font/myfont")));
        Assert.True(M.commonResources["assets/font/myfont"]);
        // Dependencies go one fixed step later; then nothing is held.
        game.Step(3);
        Assert.Empty(M.loadedResources);
        Assert.Equal(0, M.loadingResNum);
        // Objects loaded from closed bundles stay usable.
        Assert.True(copy.Get<SpriteDrawer>().Required().sprite.Required().texture);
    }

    [Theory]
    [InlineData(false, 3)] // the pump starts it; the dependency, then the main bundle, each a frame
    [InlineData(true, 1)]  // read ahead: everything in the frame the pump starts it
    public void ALoaderWhoseBundlesWereReadAheadCompletesInTheFrameItStarts(bool readAhead, int frames)
    {
        // The read-ahead is asked for with a capital A and the loader with a small one. Both must
        // come to the same key, or the loader would still need three frames.
        if (readAhead) M.ReadAhead("prefabs/ui/A");
        var (_, seen) = Queue("prefabs/ui/a", "viewa", onComplete: l => l.Destroy());
        int steps = 0;
        while (seen.Count == 0 && steps < 20)
        {
            game.Step();
            steps++;
        }
        Assert.Equal(new[] { "complete" }, seen);
        Assert.Equal(frames, steps);
        // Loading uses up what was read ahead, so nothing is left waiting in memory once the
        // loader has completed.
        Assert.Empty(game.Runtime.Assets.ReadAheadPaths);
        Assert.Equal(1, M.loadingResNum); // still counted until its dependencies go, a fixed step later
        game.Step(3);
        Assert.Empty(M.loadedResources);
        Assert.Equal(0, M.loadingResNum);
    }

    [Fact]
    public void AReadAheadForALaterRequestDropsTheEarliersFilesButKeepsWhatBothNeedAndNeverTheFont()
    {
        M.ReadAhead("prefabs/ui/a");
        // Sorting makes the comparison independent of the order in which the paths are held. The
        // font is in the manifest as a dependency of a, yet it is not in the list.
        Assert.Equal(new[] { Full("assets/sprite/shared"), Full("prefabs/ui/a") }, game.Runtime.Assets.ReadAheadPaths.Order());
        M.ReadAhead("prefabs/ui/b");
        Assert.Equal(new[] { Full("assets/sprite/shared"), Full("prefabs/ui/b") }, game.Runtime.Assets.ReadAheadPaths.Order());
    }

    [Fact]
    public void TwoLoadersShareADependencyThatIsOpenedOnceAndClosedAfterTheSecondRelease()
    {
        var counts = new List<int>();
        // Neither handler destroys its loader, so the releases seen below are the loaders' own.
        // The count is read during each completion, and 2 both times shows that the first loader
        // to finish has not yet given up its share.
        var (_, seenA) = Queue("prefabs/ui/a", "viewa", onComplete: _ => counts.Add(M.loadedResources[Full("assets/sprite/shared")].quoteNum));
        var (_, seenB) = Queue("prefabs/ui/b", "viewb", onComplete: _ => counts.Add(M.loadedResources[Full("assets/sprite/shared")].quoteNum));
        var shared = (AssetBundleData?)null;
        game.Step();
        // The record is kept in a variable while the dictionary still has it, so that its
        // assetBundle can be checked after the entry has been removed.
        shared = M.loadedResources[Full("assets/sprite/shared")];
        Assert.Equal(2, shared.quoteNum);
        Assert.True(game.Host.StepUntil(() => seenA.Count > 0 && seenB.Count > 0, 20));
        Assert.Equal(new[] { 2, 2 }, counts);
        game.Step(3);
        Assert.False(M.loadedResources.ContainsKey(Full("assets/sprite/shared")));
        Assert.Null(shared.assetBundle);
        Assert.Null(game.Runtime.Assets.FindOpenBundle("assets/sprite/shared"));
    }

    [Fact]
    public void ASecondLoaderOfABundleStillHeldGetsTheFirstLoadersAssetWhateverItNamed()
    {
        // This extra hold keeps the record of the main bundle alive between the two loaders;
        // without it the first loader's release would remove the record, and the second would load
        // afresh.
        BundleCache.Acquire(Full("prefabs/ui/a"), out _); // someone else holds the bundle throughout
        var results = new List<object?>();
        Queue("prefabs/ui/a", "viewa", onComplete: l => results.Add(l.resource));
        Assert.True(game.Host.StepUntil(() => results.Count == 1, 20));
        Queue("prefabs/ui/a", "something-else", onComplete: l => results.Add(l.resource));
        Assert.True(game.Host.StepUntil(() => results.Count == 2, 20));
        Assert.NotNull(results[0]);
        // The second loader asked for a name that the bundle does not have and still got the first
        // object, so the loaded asset is remembered for the bundle and not for the asset name.
        Assert.Same(results[0], results[1]);
        // Pairs with the Acquire above. With the last hold gone the record disappears at once,
        // without a step in between.
        BundleCache.Release(Full("prefabs/ui/a"));
        Assert.False(M.loadedResources.ContainsKey(Full("prefabs/ui/a")));
    }

    [Fact]
    public void KeptSpriteDependenciesStayOpenUntilALoaderWithoutTheFlagReleasesThem()
    {
        var (_, seen) = Queue("prefabs/ui/b", "viewb", dontDestroySprite: true);
        game.Host.StepUntil(() => seen.Count > 0, 20);
        game.Step(3);
        // With the flag set, the release still takes the count down to 0 but leaves the record and
        // its open bundle in place. A later loader without the flag uses the same record, and its
        // release removes it.
        var record = M.loadedResources[Full("assets/sprite/shared")];
        Assert.Equal(0, record.quoteNum);
        Assert.True(record.assetBundle);

        var (_, seen2) = Queue("prefabs/ui/b", "viewb");
        game.Host.StepUntil(() => seen2.Count > 0, 20);
        game.Step(3);
        Assert.False(M.loadedResources.ContainsKey(Full("assets/sprite/shared")));
    }

    [Fact]
    public void FailuresAreLoggedReportedAndTheLoaderDestroysItself()
    {
        // The first path has no file at all, so its load fails. The second has a file but a
        // dependency without one, which costs only a warning.
        var (missing, seenMissing) = Queue("prefabs/ui/none", "x");
        var (broken, seenBroken) = Queue("prefabs/ui/broken", "broken");
        Assert.True(game.Host.StepUntil(() => seenMissing.Count > 0 && seenBroken.Count > 0, 20));
        Assert.Equal(new[] { "error" }, seenMissing);
        Assert.Equal(new[] { "complete" }, seenBroken); // a failed dependency does not stop the load
        // The texts are matched exactly as the loaders write them, and the levels differ: info for
        // a main bundle that fails, warning for a dependency. A change of wording in the loader
        // has to be made here too.
        Assert.True(game.Log.Contains(LogLevel.Info, "资源加载失败：" + Full("prefabs/ui/none")));
        Assert.True(game.Log.Contains(LogLevel.Warning, "依赖资源加载失败：" + Full("assets/sprite/missing")));
        game.Step(3);
        Assert.Null(missing.Name); // destroyed itself
        Assert.Equal(0, M.loadingResNum);
        // The record of the file that could not be opened stays, and fails the same way again.
        Assert.True(M.loadedResources.ContainsKey(Full("prefabs/ui/none")));

        // A null path never reaches the queue: the error is raised before Load returns, with no
        // step of the host, so a handler bound after Load would miss it.
        var nullPath = new ResourceLoader(null, "x", false);
        bool error = false;
        nullPath.Bind(LoadEvent.LOAD_ERROR, _ => error = true);
        nullPath.Load();
        Assert.True(error); // at once, inside Load
    }

    /// <summary>
    /// Each row pairs a kind of bad content with a text that the one logged line must contain, so
    /// the message has to lead a reader to the asset or the value at fault.
    /// </summary>
    [Theory]
    [InlineData("no such asset", "has no asset nosuchview")]
    [InlineData("an enum name with a changed byte", "InO/tSine is no")]
    [InlineData("a number where a flag goes", "ViewB")]
    [InlineData("a number beyond 32 bits", "ViewB")]
    [InlineData("a component no template may carry", "unknown component type \"Client\"")]
    public void AnAssetThatIsMissingOrCannotBeReadFailsTheLoadWithOneLine(string what, string logged)
    {
        // Only the rows that need a damaged component get one. "no such asset" gives null, keeps
        // the sound bundle from the constructor and asks for a name that is not in it. The number
        // 4294967296 is 2 to the power 32, one more than 32 bits can hold.
        string? component = what switch
        {
            "an enum name with a changed byte" => """{ "type": "StateAnimator", "states": [ { "name": "Anim", "tracks": [ { "property": "Scale", "keys": [ { "time": 0, "value": [1], "ease": "InO/tSine" } ] } ] } ] }""",
            "a number where a flag goes" => """{ "type": "SpriteDrawer", "flipX": 1 }""",
            "a number beyond 32 bits" => """{ "type": "SpriteDrawer", "sortingOrder": 4294967296 }""",
            "a component no template may carry" => """{ "type": "Client" }""",
            _ => null,
        };
        // Replaces the bundle the constructor wrote. This works because no loader has opened
        // prefabs/ui/b yet in this test.
        if (component != null)
            game.Write(new BundleWriter("prefabs/ui/b").Add("viewb", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(
                $$"""{ "name": "ViewB", "components": [ {{component}} ] }""")));
        var (loader, seen) = Queue("prefabs/ui/b", what == "no such asset" ? "nosuchview" : "viewb");
        game.Step(10);
        Assert.Equal(new[] { "error" }, seen);
        Assert.Null(loader.resource);
        Assert.Single(game.Log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(logged));
        // Together with the line above, this means exactly one line at warning level or higher,
        // and that it is the expected one. A failure reported at two levels of the code would
        // break it.
        Assert.Single(game.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(0, M.loadingResNum);
        Assert.Empty(M.loadedResources);
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotLeakTheLoaderCountOrItsBundles()
    {
        // The exception leaves the handler in the middle of the loader's completion. The count and
        // the bundles must still be released, and the exception must appear in the log and not
        // vanish.
        Queue("prefabs/ui/a", "viewa", onComplete: _ => throw new InvalidOperationException("view failed"));
        game.Step(10);
        Assert.Equal(0, M.loadingResNum);
        Assert.Empty(M.loadedResources);
        Assert.True(game.Log.Contains(LogLevel.Error, "view failed"));
    }

    [Fact]
    public void ClearingTheCacheWhileALoaderWaitsIsSkippedAtRelease()
    {
        // The cache is cleared from inside the handler, when the loader has yet to release its
        // dependencies. The release then finds no records and has to pass over them without
        // logging an error, while the loading count still falls to 0.
        var (_, seen) = Queue("prefabs/ui/a", "viewa", onComplete: _ => M.ClearAssets(true));
        Assert.True(game.Host.StepUntil(() => seen.Count > 0, 20));
        game.Step(3);
        Assert.Empty(M.loadedResources);
        Assert.Equal(0, M.loadingResNum);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SpriteLoadersFindSpritesByExactNameAndReleaseWhenAsked()
    {
        // With isUnloadAB false the bundle stays open after completion, which the assetBundle
        // check relies on; Destroy(true) then closes it at once, without a step.
        var loader = new SpriteLoader("assets/sprite/shared", "unused", isUnloadAB: false, isCommonRes: false);
        bool done = false;
        loader.Bind(LoadEvent.LOAD_COMPLETE, _ => done = true);
        loader.Load();
        Assert.True(game.Host.StepUntil(() => done, 20));
        Assert.Equal("Star2", loader.GetSprite("Star2").Required().name);
        // Sprite names keep their case, unlike the bundle and asset names that ResourceLoader
        // lowers, so "star2" does not find "Star2".
        Assert.Null(loader.GetSprite("star2"));
        Assert.True(loader.assetBundle);
        loader.Destroy(true);
        Assert.False(M.loadedResources.ContainsKey(Full("assets/sprite/shared")));
        Assert.Null(loader.resource);

        var missing = new SpriteLoader("assets/sprite/none", null, true, false);
        bool failed = false;
        missing.Bind(LoadEvent.LOAD_ERROR, _ => failed = true);
        missing.Load();
        Assert.True(game.Host.StepUntil(() => failed, 20));
        Assert.True(game.Log.Contains(LogLevel.Info, "Sprite资源加载失败：" + Full("assets/sprite/none")));
    }
}

public class EditorLoaderTests
{
    /// <summary>
    /// Builds its own host because the platform is chosen when the host is constructed. Completion
    /// already leaves the count at 0 here, whereas the tests above still see 1 in the completing
    /// frame.
    /// </summary>
    [Fact]
    public void InTheEditorTheCountFallsAtCompletionButDependenciesAreHeldTwentySeconds()
    {
        using var game = new GameHost(platform: PlatformType.Editor, start: false);
        game.Write(Fixtures.Manifest(("prefabs/ui/b", new[] { "assets/sprite/shared" }), ("assets/sprite/shared", Array.Empty<string>())));
        game.Write(Fixtures.Sprites("assets/sprite/shared", "star"));
        game.Write(Fixtures.Template("prefabs/ui/b", "ViewB"));
        game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10);
        var m = AssetBundleManager.Instance;
        var loader = new ResourceLoader("prefabs/ui/b", "viewb", false);
        bool done = false;
        loader.Bind(LoadEvent.LOAD_COMPLETE, _ => done = true);
        loader.Load();
        Assert.True(game.Host.StepUntil(() => done, 20));
        Assert.Equal(0, m.loadingResNum);
        // The two waits stand on either side of the twenty-second hold: after 19 seconds the
        // dependency is still open, after 20.5 it is gone.
        game.Host.StepSeconds(19);
        Assert.True(m.loadedResources.ContainsKey(ClientConfig.GetPath("assets/sprite/shared")));
        game.Host.StepSeconds(1.5);
        Assert.False(m.loadedResources.ContainsKey(ClientConfig.GetPath("assets/sprite/shared")));
    }
}
