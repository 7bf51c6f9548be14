using Game.Core.Loader;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests.Components;

/// <summary>The gallery template as shipped, loaded the way a view loads its template.</summary>
public class GalleryContentTests
{
    [Fact]
    public void TheGalleryLoadsWithItsRigAndEveryPartAndFlipBookPictureAfterItsBundlesClose()
    {
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false);
        Assert.True(game.Host.StepUntil(() => Client.Instance?.IsReady == true, 10));
        Node? template = null;
        var loader = new ResourceLoader("prefabs/ui/galleryview", "GalleryView", false);
        loader.Bind(LoadEvent.LOAD_COMPLETE, e => template = ((ResourceLoader)e.sender.Required()).resource as Node);
        loader.Load();
        Assert.True(game.Host.StepUntil(() => template != null, 20));
        game.Step(2); // the loader has closed the bundles by now
        var gallery = EngineObject.Clone(template).Required();
        game.Step(30);

        var creatures = gallery.FindAllBelow<PartAnimator>();
        Assert.Equal(3, creatures.Count);
        foreach (var c in creatures)
        {
            Assert.Equal("creature", c.rig.Required().name);
            Assert.Equal("standby1", c.CurrentAnimationName);
        }
        // Standing by, every slot of the creature shows a part, and every decoration its picture.
        foreach (var r in gallery.FindAllBelow<SpriteDrawer>())
            Assert.True(r.sprite != null && r.sprite.texture, $"{r.node.name} has its picture");
        var bloom = gallery.placement.FindPath("Decor/Bloom").Required().node.Get<BasicScript.Component.FrameAnimation>().Required();
        Assert.Equal(6, bloom.assets.Required().sprites.Count);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
