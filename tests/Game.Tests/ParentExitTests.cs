/*
 * Drives the ParentExit component on a headless host with scripted touches, mouse and keys, and
 * checks when its hold completes, what cancels it and what it draws. Most tests build a Lock,
 * which starts the game, attaches the component and finds the corner spot; they then alternate
 * input calls with Step, which lets frames act on that input, and read Exit or Quit. The ring test
 * uses its own software-rendered host to look at pixels. The last test opens the game's screens
 * and checks that no button lies where the spot is.
 */
using System.Numerics;
using BasicScript;
using Game.Main.Controller;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The parent's way out of the child lock, on the running application: a still, lone hold on the
/// top right corner ends the program after a chime; whatever a child's hands do cannot.
/// </summary>
public class ParentExitTests
{
    /// <summary>
    /// Frames run at 60 a second, so a three-second hold is 3 × 60 = 180. Tests stop just short of
    /// this count or go just past it, so it has to agree with ParentExit.HOLD_SECONDS.
    /// </summary>
    const int Frames3s = 180;

    sealed class Lock : IDisposable
    {
        public readonly GameHost Game = new();
        public readonly ParentExit Exit;
        public readonly Vector2 Spot;
        public readonly Vector2 Middle;

        /// <summary>
        /// Field initializers run before this body, so the host is already up when the node is
        /// created.
        /// </summary>
        public Lock()
        {
            Exit = new Node("ParentExit").Attach<ParentExit>();
            Game.Step();
            var (centre, _) = ParentExit.Spot(Game.Runtime.Screen.width, Game.Runtime.Screen.height);
            Spot = centre;
            Middle = new Vector2(Game.Runtime.Screen.width / 2f, Game.Runtime.Screen.height / 2f);
        }

        public HeadlessHost Host => Game.Host;
        public bool Quit => Game.Runtime.QuitRequested;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_still_lone_hold_on_the_corner_chimes_then_ends_the_program()
    {
        using var k = new Lock();
        // 175 frames leave the hold five short of completing; the ten after the move bring it to
        // 185. The move is about 7 pixels long and must not cancel the hold.
        k.Host.TouchDown(0, k.Spot);
        k.Host.Step(Frames3s - 5);
        Assert.True(k.Exit.Gesture.IsHolding);
        Assert.False(k.Exit.IsLeaving);
        k.Host.TouchMove(0, k.Spot + new Vector2(6, -4)); // a finger is never quite still
        k.Host.Step(10);
        Assert.True(k.Exit.IsLeaving);
        Assert.False(k.Quit); // the chime first
        // The hold completed around frame 180 of the 185, so the audio is searched from a few
        // frames back to its end; starting here could miss the onset of the chime.
        int chimeFrame = k.Host.Frame - 1;
        k.Host.StepSeconds(ParentExit.CHIME_SECONDS + 0.05);
        Assert.True(k.Quit);
        var audio = k.Host.Audio.Required();
        var (start, _) = audio.FrameRange(chimeFrame - 5);
        Assert.True(audio.Peak(start, (int)(audio.Length - start)) > 0.05f, "no chime was heard");
    }

    [Fact]
    public void The_mouse_button_held_on_the_corner_does_the_same()
    {
        using var k = new Lock();
        k.Host.MouseMove(k.Spot);
        k.Host.MouseDown(k.Spot);
        k.Host.StepSeconds(ParentExit.HOLD_SECONDS + ParentExit.CHIME_SECONDS + 0.1);
        Assert.True(k.Quit);
    }

    /// <summary>
    /// Each string selects a case in the switch below; one without a case would leave the hold
    /// undisturbed and fail the IsHolding check.
    /// </summary>
    public static TheoryData<string> Interruptions() => new() { "second finger", "click", "key", "slides off" };

