/*
 * Tests the small helpers around the scene: transform setters, palette colours, the camera, the
 * registry of views, pointer listeners, and the pools with the effects drawn from them. Each test
 * runs on a host of its own, made without the client, so that no game screen alters the camera or
 * the registry. The managers are reached through their Instance properties, and the host is
 * created before they are used and disposed after the test.
 */
using Game.Core;
using Game.Kelo;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class KeloTransformTests : IDisposable
{
    readonly GameHost game = new(start: false, withClient: false);
    public void Dispose() => game.Dispose();

    [Fact]
    public void SettersChangeOnlyTheComponentsTheyName()
    {
        var parent = new Node("P");
        // The parent stands at x 10 so that world and local x differ: a world x of 3 reads as -7
        // locally. A setter that confused the two would show here.
        parent.placement.position = new Vector3(10, 0, 0);
        var t = new Node("T", parent.placement).placement;
        t.position = new Vector3(1, 2, 5);
        KeloTransform.SetX(t, 3);
        Assert.Equal(new Vector3(3, 2, 5), t.position);
        KeloTransform.SetLocalZ(t, 7);
        // The -7 comes from the SetX(t, 3) above, so setting the local z has left x and y as they
        // were.
        Assert.Equal(new Vector3(-7, 2, 7), t.localPosition);
        KeloTransform.SetLocalScaleY(t, 2);
        Assert.Equal(new Vector3(1, 2, 1), t.localScale);
        t.localAngles = new Vector3(10, 20, 30);
        KeloTransform.SetLocalRotationZ(t, 45);
        Assert.Equal(new Vector3(10, 20, 45), t.localAngles);
        Assert.Equal(45f, KeloTransform.GetLocalRotationZ(t));
    }

    [Fact]
    public void EveryOperationOnAnAbsentOrDestroyedTargetDoesNothing()
    {
        var gone = new Node("Gone");
        var r = gone.Attach<SpriteDrawer>();
        // Destroys the node and its drawer while the variables still refer to them; the loop below
        // covers null and this destroyed state alike.
        EngineObject.DiscardNow(gone);
        foreach (var t in new[] { null, gone.placement })
        {
            KeloTransform.SetObjectActive(t, true);
            KeloTransform.SetX(t, 1); KeloTransform.SetY(t, 1); KeloTransform.SetZ(t, 1);
            KeloTransform.SetXY(t, 1, 1); KeloTransform.SetXY(t, Vector2.One); KeloTransform.SetXYZ(t, 1, 1, 1); KeloTransform.SetXYZ(t, Vector3.One);
            KeloTransform.SetLocalX(t, 1); KeloTransform.SetLocalY(t, 1); KeloTransform.SetLocalZ(t, 1);
            KeloTransform.SetLocalXY(t, 1, 1); KeloTransform.SetLocalXY(t, Vector2.One); KeloTransform.SetLocalXYZ(t, 1, 1, 1); KeloTransform.SetLocalPosition(t, Vector3.One);
            KeloTransform.SetLocalScaleX(t, 2); KeloTransform.SetLocalScaleY(t, 2); KeloTransform.SetLocalScaleXY(t, 2, 2); KeloTransform.SetLocalScaleXYZ(t, 2, 2, 2);
            KeloTransform.SetLocalRotationZ(t, 9);
            // With no target the getters return neutral values, 1 for scale and 0 for rotation, so
            // callers can go on calculating with them.
            Assert.Equal(1f, KeloTransform.GetLocalScaleY(t));
            Assert.Equal(0f, KeloTransform.GetLocalRotationZ(t));
        }
        KeloTransform.SetSpriteColor(null, new Color32(1, 2, 3, 4));
        KeloTransform.SetSpriteColor(r, new Color32(1, 2, 3, 4));
        KeloTransform.SetSpriteAlpha(r, 0.5f);
        // Still zero although the setters were called with 1 on this very placement: nothing was
        // written to it.
        Assert.Equal(Vector3.Zero, gone.placement.localPosition);
    }

    [Fact]
    public void SpriteColoursConvertBytesAndAlphaKeepsTheColourExactly()
    {
        var r = new Node("S").Attach<SpriteDrawer>();
        KeloTransform.SetSpriteColor(r, new Color32(255, 0, 128, 255));
        // Bytes are divided by 255, so 128 becomes 128 / 255, slightly more than a half.
        Assert.Equal(new Color(1, 0, 128 / 255f, 1), r.color);
        // 0.3 and 0.9 are not whole steps of 1 / 255 (76.5 and 229.5), so passing the colour
        // through bytes would change it and fail the exact comparison.
        r.color = new Color(0.3f, 0.6f, 0.9f, 1);
        KeloTransform.SetSpriteAlpha(r, 0.5f);
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0.5f), r.color);
    }

    [Fact]
    public void PaletteColoursCoverEveryEntryAndNothingElse()
    {
        var notes = ColorUtil.colorsB.Select(c => c.ToColor()).ToHashSet();
        var balloons = ColorUtil.colorsA.Select(c => c.ToColor()).ToHashSet();
        var seenNotes = new HashSet<Color>();
        var seenBalloons = new HashSet<Color>();
        // The colours are drawn at random. With 23 note colours drawn evenly, 3000 draws leave
        // practically no chance that one is not seen.
        for (int i = 0; i < 3000; i++)
        {
            seenNotes.Add(ColorUtil.GetNoteColor());
            seenBalloons.Add(ColorUtil.GetBalloonColor());
            Assert.Equal(1f, ColorUtil.GetRandomColor().a);
        }
        Assert.Equal(23, notes.Count);
        // Equal sets check both directions: each palette entry was drawn, and no colour from
        // outside the palette was.
        Assert.True(seenNotes.SetEquals(notes));
        Assert.True(seenBalloons.SetEquals(balloons));
    }
}

