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
    public readonly Transform Layer;
    public readonly Canvas Canvas;
    public readonly List<string> Journal = new();

    public UiScene(int width = 1280, int height = 720, HeadlessRendering rendering = HeadlessRendering.None)
    {
        Host = new HeadlessHost(new HeadlessOptions { Width = width, Height = height, Rendering = rendering });
        Build(Host.Runtime);
        Canvas = Host.Find("Canvas").Required().GetComponent<Canvas>().Required();
        Layer = Host.Find("Canvas/UILayer").Required().transform;
        Host.Step();
    }

    const int UiLayer = 5;

    static void Build(Runtime runtime)
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        main.transform.position = new Vector3(0, 0, -6);
        var camera = main.AddComponent<Camera>();
        camera.orthographicSize = 5.12f;
        camera.farClipPlane = 15f;
        camera.cullingMask = ~(1 << UiLayer);
        camera.backgroundColor = Color.FromBytes(0xA8, 0xDD, 0xF9);

        var canvas = new GameObject("Canvas") { layer = UiLayer };
        canvas.AddComponent<RectTransform>();
        var uiCamera = new GameObject("UICamera", canvas.transform) { layer = UiLayer }.AddComponent<Camera>();
        uiCamera.orthographicSize = 5.12f;
        uiCamera.clearFlags = CameraClear.Nothing;
        uiCamera.cullingMask = 1 << UiLayer;
        uiCamera.sortMode = CameraSortMode.Hierarchy;
        uiCamera.depth = 1;
        uiCamera.farClipPlane = 1000f;
        var canvasComponent = canvas.AddComponent<Canvas>();
        canvasComponent.worldCamera = uiCamera;
        canvasComponent.Layout();
        var raycaster = canvas.AddComponent<GraphicRaycaster>();

        var layer = new GameObject("UILayer", canvas.transform) { layer = UiLayer }.AddComponent<RectTransform>();
        layer.anchorMin = Vector2.Zero;
        layer.anchorMax = Vector2.One;
        layer.sizeDelta = Vector2.Zero;
        layer.anchoredPosition = Vector2.Zero;

        new GameObject("EventSystem").AddComponent<EventSystem>().raycasters.Add(raycaster);
    }

    public RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 anchoredPosition, bool image = true)
    {
        var go = new GameObject(name, parent) { layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        if (image) go.AddComponent<Image>();
        return rt;
    }

    /// <summary>Records every pointer event an object takes.</summary>
    public EventTrigger Listen(GameObject go, params EventTriggerType[] kinds)
    {
        var t = go.AddComponent<EventTrigger>();
        t.triggers = new List<EventTrigger.Entry>();
        foreach (var k in kinds)
            t.triggers.Add(new EventTrigger.Entry { eventID = k, callback = _ => Journal.Add($"{go.name}.{k}") });
        return t;
    }

    /// <summary>Screen pixels of a canvas point (canvas units from the centre).</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        var world = Canvas.transform.TransformPoint(new Vector3(canvasPoint, 0));
        var s = Canvas.worldCamera.Required().WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose() => Host.Dispose();
}

public class UiLayoutTests : IDisposable
{
    readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void TheCanvasIs1024UnitsHighAtEveryAspectAndOneUnitIsAHundredthOfAWorldUnit(int w, int h)
    {
        using var scene = new UiScene(w, h);
        var rect = scene.Canvas.GetComponent<RectTransform>().Required();
        Assert.Equal(1024f, rect.size.Y, 3);
        Assert.Equal(1024f * w / h, rect.size.X, 2);
        Assert.Equal(0.01f, scene.Canvas.transform.lossyScale.X, 5);
        // The layer that parents views covers the whole canvas.
        Assert.Equal(rect.size, scene.Layer.gameObject.GetComponent<RectTransform>().Required().size);
        // The canvas centre is the screen centre.
        Near(new Vector2(w / 2f, h / 2f), scene.Screen(Vector2.Zero));
    }

