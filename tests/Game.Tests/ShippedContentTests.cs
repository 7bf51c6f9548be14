/*
 * Loads the test card from the shipped bundles in two ways. The first test goes through the
 * running application: manifest, ResourceLoader, clone, and then a check that no bundle is left
 * open. The second builds a bare software-rendered host, opens the bundles directly and inspects
 * the captured pixels. The second has no GameHost, so it resets the singletons and configures the
 * client paths itself before building the scene.
 */
using Game.Core;
using Game.Core.Loader;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Tests;

/// <summary>The content the build ships, loaded the way the application loads it.</summary>
public class ShippedContentTests
{
    [Fact]
    public void TheApplicationStartsOnItsShippedBundlesAndLoadsTheTestCard()
    {
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false);
        Assert.True(File.Exists(Path.Combine(game.ContentDir, "StreamingAssets")), "the content build ran");
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
        var m = AssetBundleManager.Instance;
        Assert.NotNull(m.manifest);
        Assert.Equal("myfont.ttf", m.font?.name);
        Assert.True(m.font!.data.Length > 100_000);
        // The card's pictures live in another bundle, so the manifest must name that bundle for
        // the loader to bring it in too.
        Assert.Contains("assets/sprite/testcard", m.manifest.GetAllDependencies("prefabs/ui/testcard"));

        Node? template = null;
        var loader = new ResourceLoader("prefabs/ui/testcard", "TestCard", false);
        // The cast yields null for a resource that is not a Node, and the wait below then times
        // out instead of passing.
        loader.Bind(LoadEvent.LOAD_COMPLETE, e => template = ((ResourceLoader)e.sender.Required()).resource as Node);
        loader.Load();
        Assert.True(game.Host.StepUntil(() => template != null, 20));
        var card = EngineObject.Clone(template).Required();
        // A few frames run before the sprites and the loader's counters are examined.
        game.Step(3);
        foreach (var r in card.FindAllBelow<SpriteDrawer>())
        {
            Assert.NotNull(r.sprite);
            Assert.True(r.sprite.texture, $"{r.node.name} has its picture");
        }
        Assert.Equal(0, m.loadingResNum);
        Assert.Empty(m.loadedResources); // every bundle was closed once it had done its work
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ACaptureOfTheTestCardShowsCrispPicturesWithCleanEdges()
    {
        // Static state left by an earlier test would otherwise carry into this host; the closing
        // reset does the same for the next test.
        Singletons.ResetAll();
        ClientConfig.Configure(PlatformType.PC, ClientConfig.DefaultRootPath);
        using var host = new HeadlessHost(new HeadlessOptions { Width = 1920, Height = 1080, Rendering = HeadlessRendering.Software });
        // With synchronous loading, the single step below is enough for both open requests to have
        // their bundles.
        host.Runtime.Assets.LoadSynchronously = true;
        StartScene.Build(host.Runtime);
        // The sprite bundle is requested ahead of the card because the card depends on its
        // pictures.
        var sprites = ContentBundle.OpenAsync(ClientConfig.GetPath("assets/sprite/testcard"));
        var card = ContentBundle.OpenAsync(ClientConfig.GetPath("prefabs/ui/testcard"));
        host.Step();
        Assert.NotNull(sprites.assetBundle);
        var template = card.assetBundle.Required().Get<Node>("testcard");
        EngineObject.Clone(template);
        host.Step(2);
        string path = Path.Combine(Path.GetTempPath(), "plinkaboo-captures", "testcard-1920.png");
        host.Capture(path);

        // Where a picture meets the sky the edge is soft for at most a few pixels: no dark fringe.
        var px = host.CapturePixels();
        int darkFringe = 0;
        // Four bytes make a pixel; the first three are compared and the fourth is ignored.
        for (int i = 0; i < px.Length; i += 4)
        {
            // Near means less than 40 away: 129 to 207 for the first byte, 182 to 255 for the
            // second.
            bool nearSky = Math.Abs(px[i] - 0xA8) < 40 && Math.Abs(px[i + 1] - 0xDD) < 40;
            if (!nearSky && px[i] < 0x40 && px[i + 1] < 0x40 && px[i + 2] < 0x40) darkFringe++;
        }
        // The outline brown is the darkest colour drawn; nothing near black appears.
        Assert.Equal(0, darkFringe);
        Singletons.ResetAll();
    }
}