    /// <summary>Whatever interrupts a hold cancels it, and holding on afterwards never completes it.</summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Anything_else_during_the_hold_cancels_it_while_anything_is_held(string interruption)
    {
        using var k = new Lock();
        k.Host.TouchDown(0, k.Spot);
        k.Host.Step(120);
        // Click and key get a frame between press and release, so that a frame sees them held. The
        // slide comes back to the spot, which shows that returning does not resume the hold.
        switch (interruption)
        {
            case "second finger": k.Host.TouchDown(1, k.Middle); break;
            case "click": k.Host.MouseDown(k.Middle); k.Host.Step(); k.Host.MouseUp(k.Middle); break;
            case "key": k.Host.KeyDown(42); k.Host.Step(); k.Host.KeyUp(42); break;
            case "slides off": k.Host.TouchMove(0, k.Middle); k.Host.Step(); k.Host.TouchMove(0, k.Spot); break;
        }
        k.Host.Step(2);
        Assert.False(k.Exit.Gesture.IsHolding);
        // Finger 0 is still down for these 540 frames, long enough for a hold that wrongly
        // restarted to complete.
        k.Host.Step(3 * Frames3s);
        Assert.False(k.Exit.IsLeaving);
    }

    /// <summary>
    /// A string that matched no case would touch nothing and the test would still pass, so each
    /// name needs its case in the switch.
    /// </summary>
    public static TheoryData<string> UncleanStarts() => new()
    {
        "whole hand", "palm rolling on", "finger already down elsewhere", "modifier chord held", "mouse held", "slides onto the spot",
    };

    /// <summary>A contact on the spot counts only when it lands there alone, with nothing else held.</summary>
    [Theory]
    [MemberData(nameof(UncleanStarts))]
    public void A_hold_that_does_not_begin_alone_on_the_spot_never_completes(string start)
    {
        using var k = new Lock();
        var near = k.Spot + new Vector2(60, -40);
        // Contacts made without a Step between them reach the same frame. That separates the whole
        // hand from the rolling palm, where finger 0 is alone on the spot for one frame first.
        switch (start)
        {
            case "whole hand":
                k.Host.TouchDown(0, k.Spot);
                for (int f = 1; f < 5; f++) k.Host.TouchDown(f, near + new Vector2(30 * f, -20 * f));
                break;
            case "palm rolling on": // the first contact on the spot, the rest a frame apart
                k.Host.TouchDown(0, k.Spot);
                for (int f = 1; f < 5; f++) { k.Host.Step(); k.Host.TouchDown(f, near + new Vector2(30 * f, -20 * f)); }
                break;
            case "finger already down elsewhere": k.Host.TouchDown(1, k.Middle); k.Host.Step(); k.Host.TouchDown(0, k.Spot); break;
            case "modifier chord held": k.Host.KeyDown(1); k.Host.KeyDown(2); k.Host.Step(); k.Host.TouchDown(0, k.Spot); break;
            case "mouse held": k.Host.MouseDown(k.Middle); k.Host.Step(); k.Host.TouchDown(0, k.Spot); break;
            case "slides onto the spot": k.Host.TouchDown(0, k.Middle); k.Host.Step(); k.Host.TouchMove(0, k.Spot); break;
        }
        k.Host.Step(3 * Frames3s);
        Assert.False(k.Exit.IsLeaving);
        Assert.False(k.Quit);
    }

    [Fact]
    public void Once_everything_is_let_go_a_fresh_hold_starts_from_nothing()
    {
        using var k = new Lock();
        k.Host.TouchDown(0, k.Spot);
        k.Host.TouchDown(1, k.Middle); // a palm: cancelled
        k.Host.Step(60);
        k.Host.TouchUp(0, k.Spot);
        k.Host.TouchUp(1, k.Middle);
        k.Host.Step(2);

        k.Host.TouchDown(0, k.Spot);
        k.Host.Step(150);                // 2.5 s
        k.Host.TouchUp(0, k.Spot);       // let go too early
        k.Host.Step(2);
        k.Host.TouchDown(0, k.Spot);
        // The two holds add up to 300 frames, well over 180, so a timer that carried over would
        // have fired by now. The next 40 bring this hold alone to 190.
        k.Host.Step(150);
        Assert.False(k.Exit.IsLeaving);  // the time held before does not count
        k.Host.Step(40);
        Assert.True(k.Exit.IsLeaving);
    }