public class CameraManagerTests
{
    [Fact]
    public void TheCameraShowsTheFixedHeightAndMovesWithinItsStrip()
    {
        using var game = new GameHost(start: false, withClient: false);
        // The default headless screen is 1280×720, the same aspect as 1920×1080.
        var cm = CameraManager.Instance;
        Assert.Equal(1.7778f, cm.whScale, 4);
        Assert.Equal(9.1022f, cm.wSize, 4);
        // The world width shown is twice wSize; divided by the 1280 pixels of the screen it gives
        // world units per pixel.
        Assert.Equal(9.1022f * 2 / 1280, cm.perWSize, 6);
        Assert.Equal(15f, cm.camera.Required().farClipPlane);

        var payloads = new List<float>();
        cm.Bind(global::Game.Main.Event.GameEvent.CAMERA_POS_CHANGED, e => payloads.Add((float)e.Parameters.Required()));
        // On a strip 40 wide the camera's centre may go from wSize to 40 - wSize, that is from
        // 9.1022 to 30.8978, so that the view never passes an end. 100 is held to the right limit
        // and -3 to the left.
        cm.SetBorder(40);
        cm.SetPositionX(100);
        Assert.Equal(40 - 9.1022f, cm.GetCameraPosition().X, 3);
        Assert.Equal(-6f, cm.GetCameraPosition().Z);
        cm.SetPositionX(-3);
        Assert.Equal(cm.wSize, cm.GetCameraPosition().X, 4);
        // The event carries the position within the strip as a fraction: 1 at the right limit and
        // 0 at the left.
        Assert.Equal(new[] { 1f, 0f }, payloads.Select(p => MathF.Round(p, 4)));

        // Zero and negative distances leave the far plane at 15; only a positive one is taken
        // over.
        cm.SetCameraFar(0);
        Assert.Equal(15f, cm.camera.Required().farClipPlane);
        cm.SetCameraFar(-1);
        Assert.Equal(15f, cm.camera.Required().farClipPlane);
        cm.SetCameraFar(3);
        Assert.Equal(3f, cm.camera.Required().farClipPlane);

        // Puts the middle of the view at x 0, so that its left edge lies exactly at -wSize.
        cm.SetPosition(0, 0);
        Assert.False(cm.InCamera(new Vector3(-cm.wSize, 0, 0), 0)); // exactly on the edge is out
        Assert.True(cm.InCamera(new Vector3(-cm.wSize + 0.01f, 0, 0), 0));
    }

