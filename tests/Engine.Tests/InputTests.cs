/*
 * Checks how events queued on the host turn into the per-frame state of touches, keys and mouse
 * buttons. Each test queues events, calls Step to run one frame, then reads the runtime's input,
 * so which events share a step matters as much as the events themselves. Phases and key presses
 * last a single frame, which is why the tests step again to see them pass. xUnit builds a new
 * instance for each test, so every test starts with a fresh scene.
 */
namespace Plinkaboo.Engine.Tests;

public class InputTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();
    InputState In => scene.Runtime.Input;

    /// <summary>
    /// Writes the touches as id:phase pairs in list order, so one string comparison checks count,
    /// order, ids and phases together.
    /// </summary>
    string Snapshot() => string.Join(" ", In.Touches.ToArray().Select(t => $"{t.fingerId}:{t.phase}"));

    [Fact]
    public void FingersGetTheLowestFreeIdAndKeepItForTheirWholeContact()
    {
        scene.Host.TouchDown(900, new Vector2(1, 1));
        scene.Host.TouchDown(901, new Vector2(2, 2));
        scene.Step();
        Assert.Equal("0:Down 1:Down", Snapshot());
        // A lifted finger stays listed for one frame as Up, so id 0 is still taken in this step
        // and comes free only in the next.
        scene.Host.TouchUp(900, new Vector2(1, 1));
        scene.Host.TouchMove(901, new Vector2(5, 2));
        scene.Step();
        Assert.Equal("0:Up 1:Move", Snapshot());
        // The movement is the difference between two frames' positions: (5, 2) - (2, 2) = (3, 0).
        Assert.Equal(new Vector2(3, 0), In.Finger(1).moved);
        scene.Host.TouchDown(902, new Vector2(3, 3));
        scene.Step();
        Assert.Equal("0:Down 1:Hold", Snapshot()); // id 0 is free again
        Assert.Equal(new Vector2(3, 3), In.Finger(0).position);
    }

    [Fact]
    public void ATapWithinOneFrameIsReportedAsBeganThenEnded()
    {
        scene.Host.TouchDown(7, new Vector2(10, 10));
        scene.Host.TouchMove(7, new Vector2(12, 10));
        // All three events reach the same step. The lift is held back a frame, so code that reads
        // phases once per frame sees both Down and Up.
        scene.Host.TouchUp(7, new Vector2(14, 10));
        scene.Step();
        Assert.Equal("0:Down", Snapshot());
        scene.Step();
        Assert.Equal("0:Up", Snapshot());
        // The Up frame carries the position of the lift, not that of the landing at (10, 10).
        Assert.Equal(new Vector2(14, 10), In.Finger(0).position);
        scene.Step();
        Assert.Equal("", Snapshot());
    }

    [Fact]
    public void CancelRepeatedDownAndFocusLossAreHandledLikeAPhoneWould()
    {
        scene.Host.TouchDown(1, new Vector2(1, 1));
        scene.Host.TouchDown(2, new Vector2(1, 1));
        scene.Step();
        scene.Host.TouchDown(1, new Vector2(4, 4)); // a repeated down: a move, not a new finger
        scene.Host.TouchCancel(2);
        scene.Step();
        Assert.Equal("0:Move 1:Cancelled", Snapshot());
        // Only contact 1 is still down here; contact 2 was reported as Cancelled in the previous
        // step and has left the list.
        scene.Host.FocusLost();
        scene.Step();
        Assert.Equal("0:Cancelled", Snapshot());
        scene.Step();
        Assert.Equal(0, In.fingerCount);
        scene.Host.TouchMove(1, new Vector2(9, 9)); // stale events of a lifted finger are ignored
        scene.Step();
        Assert.Equal(0, In.fingerCount);
    }

    [Fact]
    public void KeysAreCountedOnceWhileHeldAndReleasedByFocusLoss()
    {
        // Pressed is true only in the frame a key goes down, while held lasts until its release.
        string Keys() => $"{In.anyKeyPressed}/{In.anyKeyHeld}";
        scene.Host.KeyDown(30);
        scene.Step();
        Assert.Equal("True/True", Keys());
        scene.Host.KeyDown(30); // a second down for a held key is no new press
        scene.Step();
        Assert.Equal("False/True", Keys());
        // Key 30 is still down, so held would be true anyway; the new press comes from key 31
        // alone.
        scene.Host.KeyDown(31);
        scene.Host.KeyUp(31);
        scene.Step();
        Assert.Equal("True/True", Keys()); // down and up within the frame: still a press
        scene.Step();
        Assert.Equal("False/True", Keys());
        scene.Host.FocusLost(); // the key's release will never come
        scene.Step();
        Assert.Equal("False/False", Keys());
    }

    [Fact]
    public void MoreContactsThanTheTableHoldsAreIgnoredUntilOneLifts()
    {
        for (int i = 0; i < InputState.MaxTouches + 3; i++) scene.Host.TouchDown(100 + i, new Vector2(i, i));
        scene.Step();
        Assert.Equal(InputState.MaxTouches, In.fingerCount);
        // The accepted contacts fill ids 0 to MaxTouches - 1 without a gap, and the three extra
        // downs get no entry.
        Assert.Equal(Enumerable.Range(0, InputState.MaxTouches), In.Touches.ToArray().Select(t => t.fingerId));
    }

    [Fact]
    public void MouseButtonReportsDownHeldAndUpFrames()
    {
        scene.Host.MouseDown(new Vector2(5, 6));
        scene.Step();
        Assert.True(In.MousePressed(0));
        Assert.True(In.MouseHeld(0));
        Assert.False(In.MousePressed(1));
        scene.Host.MouseMove(new Vector2(7, 8));
        scene.Step();
        Assert.False(In.MousePressed(0));
        Assert.True(In.MouseHeld(0));
        Assert.Equal(new Vector3(7, 8, 0), In.mousePoint);
        scene.Host.MouseUp(new Vector2(7, 8));
        scene.Step();
        Assert.True(In.MouseReleased(0));
        Assert.False(In.MouseHeld(0));
        // Down and up inside one frame: both edges are reported in that frame.
        scene.Host.MouseDown(new Vector2(1, 1));
        scene.Host.MouseUp(new Vector2(1, 1));
        scene.Step();
        Assert.True(In.MousePressed(0) && In.MouseReleased(0));
        Assert.Equal(0, In.fingerCount); // the mouse is not a touch
    }

    [Fact]
    public void HostsConvertTopLeftPixelsToBottomLeft()
    {
        // Only y is flipped, against a view height of 720: 20 pixels below the top is 700 above
        // the bottom, and x stays 100.
        Assert.Equal(new Vector2(100, 720 - 20), In.FromTopLeft(100, 20));
    }
}
