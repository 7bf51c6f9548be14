/*
 * Checks how ResourceManager loads bundles, using small ones written to a GameHost's content. A
 * request waits in loaders until game.Step lets it finish, and its outcome arrives through the two
 * callbacks set in the constructor, which append "loaded path" or "error path" to seen. Tests
 * therefore request, step, then compare seen and the manager's tables, clearing seen before a
 * second phase so that it holds only the later answers. An answer that is in seen before any step
 * was given inside the call itself.
 */
using Game.Core;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class ResourceManagerTests : IDisposable
{
    readonly GameHost game;
    /// <summary>
    /// Holds the announcements in the order they arrived, so comparing it with an array checks
    /// number, order and path together.
    /// </summary>
    readonly List<string> seen = new();
    ResourceManager M => ResourceManager.Instance;

    public ResourceManagerTests()
    {
        game = new GameHost();
        game.Write(Fixtures.Sprites("assets/sprite/icons", "star", "moon"));
        // "star" is in both sprite bundles on purpose: loading this one after the icons meets a
        // name that is already taken.
        game.Write(Fixtures.Sprites("assets/sprite/more", "sun", "star"));
        game.Write(Fixtures.Template("prefabs/ui/card", "Card"));
        // Neither text is called "notes", so a common load of this bundle cannot find an asset by
        // the bundle's name and has to take the first one, "a".
        game.Write(new BundleWriter("prefabs/config/notes").AddText("a", "first").AddText("b", "second"));
        M.AddCallBack(e => seen.Add("loaded " + e.Parameters));
        M.Bind(LoadEvent.LOAD_ERROR, e => seen.Add("error " + e.Parameters));
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Tells the loads that close their bundle when done from the common load, which keeps it open.
    /// </summary>
    bool Open(string bundle) => game.Runtime.Assets.FindOpenBundle(bundle) != null;

    /// <summary>Each way of loading: the request, what it puts where, and whether the bundle stays open.</summary>
    public static TheoryData<string> Loads => new() { "resource", "common", "sprites", "pool" };

    /// <summary>
    /// Any kind without a case of its own is loaded as a pool; that is how "pool" gets there. The
    /// first number after the path is the count of copies checked later.
    /// </summary>
    void Request(string kind, string path)
    {
        switch (kind)
        {
            case "resource": M.LoadResource(path); break;
            case "common": M.LoadCommonResource(path); break;
            case "sprites": M.LoadSprite(path); break;
            case "audio": M.LoadAudio(path); break;
            default: M.LoadAndPushPool(path, 2, 5, 4, 1); break;
        }
    }

    /// <summary>
    /// Resource and pool loads share the card template, since both need a bundle with an object
    /// tree.
    /// </summary>
    static string PathOf(string kind) => kind switch { "sprites" => "assets/sprite/icons", "common" => "prefabs/config/notes", _ => "prefabs/ui/card" };

    [Theory]
    [MemberData(nameof(Loads))]
    public void ALoadFetchesOnceAnnouncesItAndIsAnsweredFromItsTableAfterwards(string kind)
    {
        string path = PathOf(kind);
        Request(kind, path);
        Request(kind, path); // in flight: not fetched twice
        Assert.Equal(new[] { path }, M.loaders);
        Assert.Empty(seen);
        // Two frames are enough for the fetch. The checks above ran before them, so they saw the
        // request still in flight.
        game.Step(2);
        Assert.Equal(new[] { "loaded " + path }, seen);
        Assert.Empty(M.loaders);

        switch (kind)
        {
            case "resource":
                Assert.Equal("Card", ((Node)M.GetResource(path).Required()).name);
                Assert.False(Open(path));
                break;
            case "common":
                Assert.Equal("first", ((TextBlob)M.commonResources[path]).text); // the first asset, no "notes" in it
                Assert.True(Open(path));
                break;
            case "sprites":
                Assert.Equal(2, M.GetSpritesCount());
                Assert.Equal("moon", M.GetSprite("moon").Required().name);
                Assert.True(M.GetSprite("star").Required().texture);
                // Sprite names are matched by case: "star" is found and "Star" is not.
                Assert.Null(M.GetSprite("Star"));
                Assert.False(Open(path));
                break;
            default:
                Assert.True(((Node)M.GetResource(path).Required()).isTemplate);
                // Equals the 2 that Request passes to LoadAndPushPool, counted before Spawn asks
                // for a copy.
                Assert.Equal(2, GamePoolManager.Instance.spawnPool.GetPool(path).Required().Despawned.Count);
                Assert.NotNull(GamePoolManager.Instance.Spawn(path));
                Assert.False(Open(path));
                break;
        }

        // Already loaded: answered at once, inside the call, with nothing fetched.
        seen.Clear();
        Request(kind, path);
        Assert.Equal(new[] { "loaded " + path }, seen);
        Assert.Empty(M.loaders);
    }

    [Fact]
    public void AnAudioRequestIsAnsweredFromTheAudioTable()
    {
        // Our bundles carry no clips (sounds come from the built-in store), so a fetch finds none.
        M.LoadAudio("prefabs/ui/card");
        game.Step(2);
        Assert.Equal(new[] { "error prefabs/ui/card" }, seen);
        Assert.True(game.Log.Contains(LogLevel.Warning, "bundle prefabs/ui/card holds no audio clip to load"));
        Assert.Equal(0, M.GetAudiosCount());

        seen.Clear();
        var clip = SoundClip.Create("beep", new float[10], 1);
        // Put into the table by hand, because no fetch here can supply a clip; the request below
        // then finds it and answers without a step.
        M.audios["audio/beep"] = clip;
        M.LoadAudio("audio/beep");
        Assert.Equal(new[] { "loaded audio/beep" }, seen);
        Assert.Same(clip, M.GetAudio("audio/beep"));
        Assert.Null(M.GetAudio("audio/none"));
    }

    [Fact]
    public void FailuresAreAnnouncedAsErrorsStoreNothingAndCanBeRetried()
    {
        M.LoadResource("prefabs/ui/missing");
        M.LoadAndPushPool("prefabs/config/notes", 1, 1, 1, 1); // a bundle without a template
        M.LoadSprite("prefabs/ui/card"); // a bundle without sprites
        M.LoadResource(null);
        game.Step(2);
        // The null path was requested last but is announced first, ahead of the three that had to
        // wait for a step. Joining null to the text leaves just "error ".
        Assert.Equal(new[] { "error ", "error prefabs/ui/missing", "error prefabs/config/notes", "error prefabs/ui/card" }, seen);
        Assert.Empty(M.resources);
        Assert.Empty(M.sprites);
        Assert.Empty(M.loaders);
        Assert.False(Open("prefabs/config/notes"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "资源加载失败：prefabs/ui/missing"));

        seen.Clear();
        // The bundle exists only from here on, so success on the same path shows that the earlier
        // failure was not remembered.
        game.Write(Fixtures.Template("prefabs/ui/missing", "Missing"));
        M.LoadResource("prefabs/ui/missing");
        game.Step(2);
        Assert.Equal(new[] { "loaded prefabs/ui/missing" }, seen);
    }

    [Fact]
    public void ASpriteNameKeepsItsFirstBundleAndSweptPicturesAreFetchedAgain()
    {
        M.LoadSprite("assets/sprite/icons");
        game.Step(2);
        var star = M.GetSprite("star");
        M.LoadSprite("assets/sprite/more");
        game.Step(2);
        // Two names from each bundle make four, less the shared "star", which leaves 3.
        Assert.Equal(3, M.GetSpritesCount());
        Assert.Same(star, M.GetSprite("star"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "sprite star of assets/sprite/more has the name of one already loaded"));

        // A change of screen sweeps the pictures of closed bundles that nothing shows.
        AssetBundleManager.Instance.ClearAssets(true);
        // The name is no longer answered once its picture is swept, so a caller never gets a
        // sprite without its texture from here.
        Assert.Null(M.GetSprite("moon"));
        seen.Clear();
        M.LoadSprite("assets/sprite/icons");
        // Empty right after the call: the request was not answered from the table, as it would be
        // for sprites still loaded, but went to a new fetch.
        Assert.Empty(seen);
        game.Step(2);
        Assert.Equal(new[] { "loaded assets/sprite/icons" }, seen);
        Assert.True(M.GetSprite("moon").Required().texture);
        Assert.True(M.GetSprite("star").Required().texture);
    }

    [Fact]
    public void UnloadingForgetsOnlyTheResourceAndCallbacksCanBeRemoved()
    {
        M.LoadResource("prefabs/ui/card");
        M.LoadSprite("assets/sprite/icons");
        game.Step(2);
        M.UnloadResource("prefabs/ui/card");
        M.UnloadResource(null);
        Assert.Null(M.GetResource("prefabs/ui/card"));
        // Unloading the card and unloading null both leave the two icons in place.
        Assert.Equal(2, M.GetSpritesCount());

        var late = new List<object?>();
        EventObjectHandler handler = e => late.Add(e.Parameters);
        M.AddCallBack(handler);
        // The icons are already loaded, so this call runs the handler before it returns. The same
        // request after the removal adds nothing, which leaves exactly one entry in late.
        M.LoadSprite("assets/sprite/icons");
        M.RemoveCallBack(handler);
        M.LoadSprite("assets/sprite/icons");
        Assert.Equal(new object[] { "assets/sprite/icons" }, late);
        Assert.Equal(ClientConfig.GetPath("prefabs/ui/card"), M.GetPath("prefabs/ui/card"));
    }
}
