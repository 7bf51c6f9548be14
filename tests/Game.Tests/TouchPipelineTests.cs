using Game.Main.View;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The shared poll as every play view gets it: what reaches the three handlers, and in what
/// order, when the mouse and fingers do things within one frame.
/// </summary>
public class TouchPipelineTests
{
    sealed class Recorder : ITouchView
    {
        public readonly List<string> calls = new();
        public bool CanTouch => true;
        public void TouchDown(TouchPoint touch) => calls.Add($"down {touch.fingerId}");
        public void TouchMove(TouchPoint touch) => calls.Add($"move {touch.fingerId}");
        public void TouchUp(TouchPoint touch) => calls.Add($"up {touch.fingerId} {touch.phase}");
    }

    /// <summary>Steps one frame after <paramref name="queue"/> and returns what the poll dispatched in it.</summary>
    static List<string> Frame(GameHost game, Action<Plinkaboo.Engine.Headless.HeadlessHost> queue)
    {
        queue(game.Host);
        game.Step();
        var view = new Recorder();
        TouchPipeline.Dispatch(view);
        return view.calls;
    }

    [Theory]
    [InlineData(PlatformType.PC)]
    [InlineData(PlatformType.Editor)]
    public void AReleaseAndANewPressInOneFrameEndTheFirstTouchBeforeTheSecondBegins(PlatformType platform)
    {
        using var game = new GameHost(platform: platform, withClient: false);
        var a = new Vector2(100, 100);
        var b = new Vector2(400, 300);
        Frame(game, h => h.MouseDown(a));
        Assert.Equal(new[] { "move 0" }, Frame(game, h => h.MouseMove(a)));
        var calls = Frame(game, h => { h.MouseUp(a); h.MouseDown(b); });
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("up 0 Up", calls[0]);
        Assert.StartsWith("down", calls[1]);
        Assert.StartsWith("move", Assert.Single(Frame(game, h => h.MouseMove(b)))); // the second press goes on
    }

    [Fact]
    public void AClickThenAPressInTheNextFrameLosesNeither()
    {
        using var game = new GameHost(platform: PlatformType.PC, withClient: false);
        var p = new Vector2(200, 200);
        Assert.Equal(new[] { "down 0" }, Frame(game, h => { h.MouseDown(p); h.MouseUp(p); }));
        // The click's finger is still in this frame's list as it ends, so the new press takes the next id.
        Assert.Equal(new[] { "up 0 Up", "down 1" }, Frame(game, h => h.MouseDown(p)));
        Assert.Equal(new[] { "move 1" }, Frame(game, h => h.MouseMove(p)));
    }

    [Fact]
    public void ACanceledFingerReachesTheViewAsLifted()
    {
        using var game = new GameHost(platform: PlatformType.Android, withClient: false);
        Frame(game, h => h.TouchDown(7, new Vector2(10, 10)));
        Assert.Equal(new[] { "up 0 Up" }, Frame(game, h => h.TouchCancel(7)));
        Assert.Empty(Frame(game, _ => { }));
    }
}