    [Fact]
    public void WithoutAMainCameraAnErrorIsLoggedAndNothingFails()
    {
        using var game = new GameHost(start: false, withClient: false);
        // The camera has to be gone before the manager is first asked for in this test, as it
        // looks for the camera when it is set up.
        EngineObject.DiscardNow(game.Host.Find("Main Camera"));
        var cm = CameraManager.Instance;
        Assert.Null(cm.camera);
        Assert.True(game.Log.Contains(LogLevel.Error, "请设置主相机对象"));
        cm.SetPosition(1, 1);
        cm.SetCameraFar(1);
    }
}

public class UIManagerTests : IDisposable
{
    readonly GameHost game = new(start: false, withClient: false);
    public void Dispose() => game.Dispose();

    /// <summary>
    /// A view without a template load: its node is made on first use, and switching that node on or
    /// off is what makes the view open or closed.
    /// </summary>
    sealed class View : global::Game.Main.View.BaseView
    {
        public View(bool hides) : base("prefabs/ui/none") => isHideScene = hides;
        public void SetOpen(bool v)
        {
            prefab ??= new Node("V");
            prefab.SetLive(v);
        }
    }

    [Fact]
    public void TheRegistryKeepsOneEntryPerViewAndTheHideSceneRuleSetsTheFarPlane()
    {
        var ui = UIManager.Instance;
        var plain = new View(false);
        var hiding = new View(true);
        ui.AddView(plain);
        ui.AddView(plain);
        Assert.Single(ui.Views);
        Assert.Equal(15f, CameraManager.Instance.camera.Required().farClipPlane);
        hiding.SetOpen(true);
        ui.AddView(hiding);
        // An open view that hides the scene pulls the far plane in to 0.01, which leaves the
        // camera practically nothing to draw.
        Assert.Equal(0.01f, CameraManager.Instance.camera.Required().farClipPlane);
        // Switched off before CloseView, because the check it triggers goes by whether a
        // registered view is open at that moment.
        hiding.SetOpen(false);
        ui.CloseView(hiding);
        Assert.Equal(15f, CameraManager.Instance.camera.Required().farClipPlane);
        hiding.SetOpen(true);
        ui.OpenView(null!); // the scene check looks at the views it holds, never at the one named
        Assert.Equal(0.01f, CameraManager.Instance.camera.Required().farClipPlane);
        ui.RemoveView(hiding);
        ui.CloseView(hiding);
        // The hiding view's node is still on here, but the view is no longer in the registry and
        // so does not count.
        Assert.Equal(15f, CameraManager.Instance.camera.Required().farClipPlane);
        Assert.Equal(new[] { plain }, ui.Views);
    }

    [Fact]
    public void TheSceneCentreMapsToTheUiCentreAndEmptyScreenIsNotOverTheUi()
    {
        var ui = UIManager.Instance;
        game.Step();
        // The point right in front of the camera, brought to depth 0, must land in the middle of
        // the UI.
        var centre = ui.WorldToUIWorldPoint(CameraManager.Instance.camera.Required().placement.position with { Z = 0 });
        var uiCentre = ui.uiCamera.Required().placement.position;
        Assert.Equal(uiCentre.X, centre.X, 3);
        Assert.Equal(uiCentre.Y, centre.Y, 3);
        Assert.Equal(0f, centre.Z);
        Assert.False(ui.IsPointerOverUI(new Vector2(640, 360)));
        Assert.Empty(ui.GetRaycastObjects(new Vector2(640, 360)));

        // Placed without an offset, the button covers 200 by 200 units around the middle of the
        // canvas and so the screen point 640, 360.
        var button = new Node("BtnBack", ui.uiLayer) { layer = 5 };
        button.Attach<LayoutRect>().sizeOverAnchors = new Vector2(200, 200);
        button.Attach<Picture>();
        Assert.True(ui.IsPointerOverUI(new Vector2(640, 360)));
        Assert.True(Vector2.Distance(Vector2.Zero, ui.SceneToUIPoint(new Vector3(640, 360, 0))) < 0.01f);
        // UI points are measured from the middle of a canvas 1024 units high. Its width follows
        // the screen, 1024 * 1280 / 720 = 1820.4, so the screen's corner 0, 0 is about -910.2,
        // -512.
        Assert.True(Vector2.Distance(new Vector2(-1024 * 1280 / 720f / 2, -512), ui.SceneToUIPoint(new Vector3(0, 0, 0))) < 0.01f);
    }