    /// <summary>
    /// Samples two dots during one unbroken hold, after 20, 60 and 170 frames; the last is still
    /// short of the 180 that complete it.
    /// </summary>
    [Fact]
    public void The_ring_appears_after_half_a_second_and_fills_with_the_hold()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Rendering = HeadlessRendering.Software, CaptureAudio = false });
        StartScene.Build(host.Runtime);
        new Node("ParentExit").Attach<ParentExit>();
        // The spot's Y counts up from the bottom while pixel rows count down from the top, so Dot
        // subtracts from the height. Its angle runs clockwise from the top: 0 points straight up,
        // and 1.5π gives sine −1, the left side.
        var (centre, radius) = ParentExit.Spot(host.Options.Width, host.Options.Height);
        // Twelve o'clock is the first dot to fill, nine o'clock the ninth.
        int W = host.Options.Width;
        (int x, int y) Dot(float angle) => ((int)(centre.X + radius * 0.8f * MathF.Sin(angle)), (int)(host.Options.Height - centre.Y - radius * 0.8f * MathF.Cos(angle)));
        // A pixel takes four bytes, so (x, y) starts at (y × W + x) × 4. The third byte separates
        // the colours: below 110 is filled, above 220 is drawn but unfilled.
        bool Yellow(byte[] px, (int x, int y) p) { int i = (p.y * W + p.x) * 4; return px[i] > 240 && px[i + 1] > 190 && px[i + 1] < 230 && px[i + 2] < 110; }
        bool Drawn(byte[] px, (int x, int y) p) { int i = (p.y * W + p.x) * 4; return px[i] > 240 && px[i + 1] > 240 && px[i + 2] > 220; }

        host.TouchDown(0, centre);
        host.Step(20);                                   // a third of a second: nothing shows
        Assert.False(Drawn(host.CapturePixels(), Dot(0)));
        host.Step(40);                                   // 1 s: shown, not yet filled
        var early = host.CapturePixels();
        Assert.True(Drawn(early, Dot(0)) || Yellow(early, Dot(0)));
        Assert.False(Yellow(early, Dot(MathF.PI * 1.5f)));
        host.Step(110);                                  // 2.8 s: nearly full
        var late = host.CapturePixels();
        Assert.True(Yellow(late, Dot(0)));
        Assert.True(Yellow(late, Dot(MathF.PI * 1.5f)));
    }

    /// <summary>
    /// The spot must lie where no screen has a button: children press and hold buttons (the back
    /// button above all), and a held button on the spot would end the game.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void No_screen_has_a_button_on_the_spot(int width, int height)
    {
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false, screens: true, width: width, height: height);
        var app = new AppDriver(game, 1);
        Assert.True(app.Settle());
        var (spot, radius) = ParentExit.Spot(width, height);
        var events = PointerRouter.Active.Required();
        var hits = new List<UiHit>();
        // A hit may be something inside a button, so the walk climbs through the parents looking
        // for the Btn prefix. Button nodes must keep that prefix to be seen here.
        bool OnAButton(Vector2 p)
        {
            hits.Clear();
            events.HitTestAll(p, hits);
            foreach (var h in hits)
                for (var t = h.node.placement; t != null; t = t.parent)
                    if (t.node.name.StartsWith("Btn", StringComparison.Ordinal)) return true;
            return false;
        }
        var probes = new[] { Vector2.Zero, new Vector2(radius, 0), new Vector2(-radius, 0), new Vector2(0, radius), new Vector2(0, -radius) };
        var backCorner = new Vector2(width - spot.X, spot.Y); // the mirror image: top left
        foreach (var screen in AppDriver.Screens)
        {
            app.Clr.OpenView(screen, null);
            Assert.True(app.Settle(), $"{screen} did not open");
            foreach (var d in probes) Assert.False(OnAButton(spot + d), $"{screen}: a button at {spot + d}");
            // If the hit test or the prefix stopped finding buttons, the check above would pass
            // for nothing, so the same function must also find the back button in the opposite
            // corner.
            if (screen != SceneController.ViewType.MAIN) Assert.True(OnAButton(backCorner), $"{screen}: the back button was not seen top left");
        }
    }
}
