namespace Plinkaboo.Engine.Tests;

/// <summary>The mouse as one more finger beside a touch screen's, on the desktop.</summary>
public class MouseFingerTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();
    InputState In => scene.Runtime.Input;

    string Frame(Action<Headless.HeadlessHost> queue)
    {
        queue(scene.Host);
        scene.Step();
        return string.Join(" ", In.TouchesAndMouse.ToArray().Select(t => $"{t.fingerId}:{t.phase}"));
    }

    static readonly Vector2 A = new(100, 100), B = new(300, 200);

    [Fact]
    public void AFingerNeverGetsTheIdTheMouseHoldsNorTheOneItEndsWithInThatFrame()
    {
        In.mouseIsFinger = true;
        Assert.Equal("0:Down", Frame(h => h.MouseDown(A)));
        // The mouse's id 0 is reserved while it is down: the finger takes 1, not 0.
        Assert.Equal("1:Down 0:Hold", Frame(h => h.TouchDown(5, B)));
        // The mouse lifts and a finger lands in the same frame: 0 is still the mouse's as it ends.
        Assert.Equal("1:Hold 2:Down 0:Up", Frame(h => { h.MouseUp(A); h.TouchDown(6, B); }));
        Assert.Equal("0:Down 1:Hold 2:Hold", Frame(h => h.TouchDown(7, B))); // free again
        // The fingers' own list never holds the mouse.
        Assert.Equal(3, In.fingerCount);
    }

    public static TheoryData<string, string[]> Presses => new()
    {
        // steps: m = mouse down, u = mouse up, v = move, each letter group one frame ("mu" = within one frame)
        { "m v u", new[] { "0:Down", "0:Move", "0:Up" } },
        { "mu _ _", new[] { "0:Down", "0:Up", "" } },                     // a click inside one frame still ends
        { "m um _", new[] { "0:Down", "0:Up 1:Down", "1:Hold" } }, // the first press ends before the next begins
        { "mu m", new[] { "0:Down", "0:Up 1:Down" } },                    // a click, then a press in the next frame: neither lost
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void TheMouseFingerBeginsMovesAndEndsLikeATouch(string steps, string[] frames)
    {
        In.mouseIsFinger = true;
        var at = A;
        var seen = steps.Split(' ').Select(step => Frame(h =>
        {
            foreach (var c in step)
                switch (c)
                {
                    case 'm': h.MouseDown(at); break;
                    case 'u': h.MouseUp(at); break;
                    case 'v': at += new Vector2(10, 0); h.MouseMove(at); break;
                }
        }));
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void WithTheSwitchOffTheMouseIsNoFingerAndTakesNoId()
    {
        Assert.Equal("", Frame(h => h.MouseDown(A)));
        Assert.Equal("0:Down", Frame(h => h.TouchDown(5, B)));
        Assert.True(In.MouseHeld(0));
    }
}
