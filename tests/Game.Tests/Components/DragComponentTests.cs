/*
 * Checks dragging and dropping at two levels. The first tests call OnPress, OnDrag and OnRelease
 * directly on components under a small canvas built in the constructor, whose camera maps one
 * pixel to one unit. The last test uses the start scene's canvas and camera and sends touches
 * through the host, so that the event system itself must deliver them to DragObject and FoodObject
 * on the same node. Time moves only when a test steps the host, which is why each lift is followed
 * by an explicit wait.
 */
using BasicScript.Component;
using Plinkaboo.Engine;
using Plinkaboo.Game.Tests.Anim;

namespace Plinkaboo.Game.Tests.Components;

public class DragComponentTests : IDisposable
{
    readonly SceneryAnimFixture f = new();
    readonly Camera uiCamera;
    readonly Placement canvas;

    public DragComponentTests()
    {
        var cam = new Node("UICam");
        cam.placement.position = new Vector3(0, 0, -10);
        uiCamera = cam.Attach<Camera>();
        uiCamera.halfHeight = 360; // one unit a pixel on the 1280 × 720 screen
        var c = new Node("Canvas");
        c.Attach<Canvas>().worldCamera = uiCamera;
        canvas = c.placement;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Takes an offset from the centre of the 1280 × 720 screen, so with the constructor's camera
    /// Screen(10, 20) lies over the world point (10, 20).
    /// </summary>
    static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    /// <summary>
    /// The item's local position is fixed at (10, 20), so a parent scale of 2 puts it at a world
    /// height of 40; the press in the lift test multiplies by the scale for that reason.
    /// </summary>
    DragObject Draggable(float parentScaleY)
    {
        var panel = new Node("Panel", canvas).placement;
        panel.localScale = new Vector3(1, parentScaleY, 1);
        var item = new Node("Item", panel);
        item.placement.localPosition = new Vector3(10, 20, 0);
        return item.Attach<DragObject>();
    }

    /// <summary>
    /// The lift is 110 units in the canvas, whatever the parent's scale: under a parent scaled by 2
    /// the local position rises by only 55.
    /// </summary>
    [Theory]
    [InlineData(1, 110)]
    [InlineData(2, 55)]
    public void APressLiftsTheElementToItsFullHeightInAFifthOfASecond(float parentScaleY, float lift)
    {
        var d = Draggable(parentScaleY);
        f.Host.Step();
        d.OnPress(new PointerEvent { position = Screen(10, 20 * parentScaleY) });
        f.Seconds(0.125f);
        // 0.125 s is 0.625 of the 0.2 s lift, so the unscaled item stands at 20 + 110 × 0.625 =
        // 88.75.
        Assert.Equal(20 + lift * 0.625f, d.placement.localPosition.Y, 3);
        f.Seconds(0.125f);
        // A press without movement: where it was, plus the lift.
        Assert.Equal(new Vector3(10, 20 + lift, 0), d.placement.localPosition);
        // Letting go does not lower the item again; it stays at its lifted place.
        d.OnRelease(new PointerEvent());
        f.Seconds(0.5f);
        Assert.Equal(new Vector3(10, 20 + lift, 0), d.placement.localPosition);
    }

    [Fact]
    public void TheElementFollowsTheFingerOnEveryFrameEvenBetweenFixedSteps()
    {
        var d = Draggable(1);
        f.Host.Step();
        var panel = d.placement.parent.Required();
        // Follows the same path from screen to world to panel space that a drag needs. Only
        // differences between two such points are used, so the camera's own depth cancels out.
        Vector3 finger(int i) => panel.ToLocal(uiCamera.ScreenToWorld(new Vector3(Screen(3 * i, -i), 0)));
        // The press is at the centre while the item is at (10, 20), so the test also shows that
        // the distance between finger and item is kept.
        d.OnPress(new PointerEvent { position = Screen(0, 0) });
        f.Seconds(0.25f);
        for (int i = 1; i <= 10; i++)
        {
            d.OnDrag(new PointerEvent { position = Screen(3 * i, -i) });
            f.Host.StepTime(1 / 240.0); // far shorter than the 0.02 s fixed step
            // On the last round the finger has moved by (30, -10), so the item is expected at (40,
            // 120, 0).
            var moved = finger(i) - finger(0);
            Assert.Equal(new Vector3(10 + moved.X, 20 + 110 + moved.Y, 0), d.placement.localPosition, new VectorTolerance(1e-3f));
        }
    }

    [Fact]
    public void ADropOnTheEatAreaIsReportedAsEatenAndAnywhereElseAsReleased()
    {
        var eaten = new List<Node>();
        var released = new List<Node>();
        // The food starts at the origin, inside both boxes: the table reaches from -2 to 2 and the
        // mouth from -0.5 to 1.5 on each axis. The point (-1.5, -1.5) is inside the table alone.
        var food = new Node("Carrot").Attach<FoodObject>();
        food.eatComplete = eaten.Add;
        food.pointerUpComplete = released.Add;
        var table = new Node("Table").Attach<HitBox>();
        table.size = new Vector2(4, 4);
        var mouth = new Node(FoodObject.EatArea).Attach<HitBox>();
        mouth.size = new Vector2(2, 2);
        mouth.placement.position = new Vector3(0.5f, 0.5f, 0);
        f.Host.Step();

        food.OnRelease(new PointerEvent());   // over the table and the mouth at once
        food.placement.position = new Vector3(-1.5f, -1.5f, 0);
        food.OnRelease(new PointerEvent());   // over the table only
        Assert.Equal(new[] { food.node }, eaten);
        // One entry in each list also shows that a drop is reported through one callback and not
        // both.
        Assert.Equal(new[] { food.node }, released);

        food.eatComplete = null;
        food.placement.position = new Vector3(1, 1, 0);
        food.OnRelease(new PointerEvent());   // no callback: nothing happens
        Assert.Single(eaten);
    }

    [Fact]
    public void AFingerLiftsTheItemCarriesItAndDropsItOnTheEatAreaThroughTheEventSystem()
    {
        // The start scene's own canvas, camera and event system, and real touches.
        var layer = f.Host.Find("Canvas/UILayer").Required().placement;
        var cam = f.Host.Find("Canvas/UICamera").Required().Get<Camera>().Required();
        Node Element(string name, Vector2 at, Vector2 size)
        {
            var go = new Node(name, layer) { layer = layer.node.layer };
            var rect = go.Attach<LayoutRect>();
            rect.sizeOverAnchors = size;
            rect.anchorOffset = at;
            go.Attach<Picture>();
            return go;
        }
        var mouth = Element(FoodObject.EatArea, new Vector2(300, 200), new Vector2(160, 120));
        // The picture is closed to touches, so the mouth counts as a drop target through its
        // HitBox.
        mouth.Get<Picture>().Required().takesTouches = false;
        mouth.Attach<HitBox>().size = new Vector2(150, 100);
        var carrot = Element("Carrot", new Vector2(-200, -100), new Vector2(90, 140));
        var drag = carrot.Attach<DragObject>();
        var food = carrot.Attach<FoodObject>();
        var eaten = new List<Node>();
        food.eatComplete = eaten.Add;
        f.Host.Step();
        var start = carrot.placement.localPosition;
        // Converts a position in the UI layer to the pixel a real touch would have, dropping the
        // depth.
        Vector2 screenOf(Vector3 local) { var w = cam.WorldToScreen(layer.ToWorld(local)); return new Vector2(w.X, w.Y); }

        var finger = screenOf(start);
        f.Host.TouchDown(0, finger);
        f.Seconds(0.25f);
        Assert.Equal(start + new Vector3(0, 110, 0), carrot.placement.localPosition, new VectorTolerance(0.01f));
        // Carry it so that the lifted carrot is over the mouth, then let go.
        var target = screenOf(mouth.placement.localPosition - new Vector3(0, 110, 0));
        for (int i = 1; i <= 10; i++)
        {
            // Each move is followed by a frame, so the event system sees ten separate drags and
            // not one jump.
            f.Host.TouchMove(0, Vector2.Lerp(finger, target, i / 10f));
            f.Host.Step();
        }
        // The finger stops 110 units below the mouth, and the lift that is still in force brings
        // the carrot level with it.
        Assert.Equal(mouth.placement.localPosition, carrot.placement.localPosition, new VectorTolerance(0.5f));
        f.Host.TouchUp(0, target);
        f.Host.Step();
        Assert.Equal(new[] { carrot }, eaten);
        // The same release must reach both components on the carrot: FoodObject reports the drop
        // and DragObject clears its pressed state.
        Assert.False(drag.isPointerDown);
    }
}