    [Fact]
    public void AnchorsPivotAndSizePlaceRectanglesAndChildrenKeepTheirPlacesWhenTheParentResizes()
    {
        var panel = ui.Rect("Panel", ui.Layer, new Vector2(400, 200), Vector2.Zero);
        var corner = ui.Rect("Corner", panel.transform, new Vector2(50, 50), new Vector2(-10, -10));
        corner.anchorMin = corner.anchorMax = Vector2.One; // top right of the panel
        corner.pivot = Vector2.One;
        corner.anchoredPosition = new Vector2(-10, -10);
        var band = ui.Rect("Band", panel.transform, new Vector2(-20, 30), Vector2.Zero);
        band.anchorMin = new Vector2(0, 0.5f);
        band.anchorMax = new Vector2(1, 0.5f);
        band.sizeDelta = new Vector2(-20, 30);

        Near(new Vector2(190, 90), new Vector2(corner.transform.localPosition.X, corner.transform.localPosition.Y));
        Near(new Vector2(380, 30), band.size);
        Assert.Equal(new Rect(-50, -50, 50, 50), corner.rect);

        panel.sizeDelta = new Vector2(600, 300);
        Near(new Vector2(-10, -10), corner.anchoredPosition);
        Near(new Vector2(290, 140), new Vector2(corner.transform.localPosition.X, corner.transform.localPosition.Y));
        Near(new Vector2(580, 30), band.size);

        // Moving the transform directly moves the rectangle.
        corner.transform.localPosition = new Vector3(0, 0, 0);
        Near(new Vector2(-300, -150), corner.anchoredPosition);
    }

    [Fact]
    public void ACanvasGroupFadesEverythingBelowItAndAtZeroDrawsNothing()
    {
        var backend = new RecordingBackend();
        ui.Host.Runtime.Renderer = backend;
        var panel = ui.Rect("Panel", ui.Layer, new Vector2(400, 200), Vector2.Zero);
        var outer = panel.gameObject.AddComponent<CanvasGroup>();
        var child = ui.Rect("Child", panel.transform, new Vector2(100, 100), Vector2.Zero);
        var inner = child.gameObject.AddComponent<CanvasGroup>();
        child.gameObject.GetComponent<Image>().Required().color = new Color(1, 1, 1, 0.8f);
        outer.alpha = 0.5f;
        inner.alpha = 0.5f;
        ui.Host.Step();
        var v = ui.Host.Runtime.LastRenderContext.Vertices.ToArray();
        Assert.Equal(8, v.Length);
        Assert.Equal(0.5f, v[0].a, 4);
        Assert.Equal(0.2f, v[4].a, 4); // 0.8 × 0.5 × 0.5

        outer.alpha = 0f;
        ui.Host.Step();
        Assert.Empty(backend.Draws);
    }
}

public class PointerEventTests : IDisposable
{
    readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    void Tap(Vector2 screen, int contact = 1)
    {
        ui.Host.TouchDown(contact, screen);
        ui.Host.Step();
        ui.Host.TouchUp(contact, screen);
        ui.Host.Step();
    }

