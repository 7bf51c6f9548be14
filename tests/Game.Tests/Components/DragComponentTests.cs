using BasicScript.Component;
using Plinkaboo.Engine;
using Plinkaboo.Game.Tests.Anim;

namespace Plinkaboo.Game.Tests.Components;

public class DragComponentTests : IDisposable
{
    readonly SceneryAnimFixture f = new();
    readonly Camera uiCamera;
    readonly Transform canvas;

    public DragComponentTests()
    {
        var cam = new GameObject("UICam");
        cam.transform.position = new Vector3(0, 0, -10);
        uiCamera = cam.AddComponent<Camera>();
        uiCamera.orthographicSize = 360; // one unit a pixel on the 1280 × 720 screen
        var c = new GameObject("Canvas");
        c.AddComponent<Canvas>().worldCamera = uiCamera;
        canvas = c.transform;
    }

    public void Dispose() => f.Dispose();

    static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    DragObject Draggable(float parentScaleY)
    {
        var panel = new GameObject("Panel", canvas).transform;
        panel.localScale = new Vector3(1, parentScaleY, 1);
        var item = new GameObject("Item", panel);
        item.transform.localPosition = new Vector3(10, 20, 0);
        return item.AddComponent<DragObject>();
    }

    [Theory]
    [InlineData(1, 110)]
    [InlineData(2, 55)]
    public void APressLiftsTheElementToItsFullHeightInAFifthOfASecond(float parentScaleY, float lift)
    {
        var d = Draggable(parentScaleY);
        f.Host.Step();
        d.OnPointerDown(new PointerEventData { position = Screen(10, 20 * parentScaleY) });
        f.Seconds(0.125f);
        Assert.Equal(20 + lift * 0.625f, d.transform.localPosition.Y, 3);
        f.Seconds(0.125f);
        // A press without movement: where it was, plus the lift.
        Assert.Equal(new Vector3(10, 20 + lift, 0), d.transform.localPosition);
        d.OnPointerUp(new PointerEventData());
        f.Seconds(0.5f);
        Assert.Equal(new Vector3(10, 20 + lift, 0), d.transform.localPosition);
    }

    [Fact]
    public void TheElementFollowsTheFingerOnEveryFrameEvenBetweenFixedSteps()
    {
        var d = Draggable(1);
        f.Host.Step();
        var panel = d.transform.parent.Required();
        Vector3 finger(int i) => panel.InverseTransformPoint(uiCamera.ScreenToWorldPoint(new Vector3(Screen(3 * i, -i), 0)));
        d.OnPointerDown(new PointerEventData { position = Screen(0, 0) });
        f.Seconds(0.25f);
        for (int i = 1; i <= 10; i++)
        {
            d.OnDrag(new PointerEventData { position = Screen(3 * i, -i) });
            f.Host.StepTime(1 / 240.0); // far shorter than the 0.02 s fixed step
            var moved = finger(i) - finger(0);
            Assert.Equal(new Vector3(10 + moved.X, 20 + 110 + moved.Y, 0), d.transform.localPosition, new VectorTolerance(1e-3f));
        }
    }

    [Fact]
    public void ADropOnTheEatAreaIsReportedAsEatenAndAnywhereElseAsReleased()
    {
        var eaten = new List<GameObject>();
        var released = new List<GameObject>();
        var food = new GameObject("Carrot").AddComponent<FoodObject>();
        food.eatComplete = eaten.Add;
        food.pointerUpComplete = released.Add;
        var table = new GameObject("Table").AddComponent<BoxCollider2D>();
        table.size = new Vector2(4, 4);
        var mouth = new GameObject(FoodObject.EatArea).AddComponent<BoxCollider2D>();
        mouth.size = new Vector2(2, 2);
        mouth.transform.position = new Vector3(0.5f, 0.5f, 0);
        f.Host.Step();

        food.OnPointerUp(new PointerEventData());   // over the table and the mouth at once
        food.transform.position = new Vector3(-1.5f, -1.5f, 0);
        food.OnPointerUp(new PointerEventData());   // over the table only
        Assert.Equal(new[] { food.gameObject }, eaten);
        Assert.Equal(new[] { food.gameObject }, released);

        food.eatComplete = null;
        food.transform.position = new Vector3(1, 1, 0);
        food.OnPointerUp(new PointerEventData());   // no callback: nothing happens
        Assert.Single(eaten);
    }

    [Fact]
    public void AFingerLiftsTheItemCarriesItAndDropsItOnTheEatAreaThroughTheEventSystem()
    {
        // The start scene's own canvas, camera and event system, and real touches.
        var layer = f.Host.Find("Canvas/UILayer").Required().transform;
        var cam = f.Host.Find("Canvas/UICamera").Required().GetComponent<Camera>().Required();
        GameObject Element(string name, Vector2 at, Vector2 size)
        {
            var go = new GameObject(name, layer) { layer = layer.gameObject.layer };
            var rect = go.AddComponent<RectTransform>();
            rect.sizeDelta = size;
            rect.anchoredPosition = at;
            go.AddComponent<Image>();
            return go;
        }
        var mouth = Element(FoodObject.EatArea, new Vector2(300, 200), new Vector2(160, 120));
        mouth.GetComponent<Image>().Required().raycastTarget = false;
        mouth.AddComponent<BoxCollider2D>().size = new Vector2(150, 100);
        var carrot = Element("Carrot", new Vector2(-200, -100), new Vector2(90, 140));
        var drag = carrot.AddComponent<DragObject>();
        var food = carrot.AddComponent<FoodObject>();
        var eaten = new List<GameObject>();
        food.eatComplete = eaten.Add;
        f.Host.Step();
        var start = carrot.transform.localPosition;
        Vector2 screenOf(Vector3 local) { var w = cam.WorldToScreenPoint(layer.TransformPoint(local)); return new Vector2(w.X, w.Y); }

        var finger = screenOf(start);
        f.Host.TouchDown(0, finger);
        f.Seconds(0.25f);
        Assert.Equal(start + new Vector3(0, 110, 0), carrot.transform.localPosition, new VectorTolerance(0.01f));
        // Carry it so that the lifted carrot is over the mouth, then let go.
        var target = screenOf(mouth.transform.localPosition - new Vector3(0, 110, 0));
        for (int i = 1; i <= 10; i++)
        {
            f.Host.TouchMove(0, Vector2.Lerp(finger, target, i / 10f));
            f.Host.Step();
        }
        Assert.Equal(mouth.transform.localPosition, carrot.transform.localPosition, new VectorTolerance(0.5f));
        f.Host.TouchUp(0, target);
        f.Host.Step();
        Assert.Equal(new[] { carrot }, eaten);
        Assert.False(drag.isPointerDown);
    }
}