    [Fact]
    public void UiEventSystemIsOneComponentPerObjectAndItsEntriesAllRun()
    {
        var go = new Node("Btn");
        var a = UIEventSystem.Get(go).Required();
        // The first Get adds the component to the node and later ones return it, so listeners
        // added from different places end up on the same object.
        Assert.Same(a, UIEventSystem.Get(go));
        int calls = 0;
        a.AddEventListener(PointerTriggerKind.PointerClick, _ => calls++);
        a.AddEventListener(PointerTriggerKind.PointerClick, _ => calls++);
        a.OnTap(new PointerEvent());
        Assert.Equal(2, calls);
        UIEventSystem.ClearEvents(go);
        a.OnTap(new PointerEvent());
        // Still 2: ClearEvents removed both listeners, and the tap after it reached none.
        Assert.Equal(2, calls);
        Assert.Null(UIEventSystem.Get(null)); // from a caller that never checked
    }
}

public class PoolManagerTests : IDisposable
{
    readonly GameHost game = new(start: false, withClient: false);
    public void Dispose() => game.Dispose();

    /// <summary>
    /// The template hangs under a node that is switched off, so it does not run or show in the
    /// scene itself; only its copies do.
    /// </summary>
    Placement Template(string name)
    {
        var prefabs = new Node("Prefabs");
        prefabs.SetLive(false);
        var t = new Node(name, prefabs.placement);
        t.Attach<ParticleSpray>();
        return t.placement;
    }

    [Fact]
    public void ShownEffectsStartAtUnitScaleAtTheirPlaceAndGoBackAfterTheirTime()
    {
        var pools = GamePoolManager.Instance;
        Assert.Equal("PoolManager", pools.poolManager.name);
        Assert.Same(UIManager.Instance.canvas, pools.poolManager.parent);
        Assert.Equal(1f, pools.poolManager.worldScale.X, 4); // copies keep world sizes under the canvas
        pools.InitPrefabPool("EfcExplode", Template("EfcExplode"), 1, 120, 100, 10);

        var first = EffectManager.Instance.ShowEffect("EfcExplode", new Vector3(2, 3, 0), 1f).Required();
        Assert.Equal(new Vector3(2, 3, 0), first.position);
        // Changed on purpose, so that the check after reuse shows the scale is reset for the next
        // caller.
        first.localScale = new Vector3(4, 4, 4);
        // Just past the effect's one second, when it should have been switched off and returned to
        // its pool.
        game.Host.StepSeconds(1.05);
        Assert.False(first.node.liveSelf);
        var again = EffectManager.Instance.ShowEffect("EfcExplode", new Vector3(0, 0, 0), 1f).Required();
        // The returned copy is used again and no second one is made, so a reference kept beyond
        // the effect's time may point at another effect.
        Assert.Same(first, again);
        Assert.Equal(Vector3.One, again.localScale);
        // A name without a registered template gives null and no exception; callers have to check
        // for it.
        Assert.Null(EffectManager.Instance.ShowEffect("Unknown", Vector3.Zero, 1));
    }

    [Fact]
    public void ClearingForgetsEveryTemplateUntilRegisteredAgain()
    {
        var pools = GamePoolManager.Instance;
        var tpl = Template("Bubble");
        pools.InitPrefabPool("Bubble", tpl, 1, 120, 100, 10);
        var copy = pools.Spawn("Bubble");
        pools.ClearPerfabPool();
        // The variable still holds a reference; the object's conversion to bool gives false
        // because clearing destroyed the copy.
        Assert.False(copy);
        Assert.Null(pools.Spawn("Bubble"));
        Assert.Null(EffectManager.Instance.ShowEffect("Bubble", Vector3.Zero, 1));
        // The template itself outlives the clearing, so the same one can be registered again under
        // its name.
        pools.InitPrefabPool("Bubble", tpl, 1, 120, 100, 10);
        Assert.NotNull(pools.Spawn("Bubble"));
    }
}
