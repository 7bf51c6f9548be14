/*
 * Drives the UI through a headless host and checks layout, fading, pointer events, scrolling and
 * reparenting by their results. UiScene builds the cameras, canvas and pointer router; a test then
 * adds rectangles with Rect, hooks listeners with Listen, and turns canvas points into pixels with
 * Screen. Input goes to the host and is followed by Host.Step before the outcome is asserted.
 * Listeners append "name.kind" strings to the shared Journal as events arrive, so its order is the
 * order of events. xUnit creates a new class instance per test case, which gives it a fresh scene
 * and an empty journal.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// A scene laid out as the application's start scene is: a world camera, a canvas 1024 units high
/// drawn by its own camera on layer 5 with a full-size "UILayer" under it, and the pointer-event
/// system; UI objects are added by the test.
/// </summary>
public sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Placement Layer;
    public readonly Canvas Canvas;
    public readonly List<string> Journal = new();

    public UiScene(int width = 1280, int height = 720, HeadlessRendering rendering = HeadlessRendering.None)
    {
        // Build has to run before the lookups, which find its nodes by path; Required makes a
        // missing one fail here instead of later in a test. The closing Step runs one frame, so
        // tests add their objects to a scene that is already going.
        Host = new HeadlessHost(new HeadlessOptions { Width = width, Height = height, Rendering = rendering });
        Build(Host.Runtime);
        Canvas = Host.Find("Canvas").Required().Get<Canvas>().Required();
        Layer = Host.Find("Canvas/UILayer").Required().placement;
        Host.Step();
    }

    const int UiLayer = 5;

    static void Build(Runtime runtime)
    {
        var main = new Node("Main Camera") { tag = "MainCamera" };
        main.placement.position = new Vector3(0, 0, -6);
        var camera = main.Attach<Camera>();
        camera.halfHeight = 5.12f;
        camera.farClipPlane = 15f;
        // The mask has the bit of every layer except 5, and the UI camera's mask has bit 5 alone,
        // so no object is drawn by both cameras.
        camera.layerMask = ~(1 << UiLayer);
        camera.backgroundColor = Color.FromBytes(0xA8, 0xDD, 0xF9);

        var canvas = new Node("Canvas") { layer = UiLayer };
        canvas.Attach<LayoutRect>();
        var uiCamera = new Node("UICamera", canvas.placement) { layer = UiLayer }.Attach<Camera>();
        // Twice 5.12 is a visible height of 10.24 world units; over 1024 canvas units that gives
        // the scale of 0.01 that the layout test expects.
        uiCamera.halfHeight = 5.12f;
        // The world camera's picture has to survive under the UI, so this camera must not clear
        // it.
        uiCamera.clear = CameraClear.Nothing;
        uiCamera.layerMask = 1 << UiLayer;
        uiCamera.sortMode = CameraSortMode.Hierarchy;
        uiCamera.depth = 1;
        uiCamera.farClipPlane = 1000f;
        var canvasComponent = canvas.Attach<Canvas>();
        canvasComponent.worldCamera = uiCamera;
        // The canvas has its camera before it is laid out, and is laid out before the layer goes
        // under it, since a stretched child takes its size from the parent rectangle.
        canvasComponent.Layout();
        var raycaster = canvas.Attach<UiHitTester>();

        var layer = new Node("UILayer", canvas.placement) { layer = UiLayer }.Attach<LayoutRect>();
        // Anchors on opposite corners with no size added make the layer exactly as large as the
        // canvas, whatever the screen's aspect.
        layer.anchorMin = Vector2.Zero;
        layer.anchorMax = Vector2.One;
        layer.sizeOverAnchors = Vector2.Zero;
        layer.anchorOffset = Vector2.Zero;

        new Node("EventSystem").Attach<PointerRouter>().hitTesters.Add(raycaster);
    }

    /// <summary>
    /// Size and offset are in canvas units, and the offset counts from the anchors. A test that
    /// moves the anchors or the pivot afterwards sets the offset or size again. The node must be on
    /// layer 5, or the UI camera's mask leaves it out. Pass image: false for a rectangle that only
    /// groups others.
    /// </summary>
    public LayoutRect Rect(string name, Placement parent, Vector2 size, Vector2 anchoredPosition, bool image = true)
    {
        var go = new Node(name, parent) { layer = 5 };
        var rt = go.Attach<LayoutRect>();
        rt.sizeOverAnchors = size;
        rt.anchorOffset = anchoredPosition;
        if (image) go.Attach<Picture>();
        return rt;
    }

    /// <summary>Records every pointer event an object takes.</summary>
    public PointerTrigger Listen(Node go, params PointerTriggerKind[] kinds)
    {
        var t = go.Attach<PointerTrigger>();
        t.triggers = new List<PointerTrigger.Entry>();
        // The lambda captures the node and its own copy of k, so an entry is written with the name
        // the node has when the event fires, for example "Button.PointerClick".
        foreach (var k in kinds)
            t.triggers.Add(new PointerTrigger.Entry { kind = k, callback = _ => Journal.Add($"{go.name}.{k}") });
        return t;
    }

    /// <summary>Screen pixels of a canvas point (canvas units from the centre).</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        // The canvas scale takes the point to world units and the camera takes it to pixels. At
        // 1280 × 720 one canvas unit is 720 / 1024 = 0.703 pixels, so (50, 0) lies about 35 pixels
        // to the side of the centre (640, 360).
        var world = Canvas.placement.ToWorld(new Vector3(canvasPoint, 0));
        var s = Canvas.worldCamera.Required().WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => Host.Dispose();
}

public class UiLayoutTests : IDisposable
{
    readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, because positions that pass through scales
    /// and anchors pick up float rounding.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The height stays at 1024 and the width follows the aspect: 1820.44 for 1920 × 1080, 1365.33
    /// for 1024 × 768 and 2389.33 for 2520 × 1080. A scene of its own is needed per size, since the
    /// shared one is fixed at 1280 × 720.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void TheCanvasIs1024UnitsHighAtEveryAspectAndOneUnitIsAHundredthOfAWorldUnit(int w, int h)
    {
        using var scene = new UiScene(w, h);
        var rect = scene.Canvas.Get<LayoutRect>().Required();
        Assert.Equal(1024f, rect.size.Y, 3);
        Assert.Equal(1024f * w / h, rect.size.X, 2);
        Assert.Equal(0.01f, scene.Canvas.placement.worldScale.X, 5);
        // The layer that parents views covers the whole canvas.
        Assert.Equal(rect.size, scene.Layer.node.Get<LayoutRect>().Required().size);
        // The canvas centre is the screen centre.
        Near(new Vector2(w / 2f, h / 2f), scene.Screen(Vector2.Zero));
    }

    [Fact]
    public void AnchorsPivotAndSizePlaceRectanglesAndChildrenKeepTheirPlacesWhenTheParentResizes()
    {
        var panel = ui.Rect("Panel", ui.Layer, new Vector2(400, 200), Vector2.Zero);
        var corner = ui.Rect("Corner", panel.placement, new Vector2(50, 50), new Vector2(-10, -10));
        corner.anchorMin = corner.anchorMax = Vector2.One; // top right of the panel
        corner.pivot = Vector2.One;
        // Set again after the anchors and pivot, so that the numbers below don't depend on what
        // changing those does to the offset.
        corner.anchorOffset = new Vector2(-10, -10);
        var band = ui.Rect("Band", panel.placement, new Vector2(-20, 30), Vector2.Zero);
        band.anchorMin = new Vector2(0, 0.5f);
        band.anchorMax = new Vector2(1, 0.5f);
        band.sizeOverAnchors = new Vector2(-20, 30);

        // Local positions count from the panel's centre. The panel's top right is at (200, 100),
        // and the offset of -10 on both axes gives (190, 90). The band spans the panel's width
        // less 20, so 400 - 20 = 380, while its height is the plain 30 because its vertical
        // anchors coincide.
        Near(new Vector2(190, 90), new Vector2(corner.placement.localPosition.X, corner.placement.localPosition.Y));
        Near(new Vector2(380, 30), band.size);
        // The rectangle is relative to the pivot, here the top right corner, so it starts a full
        // size to the left and below.
        Assert.Equal(new Rect(-50, -50, 50, 50), corner.rect);

        // Only the parent changes: its corner moves to (300, 150), so the child lands on (290,
        // 140) with its offset untouched, and the band becomes 600 - 20 = 580 wide.
        panel.sizeOverAnchors = new Vector2(600, 300);
        Near(new Vector2(-10, -10), corner.anchorOffset);
        Near(new Vector2(290, 140), new Vector2(corner.placement.localPosition.X, corner.placement.localPosition.Y));
        Near(new Vector2(580, 30), band.size);

        // Moving the transform directly moves the rectangle.
        corner.placement.localPosition = new Vector3(0, 0, 0);
        // The offset is worked back from the position: the centre is (300, 150) short of the top
        // right anchor.
        Near(new Vector2(-300, -150), corner.anchorOffset);
    }

    [Fact]
    public void ACanvasGroupFadesEverythingBelowItAndAtZeroDrawsNothing()
    {
        var backend = new RecordingBackend();
        // The recording backend has to be in place before the step whose frame is inspected.
        ui.Host.Runtime.Renderer = backend;
        var panel = ui.Rect("Panel", ui.Layer, new Vector2(400, 200), Vector2.Zero);
        var outer = panel.node.Attach<FadeGroup>();
        var child = ui.Rect("Child", panel.placement, new Vector2(100, 100), Vector2.Zero);
        var inner = child.node.Attach<FadeGroup>();
        child.node.Get<Picture>().Required().color = new Color(1, 1, 1, 0.8f);
        outer.alpha = 0.5f;
        inner.alpha = 0.5f;
        ui.Host.Step();
        var v = ui.Host.Runtime.LastRenderContext.Vertices.ToArray();
        // Two pictures of four vertices each, the parent first: 0 to 3 belong to the panel and 4
        // to 7 to the child.
        Assert.Equal(8, v.Length);
        Assert.Equal(0.5f, v[0].a, 4);
        Assert.Equal(0.2f, v[4].a, 4); // 0.8 × 0.5 × 0.5

        outer.alpha = 0f;
        ui.Host.Step();
        // The previous frame did draw, so this also relies on the backend not carrying its draws
        // over into the next frame.
        Assert.Empty(backend.Draws);
    }
}

public class PointerEventTests : IDisposable
{
    readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Press and release are stepped separately so that they fall in different frames, as with a
    /// real tap.
    /// </summary>
    void Tap(Vector2 screen, int contact = 1)
    {
        ui.Host.TouchDown(contact, screen);
        ui.Host.Step();
        ui.Host.TouchUp(contact, screen);
        ui.Host.Step();
    }

    /// <summary>
    /// Button covers x from 0 to 100 and Label 30 to 70, both inside Back's -150 to 150. A tap at
    /// 50 therefore lies over all three, yet Back must stay silent: the event climbs from the label
    /// to its parent, not to a sibling underneath.
    /// </summary>
    [Fact]
    public void AClickReachesTheTopmostListenerUnderThePointerAndEmptySpaceReachesNone()
    {
        var back = ui.Rect("Back", ui.Layer, new Vector2(300, 300), Vector2.Zero);
        var button = ui.Rect("Button", ui.Layer, new Vector2(100, 100), new Vector2(50, 0)); // drawn over Back
        var label = ui.Rect("Label", button.placement, new Vector2(40, 40), Vector2.Zero); // a child without listeners
        ui.Listen(back.node, PointerTriggerKind.PointerClick);
        ui.Listen(button.node, PointerTriggerKind.PointerDown, PointerTriggerKind.PointerUp, PointerTriggerKind.PointerClick);

        Tap(ui.Screen(new Vector2(50, 0)));                    // on the label: its parent button takes it
        Assert.Equal(new[] { "Button.PointerDown", "Button.PointerUp", "Button.PointerClick" }, ui.Journal);
        ui.Journal.Clear();
        Tap(ui.Screen(new Vector2(-120, 0)));                 // only the back panel there
        Assert.Equal(new[] { "Back.PointerClick" }, ui.Journal);
        ui.Journal.Clear();
        Tap(ui.Screen(new Vector2(400, 300)));                // nothing there
        Assert.Empty(ui.Journal);
        _ = label;
    }

    /// <summary>
    /// A click needs press and release on the same object. The press lands on A and the release on
    /// B, so A still gets its PointerUp but neither gets a click. The query for pointer 0 is made
    /// while the button is held over A.
    /// </summary>
    [Fact]
    public void LiftingOverAnotherObjectIsNoClickAndTheMouseIsPointerZero()
    {
        var a = ui.Rect("A", ui.Layer, new Vector2(100, 100), new Vector2(-200, 0));
        var b = ui.Rect("B", ui.Layer, new Vector2(100, 100), new Vector2(200, 0));
        ui.Listen(a.node, PointerTriggerKind.PointerUp, PointerTriggerKind.PointerClick);
        ui.Listen(b.node, PointerTriggerKind.PointerClick);
        ui.Host.MouseDown(ui.Screen(new Vector2(-200, 0)));
        ui.Host.Step();
        Assert.True(PointerRouter.Active.Required().IsPointerOverUi(0));
        ui.Host.MouseUp(ui.Screen(new Vector2(200, 0)));
        ui.Host.Step();
        Assert.Equal(new[] { "A.PointerUp" }, ui.Journal);
        Assert.False(PointerRouter.Active.IsPointerOverUi(3)); // no such finger
    }

    /// <summary>
    /// The press is already bound to the object when it is discarded, so the release finds a dead
    /// target. It must be dropped silently, without an error in the log; the second step gives late
    /// work a frame in which to show up.
    /// </summary>
    [Fact]
    public void EventsForAnObjectDestroyedWhilePressedAreDropped()
    {
        var a = ui.Rect("A", ui.Layer, new Vector2(100, 100), Vector2.Zero);
        ui.Listen(a.node, PointerTriggerKind.PointerUp, PointerTriggerKind.PointerClick);
        var p = ui.Screen(Vector2.Zero);
        ui.Host.TouchDown(1, p);
        ui.Host.Step();
        EngineObject.Discard(a.node);
        ui.Host.TouchUp(1, p);
        ui.Host.Step();
        ui.Host.Step();
        Assert.Empty(ui.Journal);
        Assert.DoesNotContain(ui.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Centres run from -600 to 500 in steps of 100 with buttons 60 wide, so neighbours don't
    /// overlap and the row fits the canvas half width of 910. Both sides are sorted because the
    /// order of clicks within one frame is not part of what is tested.
    /// </summary>
    [Fact]
    public void TwelveFingersEachGetTheirOwnClicks()
    {
        var buttons = Enumerable.Range(0, 12).Select(i => ui.Rect("B" + i, ui.Layer, new Vector2(60, 60), new Vector2(-600 + i * 100, 0))).ToList();
        foreach (var b in buttons) ui.Listen(b.node, PointerTriggerKind.PointerClick);
        for (int i = 0; i < 12; i++) ui.Host.TouchDown(i, ui.Screen(new Vector2(-600 + i * 100, 0)));
        ui.Host.Step();
        for (int i = 0; i < 12; i++) ui.Host.TouchUp(i, ui.Screen(new Vector2(-600 + i * 100, 0)));
        ui.Host.Step();
        Assert.Equal(buttons.Select(b => b.name + ".PointerClick").OrderBy(x => x), ui.Journal.OrderBy(x => x));
    }
}

public class ScrollViewTests : IDisposable
{
    readonly UiScene ui = new();
    readonly Scroller scroll;
    readonly LayoutRect grid;
    readonly LayoutRect button;

    /// <summary>
    /// The drag listeners sit on the view and the click listener on the button inside it, so a
    /// press on the button can end up as either. The content is 3000 units wider than the view,
    /// which lets its centre travel from -1500 to 1500.
    /// </summary>
    public ScrollViewTests()
    {
        var view = ui.Rect("ScrollRect", ui.Layer, new Vector2(1000, 400), Vector2.Zero);
        grid = ui.Rect("Grid", view.placement, new Vector2(4000, 400), Vector2.Zero, image: false);
        button = ui.Rect("Button", grid.placement, new Vector2(300, 300), Vector2.Zero);
        scroll = view.node.Attach<Scroller>();
        scroll.content = grid;
        scroll.edgeMode = ScrollMovement.Clamped;
        ui.Listen(view.node, PointerTriggerKind.BeginDrag, PointerTriggerKind.Drag, PointerTriggerKind.EndDrag);
        ui.Listen(button.node, PointerTriggerKind.PointerClick);
        ui.Host.Step();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void DraggingMovesTheContentWithTheFingerThenItGlidesAndSlowsDown()
    {
        // Ten moves of 20 units make 200. The content has to match the finger in full, so the
        // distance covered before the drag was recognised must not be lost.
        float start = grid.anchorOffset.X;
        var from = ui.Screen(new Vector2(0, 0));
        ui.Host.TouchDown(1, from);
        ui.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            ui.Host.TouchMove(1, ui.Screen(new Vector2(-20 * i, 0)));
            ui.Host.Step();
        }
        Assert.Equal(start - 200, grid.anchorOffset.X, 1);
        // Released where the last move ended, so the release itself adds no distance and what
        // follows is inertia.
        ui.Host.TouchUp(1, ui.Screen(new Vector2(-200, 0)));
        ui.Host.Step();
        Assert.Equal("ScrollRect.BeginDrag", ui.Journal[0]);
        Assert.Contains("ScrollRect.Drag", ui.Journal);
        Assert.Equal("ScrollRect.EndDrag", ui.Journal[^1]);
        Assert.DoesNotContain("Button.PointerClick", ui.Journal); // a drag is no click

        float afterRelease = grid.anchorOffset.X;
        ui.Host.Step(10);
        float glided = grid.anchorOffset.X;
        Assert.True(glided < afterRelease - 50, $"inertia keeps it going: {afterRelease} → {glided}");
        float speedEarly = MathF.Abs(scroll.Velocity.X);
        ui.Host.Step(30);
        Assert.True(MathF.Abs(scroll.Velocity.X) < speedEarly * 0.5f, "it slows down");

        // After StopMovement the position must be exactly equal five frames later, not just close,
        // which shows that no remainder of the glide is left.
        scroll.StopMovement();
        float stopped = grid.anchorOffset.X;
        ui.Host.Step(5);
        Assert.Equal(stopped, grid.anchorOffset.X);
    }

    /// <summary>
    /// The finger moves 3 pixels while the button is about 211 pixels wide, so the release is still
    /// over it. The journal must hold the click alone, without even a BeginDrag.
    /// </summary>
    [Fact]
    public void ATapOnAButtonInsideTheScrollViewIsAClickNotADrag()
    {
        var p = ui.Screen(Vector2.Zero);
        ui.Host.TouchDown(1, p);
        ui.Host.Step();
        ui.Host.TouchMove(1, p + new Vector2(3, 0)); // a wobble below the drag threshold
        ui.Host.Step();
        ui.Host.TouchUp(1, p + new Vector2(3, 0));
        ui.Host.Step();
        Assert.Equal(new[] { "Button.PointerClick" }, ui.Journal);
    }

    [Fact]
    public void TheNormalisedPositionRunsFromTheLeftEdgeToTheRightEdge()
    {
        // The grid's centre is its local position, so its edges are 2000 to either side. Fraction
        // 0 puts the centre at 1500, fraction 1 at -1500, and 0.25 a quarter of the way, at 750.
        scroll.scrollFraction = 0;
        // Content 4000 wide in a 1000 wide view: its left edge at the view's left edge (-500).
        Assert.Equal(-500f, grid.placement.localPosition.X - 2000, 1);
        scroll.scrollFraction = 1;
        Assert.Equal(500f, grid.placement.localPosition.X + 2000, 1);
        scroll.scrollFraction = 0.25f;
        Assert.Equal(0.25f, scroll.scrollFraction, 4);
    }
}

public class UiReparentTests : IDisposable
{
    readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// While it is a template the root has no parent to stretch over, so sizes can only be settled
    /// once a copy is placed. Both ways of placing are covered: attaching afterwards and cloning
    /// straight under the layer.
    /// </summary>
    [Fact]
    public void ATemplateBuiltWithoutAParentLaysOutAgainstTheRectangleItIsPlacedIn()
    {
        // A view template: a root stretched over its parent, a title anchored to its top.
        var root = Node.CreateTemplate("View");
        var rr = root.Attach<LayoutRect>();
        rr.anchorMin = Vector2.Zero; rr.anchorMax = Vector2.One; rr.sizeOverAnchors = Vector2.Zero; rr.anchorOffset = Vector2.Zero;
        var title = new Node("Title", root.placement);
        var tr = title.Attach<LayoutRect>();
        tr.anchorMin = tr.anchorMax = new Vector2(0.5f, 1); tr.sizeOverAnchors = new Vector2(700, 220); tr.anchorOffset = new Vector2(0, -130);
        var arrow = new Node("Arrow", root.placement);
        var ar = arrow.Attach<LayoutRect>();
        ar.anchorMin = ar.anchorMax = new Vector2(1, 0.5f); ar.sizeOverAnchors = new Vector2(140, 140); ar.anchorOffset = new Vector2(-110, -60);

        var view = EngineObject.Clone(root).Required();
        // Passing false keeps the local layout values instead of the world pose, so the anchors
        // and offsets of the template apply to the new parent.
        view.placement.AttachTo(ui.Layer, false);
        var t = view.placement.FindPath("Title").Required();
        var a = view.placement.FindPath("Arrow").Required();
        Assert.Equal(new Vector2(0, -130), t.node.Get<LayoutRect>().Required().anchorOffset);
        // The title hangs from the top of a canvas whose half height is 512, which gives 382. The
        // arrow hangs from the right edge, at half the width of 1820.44 less 110, so about 800.22.
        Assert.Equal(512 - 130, t.localPosition.Y, 2);
        Assert.Equal(1024 * 1280 / 720f / 2 - 110, a.localPosition.X, 2);

        var direct = EngineObject.Clone(root, ui.Layer).Required();
        Assert.Equal(512 - 130, direct.placement.FindPath("Title").Required().localPosition.Y, 2);
    }
}
