/*
 * Drives the headless host's tap, click and drag by object path and checks which pointer events
 * reach the interface and where they land. Every test builds its rectangles in a 1024 by 768
 * scene, steps one frame and then makes the gesture. Listened events are written to the scene's
 * journal in order, and the input state afterwards shows whether a finger or button is still down.
 */
namespace Plinkaboo.Engine.Tests;

/// <summary>The headless host's gestures on objects named by path reach the UI as a child's would.</summary>
public class HeadlessGestureTests : IDisposable
{
    readonly UiScene ui = new(1024, 768);
    public void Dispose() => ui.Dispose();

    const PointerTriggerKind Down = PointerTriggerKind.PointerDown, Up = PointerTriggerKind.PointerUp, Click = PointerTriggerKind.PointerClick;

    [Fact]
    public void TapAndClickLandOnTheCentreOfARectangleWhateverItsPivotAndLeaveNothingHeld()
    {
        // Off-centre pivot and a turned parent: a tap at the transform's position would miss the small target.
        var panel = ui.Rect("Panel", ui.Layer, new Vector2(400, 300), new Vector2(-200, 100), image: false);
        panel.placement.localAngles = new Vector3(0, 0, 30);
        var button = ui.Rect("Button", panel.placement, new Vector2(40, 40), new Vector2(120, -60));
        button.pivot = new Vector2(0, 1);
        ui.Listen(button.node, Down, Up, Click);
        ui.Host.Step();

        // The tap returns the screen point it used, which is turned back into a world point below
        // to prove that it lies inside the turned button.
        var tapped = ui.Host.Tap("Canvas/UILayer/Panel/Button", contact: 3);
        ui.Host.Click("Canvas/UILayer/Panel/Button");

        Assert.Equal(new[] { "Button.PointerDown", "Button.PointerUp", "Button.PointerClick", "Button.PointerDown", "Button.PointerUp", "Button.PointerClick" }, ui.Journal);
        Assert.True(button.ContainsWorldPoint(ui.Canvas.worldCamera.Required().ScreenToWorld(new Vector3(tapped, 0))));
        Assert.Equal(0, ui.Host.Runtime.Input.fingerCount);
        Assert.False(ui.Host.Runtime.Input.MouseHeld(0));
    }

    [Fact]
    public void DragToCarriesAFingerFromOneObjectToAnotherInStepsAndLiftsItThere()
    {
        var from = ui.Rect("From", ui.Layer, new Vector2(80, 80), new Vector2(-300, 0));
        var to = ui.Rect("To", ui.Layer, new Vector2(80, 80), new Vector2(300, 0));
        ui.Listen(from.node, Down, PointerTriggerKind.BeginDrag, PointerTriggerKind.EndDrag);
        int moves = 0;
        Vector2 last = default;
        var trigger = from.node.Get<PointerTrigger>().Required();
        // Drag is counted here and not listened to above, so the journal holds one entry per stage
        // however many moves there are.
        trigger.triggers.Required().Add(new PointerTrigger.Entry { kind = PointerTriggerKind.Drag, callback = e => { moves++; last = ((PointerEvent)e).position; } });
        ui.Host.Step();

        ui.Host.DragTo("Canvas/UILayer/From", "Canvas/UILayer/To", frames: 6);

        Assert.Equal(new[] { "From.PointerDown", "From.BeginDrag", "From.EndDrag" }, ui.Journal);
        // Six frames may give five moves, as the count leaves room for one frame that raises no
        // Drag.
        Assert.InRange(moves, 5, 6);
        Assert.True(to.ContainsWorldPoint(ui.Canvas.worldCamera.Required().ScreenToWorld(new Vector3(last, 0))));
        // The lifted finger is still listed, in its Up stage, when the gesture returns.
        Assert.Equal(1, ui.Host.Runtime.Input.fingerCount);
        Assert.Equal(TouchStage.Up, ui.Host.Runtime.Input.Finger(0).phase);
    }

    [Fact]
    public void AWorldObjectIsFoundThroughTheMainCameraAndAMissingPathIsNamedInTheError()
    {
        var thing = new Node("Thing");
        thing.placement.position = new Vector3(0, 0, 0);
        var cam = ui.Host.Runtime.MainCamera.Required();
        var expected = cam.WorldToScreen(thing.placement.position);
        // The path lookup must agree with the camera's own projection, with the depth dropped.
        Assert.Equal(new Vector2(expected.X, expected.Y), ui.Host.ScreenPointOf("Thing"));

        var e = Assert.Throws<InvalidOperationException>(() => ui.Host.Tap("Canvas/UILayer/Nowhere"));
        Assert.Contains("Canvas/UILayer/Nowhere", e.Message);
    }
}