    [Fact]
    public void AClickReachesTheTopmostListenerUnderThePointerAndEmptySpaceReachesNone()
    {
        var back = ui.Rect("Back", ui.Layer, new Vector2(300, 300), Vector2.Zero);
        var button = ui.Rect("Button", ui.Layer, new Vector2(100, 100), new Vector2(50, 0)); // drawn over Back
        var label = ui.Rect("Label", button.transform, new Vector2(40, 40), Vector2.Zero); // a child without listeners
        ui.Listen(back.gameObject, EventTriggerType.PointerClick);
        ui.Listen(button.gameObject, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick);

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

    [Fact]
    public void LiftingOverAnotherObjectIsNoClickAndTheMouseIsPointerZero()
    {
        var a = ui.Rect("A", ui.Layer, new Vector2(100, 100), new Vector2(-200, 0));
        var b = ui.Rect("B", ui.Layer, new Vector2(100, 100), new Vector2(200, 0));
        ui.Listen(a.gameObject, EventTriggerType.PointerUp, EventTriggerType.PointerClick);
        ui.Listen(b.gameObject, EventTriggerType.PointerClick);
        ui.Host.MouseDown(ui.Screen(new Vector2(-200, 0)));
        ui.Host.Step();
        Assert.True(EventSystem.current.Required().IsPointerOverGameObject(0));
        ui.Host.MouseUp(ui.Screen(new Vector2(200, 0)));
        ui.Host.Step();
        Assert.Equal(new[] { "A.PointerUp" }, ui.Journal);
        Assert.False(EventSystem.current.IsPointerOverGameObject(3)); // no such finger
    }

    [Fact]
    public void EventsForAnObjectDestroyedWhilePressedAreDropped()
    {
        var a = ui.Rect("A", ui.Layer, new Vector2(100, 100), Vector2.Zero);
        ui.Listen(a.gameObject, EventTriggerType.PointerUp, EventTriggerType.PointerClick);
        var p = ui.Screen(Vector2.Zero);
        ui.Host.TouchDown(1, p);
        ui.Host.Step();
        EngineObject.Destroy(a.gameObject);
        ui.Host.TouchUp(1, p);
        ui.Host.Step();
        ui.Host.Step();
        Assert.Empty(ui.Journal);
        Assert.DoesNotContain(ui.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TwelveFingersEachGetTheirOwnClicks()
    {
        var buttons = Enumerable.Range(0, 12).Select(i => ui.Rect("B" + i, ui.Layer, new Vector2(60, 60), new Vector2(-600 + i * 100, 0))).ToList();
        foreach (var b in buttons) ui.Listen(b.gameObject, EventTriggerType.PointerClick);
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
    readonly ScrollRect scroll;
    readonly RectTransform grid;
    readonly RectTransform button;

    public ScrollViewTests()
    {
        var view = ui.Rect("ScrollRect", ui.Layer, new Vector2(1000, 400), Vector2.Zero);
        grid = ui.Rect("Grid", view.transform, new Vector2(4000, 400), Vector2.Zero, image: false);
        button = ui.Rect("Button", grid.transform, new Vector2(300, 300), Vector2.Zero);
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = grid;
        scroll.movementType = ScrollMovement.Clamped;
        ui.Listen(view.gameObject, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag);
        ui.Listen(button.gameObject, EventTriggerType.PointerClick);
        ui.Host.Step();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void DraggingMovesTheContentWithTheFingerThenItGlidesAndSlowsDown()
    {
        float start = grid.anchoredPosition.X;
        var from = ui.Screen(new Vector2(0, 0));
        ui.Host.TouchDown(1, from);
        ui.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            ui.Host.TouchMove(1, ui.Screen(new Vector2(-20 * i, 0)));
            ui.Host.Step();
        }
        Assert.Equal(start - 200, grid.anchoredPosition.X, 1);
        ui.Host.TouchUp(1, ui.Screen(new Vector2(-200, 0)));
        ui.Host.Step();
        Assert.Equal("ScrollRect.BeginDrag", ui.Journal[0]);
        Assert.Contains("ScrollRect.Drag", ui.Journal);
        Assert.Equal("ScrollRect.EndDrag", ui.Journal[^1]);
        Assert.DoesNotContain("Button.PointerClick", ui.Journal); // a drag is no click

        float afterRelease = grid.anchoredPosition.X;
        ui.Host.Step(10);
        float glided = grid.anchoredPosition.X;
        Assert.True(glided < afterRelease - 50, $"inertia keeps it going: {afterRelease} → {glided}");
        float speedEarly = MathF.Abs(scroll.Velocity.X);
        ui.Host.Step(30);
        Assert.True(MathF.Abs(scroll.Velocity.X) < speedEarly * 0.5f, "it slows down");

        scroll.StopMovement();
        float stopped = grid.anchoredPosition.X;
        ui.Host.Step(5);
        Assert.Equal(stopped, grid.anchoredPosition.X);
    }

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
        scroll.horizontalNormalizedPosition = 0;
        // Content 4000 wide in a 1000 wide view: its left edge at the view's left edge (-500).
        Assert.Equal(-500f, grid.transform.localPosition.X - 2000, 1);
        scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(500f, grid.transform.localPosition.X + 2000, 1);
        scroll.horizontalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, scroll.horizontalNormalizedPosition, 4);
    }
}

public class UiReparentTests : IDisposable
{
    readonly UiScene ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void ATemplateBuiltWithoutAParentLaysOutAgainstTheRectangleItIsPlacedIn()
    {
        // A view template: a root stretched over its parent, a title anchored to its top.
        var root = GameObject.CreateTemplate("View");
        var rr = root.AddComponent<RectTransform>();
        rr.anchorMin = Vector2.Zero; rr.anchorMax = Vector2.One; rr.sizeDelta = Vector2.Zero; rr.anchoredPosition = Vector2.Zero;
        var title = new GameObject("Title", root.transform);
        var tr = title.AddComponent<RectTransform>();
        tr.anchorMin = tr.anchorMax = new Vector2(0.5f, 1); tr.sizeDelta = new Vector2(700, 220); tr.anchoredPosition = new Vector2(0, -130);
        var arrow = new GameObject("Arrow", root.transform);
        var ar = arrow.AddComponent<RectTransform>();
        ar.anchorMin = ar.anchorMax = new Vector2(1, 0.5f); ar.sizeDelta = new Vector2(140, 140); ar.anchoredPosition = new Vector2(-110, -60);

        var view = EngineObject.Instantiate(root).Required();
        view.transform.SetParent(ui.Layer, false);
        var t = view.transform.Find("Title").Required();
        var a = view.transform.Find("Arrow").Required();
        Assert.Equal(new Vector2(0, -130), t.gameObject.GetComponent<RectTransform>().Required().anchoredPosition);
        Assert.Equal(512 - 130, t.localPosition.Y, 2);
        Assert.Equal(1024 * 1280 / 720f / 2 - 110, a.localPosition.X, 2);

        var direct = EngineObject.Instantiate(root, ui.Layer).Required();
        Assert.Equal(512 - 130, direct.transform.Find("Title").Required().localPosition.Y, 2);
    }
}
