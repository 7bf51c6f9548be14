using System.Text;
using Game.Main.View;
using Game.Main.View.Component;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;
using static Game.Main.View.Component.BalloonObject;

namespace Plinkaboo.Game.Tests;

/// <summary>The balloon game, opened from the menu through the real screen protocol, on a small template of the tests' own.</summary>
public class BalloonTests : IDisposable
{
    readonly GameHost game;
    readonly BalloonView view;

    const string BalloonTemplate = """
    { "name": "BalloonView", "layer": 5,
      "components": [ { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOverAnchors": [0, 0], "anchorOffset": [0, 0] } ],
      "children": [
        { "name": "BtnBack", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeOverAnchors": [150, 150], "anchorOffset": [110, -110] }, { "type": "Picture" } ] },
        { "name": "Prefabs", "children": [
            { "name": "BG", "components": [ { "type": "SpriteDrawer" } ] },
            { "name": "Balloon", "components": [ { "type": "HitBox" } ], "children": [
                { "name": "StateA", "components": [ { "type": "SpriteDrawer" }, { "type": "HitBox", "size": [0.7, 0.6] } ] },
                { "name": "StateB", "components": [ { "type": "SpriteDrawer" }, { "type": "HitBox", "size": [1.1, 1.7] } ] } ] } ] },
        { "name": "Effects", "children": [ { "name": "EfcExplode", "components": [ { "type": "ParticleSpray" } ] } ] }
      ] }
    """;

    public BalloonTests()
    {
        game = new GameHost(start: false, screens: true);
        ScreenFixtures.WriteAll(game);
        game.Write(new BundleWriter("prefabs/ui/balloonview").Add("balloonview", AssetKind.Template, Encoding.UTF8.GetBytes(BalloonTemplate)));
        Assert.True(game.Host.StepUntil(() => Client.Instance?.Controller?.MainView?.IsOpen == true && !Client.Instance.Controller.LoadingView.Required().IsOpen, 1200));
        var controller = Client.Instance.Required().Controller.Required();
        controller.OpenView(ViewType.BALLOON, null);
        // Until the cover has gone it takes every touch itself.
        Assert.True(game.Host.StepUntil(() => controller.ContentView is BalloonView v && v.IsOpen && v.CanTouch && !controller.LoadingView.Required().IsOpen, 600));
        view = (BalloonView)controller.ContentView.Required();
    }

    public void Dispose() => game.Dispose();

    BalloonObject B(int i) => view.Balloons[i];
    Vector2 Screen(Vector3 world) => game.Host.WorldToScreen(world);
    Vector2 At(int i) => Screen(B(i).placement.position);

    [Fact]
    public void TheScreensClipsAreDecodedAheadSoTheFirstTouchTakesAReadyClip()
    {
        var store = game.Runtime.Audio.Clips;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!store.PreloadDone && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(store.PreloadDone);
        // A preloaded clip is held, so asking twice gives the very same clip; others decode anew.
        Assert.Same(BuiltInSounds.Load("Audio/sound_balloon_add"), BuiltInSounds.Load("Audio/sound_balloon_add"));
        Assert.Same(BuiltInSounds.Load("Audio/music_main_view"), BuiltInSounds.Load("Audio/music_main_view")); // kept for the way back
        Assert.NotSame(BuiltInSounds.Load("Audio/sound_bug_point_1"), BuiltInSounds.Load("Audio/sound_bug_point_1"));
    }

    [Fact]
    public void ThreeDeflatedBalloonsRestAtTheirSpotsInPaletteColours()
    {
        Assert.Equal(3, view.Balloons.Count);
        var homes = new[] { new Vector3(-3.078f, -3.13f, -0.1f), new Vector3(0.109f, -3.13f, -0.2f), new Vector3(3.285f, -3.13f, -0.3f) };
        var palette = ColorUtil.colorsA.Select(c => c.ToColor()).ToList();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(homes[i], B(i).placement.position);
            Assert.Equal(State.StateA, B(i).CurrentState);
            Assert.Equal(8, B(i).node.layer);
            Assert.Contains(B(i).Colour, palette);
            Assert.Equal(new Vector2(0.7f, 0.6f), B(i).node.Get<HitBox>().Required().size);
        }
        Assert.Equal(new Vector3(0, 0, 4), game.Host.Find("BG").Required().placement.position);
    }

    [Fact]
    public void ATapMakesABalloonShootOffAndBurstAfterAboutPointEightFourSeconds()
    {
        game.Host.TouchDown(1, At(0));
        game.Step();
        Assert.Equal(State.StateB, B(0).CurrentState);
        game.Host.TouchUp(1, At(0));
        game.Step();
        Assert.Equal(AnimType.Fly, B(0).Anim);
        int frames = 0;
        // Counting starts after the frame of the release. The accepted 0.8 to 0.9 s are 48 to 54
        // frames, around the expected 50.
        while (B(0).CurrentState != State.StateD && frames < 200) { game.Step(); frames++; }
        Assert.InRange(frames / 60.0, 0.8, 0.9);
        Assert.Equal(0.3f, B(0).Scale, 3);
        // The burst spawns one effect from the shared pool.
        Assert.Single(GamePoolManager.Instance.spawnPool.Spawned);
    }

    [Fact]
    public void HoldingInflatesToExactlyOnePointEightInOnePointFourFourSecondsThenItWobblesAndStaysFull()
    {
        game.Host.TouchDown(1, At(1));
        game.Step();
        int frames = 1;
        while (B(1).CurrentState == State.StateB && frames < 200)
        {
            game.Host.TouchMove(1, Screen(new Vector3(0.109f, -3.13f, 0)));
            game.Step();
            frames++;
        }
        Assert.InRange(frames / 60.0, 1.40, 1.47);
        Assert.Equal(State.StateC, B(1).CurrentState);
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            scales.Add(B(1).Scale);
        }
        Assert.True(scales.Max() > 1.9f && scales.Min() < 1.7f, "it wobbles");
        Assert.Equal(1.8f, scales[^1], 3); // after three wobbles of a third of a second
        Assert.Equal(State.StateC, B(1).CurrentState);
        Assert.Equal(new Vector2(0.55f, 0.85f), B(1).node.Get<HitBox>().Required().size);
    }

    [Fact]
    public void ATouchOnAFullBalloonBurstsItTwoUnitsAboveItself()
    {
        Inflate(2);
        var p = B(2).placement.position;
        game.Host.TouchDown(3, Screen(p));
        game.Step();
        Assert.Equal(State.StateD, B(2).CurrentState);
        var effect = Assert.Single(GamePoolManager.Instance.spawnPool.Spawned);
        Assert.Equal(p.X, effect.position.X, 3);
        Assert.Equal(p.Y + 2, effect.position.Y, 3);
        Assert.Equal(p.Z - 1, effect.position.Z, 3);
    }

    [Fact]
    public void AReleasedFullBalloonDriftsUpLeavesAndComesBackHomeInANewColourASecondLater()
    {
        Inflate(0);
        game.Host.TouchUp(1, At(0));
        game.Step();
        Assert.Equal(AnimType.Float, B(0).Anim);
        float y0 = B(0).placement.position.Y;
        game.Step(30);
        Assert.True(B(0).placement.position.Y > y0);
        Assert.True(game.Host.StepUntil(() => B(0).CurrentState == State.StateD, 600));
        Assert.True(B(0).placement.position.Y > 5.4f);
        int gone = game.Host.Frame;
        Assert.True(game.Host.StepUntil(() => B(0).CurrentState == State.StateA, 120));
        Assert.InRange((game.Host.Frame - gone) / 60.0, 0.95, 1.05);
        Assert.Equal(new Vector3(-3.078f, -3.13f, -0.1f), B(0).placement.position);
        Assert.Equal(1f, B(0).Scale);
    }

    public static TheoryData<string> WaysABalloonGoesWhileItsFingerIsStillBound => new() { "full, held, tapped by another finger", "inflating, its finger canceled, flown off" };

    [Theory]
    [MemberData(nameof(WaysABalloonGoesWhileItsFingerIsStillBound))]
    public void ABalloonThatIsGoneComesBackHomeFreeOfItsOldFingerAndOnlyANewTouchTakesIt(string way)
    {
        if (way.StartsWith("full"))
        {
            Inflate(0);
            game.Host.TouchDown(2, At(0));
            game.Step();
        }
        else
        {
            game.Host.TouchDown(1, At(0));
            game.Step(10);
            game.Host.TouchCancel(1);
            game.Host.TouchDown(1, At(1) + new Vector2(0, -200)); // the same contact lands again, away from every balloon
        }
        Assert.True(game.Host.StepUntil(() => B(0).CurrentState == State.StateD, 200));
        var elsewhere = Screen(new Vector3(-1, 1, 0));
        for (int f = 0; f < 75; f++) // the old finger stays down and wanders while the balloon returns
        {
            game.Host.TouchMove(1, elsewhere);
            game.Step();
        }
        Assert.Equal(State.StateA, B(0).CurrentState);
        Assert.Equal(-1, B(0).touchFingerId);
        Assert.False(B(0).isTouched);
        Assert.Equal(new Vector3(-3.078f, -3.13f, -0.1f), B(0).placement.position); // rests at home, not chained to the finger
        game.Host.TouchDown(3, At(0));
        game.Step();
        Assert.Equal(State.StateB, B(0).CurrentState);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AFullBalloonThrownUpwardDriftsAtTheSameSpeedAtAnyFrameRate(int framesPerSecond)
    {
        Inflate(1);
        double dt = 1.0 / framesPerSecond;
        const float fingerSpeed = 3f; // units per second, upward
        var start = B(1).placement.position;
        for (double t = 0; t < 0.6; t += dt)
        {
            game.Host.TouchMove(1, Screen(start + new Vector3(0, fingerSpeed * (float)(t + dt), 0)));
            game.Host.StepTime(dt);
        }
        game.Host.TouchUp(1, Screen(start + new Vector3(0, fingerSpeed * 0.6f, 0)));
        game.Host.StepTime(dt);
        Assert.Equal(AnimType.Float, B(1).Anim);
        // Following a finger that moves at v, a balloon trails it by about v / 8.6 units (it closes
        // 8/60 of the gap each 60th of a second), and it is thrown at that lag per second.
        float expected = fingerSpeed / 8.59f;
        Assert.InRange(B(1).FloatSpeed.Y, expected * 0.85f, expected * 1.15f);
        Assert.InRange(MathF.Abs(B(1).FloatSpeed.X), 0, 0.05f);
    }

    [Fact]
    public void TheCaptureToolsHoldLiftsWhenItsTimeIsUpUnlessItEndsTheScript()
    {
        string Point(int i)
        {
            var p = At(i);
            return FormattableString.Invariant($"{p.X / game.Host.Options.Width},{1 - p.Y / game.Host.Options.Height}");
        }
        var script = new Plinkaboo.Capture.InputScript(Plinkaboo.Capture.InputStep.ParseAll($"hold {Point(0)},0.5; wait 0.1; hold {Point(1)},0.5"));
        script.Run(game.Host);
        Assert.Equal(AnimType.Fly, B(0).Anim); // lifted after half a second, so it took off
        Assert.Equal(State.StateB, B(1).CurrentState); // the last hold is still down for the capture
        Assert.Equal(AnimType.None, B(1).Anim);
        Assert.NotEqual(B(0).touchFingerId, B(1).touchFingerId); // a finger of its own
        script.Finish(game.Host);
        game.Step();
        Assert.Equal(AnimType.Fly, B(1).Anim);
    }

    /// <summary>
    /// Holds a finger on balloon i until it is full and leaves the finger down, so the caller has
    /// to release it. The limit of 100 frames leaves room over the roughly 87 that inflating takes.
    /// </summary>
    void Inflate(int i, int finger = 1)
    {
        game.Host.TouchDown(finger, At(i));
        for (int f = 0; f < 100 && B(i).CurrentState != State.StateC; f++)
        {
            game.Host.TouchMove(finger, At(i));
            game.Step();
        }
        Assert.Equal(State.StateC, B(i).CurrentState);
    }

    [Fact]
    public void TwelveFingersDownDispatchNothingInThatFrame()
    {
        // Fingers 0 to 2 are on the balloons and the rest stand in a row at height 600. Finger 11
        // is at x = 50 + 11 * 10 = 160, where it is lifted below.
        for (int f = 0; f < 12; f++) game.Host.TouchDown(f, f < 3 ? At(f) : new Vector2(50 + f * 10, 600));
        game.Step();
        Assert.All(view.Balloons, b => Assert.Equal(State.StateA, b.CurrentState));
        game.Host.TouchUp(11, new Vector2(160, 600)); // eleven left: they dispatch again, as moves
        game.Step();
        game.Step();
        Assert.All(view.Balloons, b => Assert.Equal(State.StateA, b.CurrentState)); // their down was never seen
    }

    [Fact]
    public void ACanceledTouchLetsGoOfItsBalloonWhichFliesOff()
    {
        game.Host.TouchDown(1, At(0));
        game.Step(10);
        game.Host.TouchCancel(1);
        game.Step(2);
        Assert.Equal(AnimType.Fly, B(0).Anim);
        Assert.Equal(-1, B(0).touchFingerId); // let go as by a lifted finger: the id may come back on another balloon
    }

    [Fact]
    public void AMouseReleaseAndANewPressInOneFrameLetGoOfTheFirstBalloonBeforeTheSecondIsTaken()
    {
        game.Host.MouseDown(At(0));
        game.Step(10);
        game.Host.MouseUp(At(0));
        game.Host.MouseDown(At(1));
        game.Step();
        Assert.Equal(-1, B(0).touchFingerId);
        Assert.NotEqual(-1, B(1).touchFingerId);
        for (int f = 0; f < 30; f++)
        {
            game.Host.MouseMove(At(1));
            game.Step();
        }
        Assert.Equal(AnimType.Fly, B(0).Anim);
        Assert.Equal(State.StateB, B(1).CurrentState); // inflating, still held
        game.Host.MouseUp(At(1));
        game.Step(2);
        Assert.All(view.Balloons, b => Assert.Equal(-1, b.touchFingerId));
    }

    [Fact]
    public void ASecondFingerOnABalloonBeingInflatedDoesNothingAndDoesNotReachOneBehindIt()
    {
        game.Host.TouchDown(1, At(1));
        game.Step(5);
        game.Host.TouchMove(1, At(1));
        // Goes down in the same frame as the first finger's move and at the same point, so both
        // reach the balloon together.
        game.Host.TouchDown(2, At(1));
        game.Step();
        Assert.Equal(0, B(1).touchFingerId); // still the first finger's
        Assert.All(new[] { B(0), B(2) }, b => Assert.Equal(State.StateA, b.CurrentState));
    }

    [Fact]
    public void ATouchThatBeginsOnTheBackButtonNeverStartsAGameAction()
    {
        var back = view.GetChild("BtnBack").Required();
        var s = UIManager.Instance.uiCamera.Required().WorldToScreen(back.position);
        var onBack = new Vector2(s.X, s.Y);
        game.Host.TouchDown(1, onBack);
        game.Step();
        Assert.True(view.Record(0).isTouchUI);
        game.Host.TouchMove(1, At(0)); // slides onto a balloon
        game.Step(20);
        Assert.All(view.Balloons, b => Assert.Equal(State.StateA, b.CurrentState));
    }

    [Fact]
    public void TheBackButtonWhileABalloonIsInflatingLetsItTakeOffAndReturnsToTheMenu()
    {
        var balloons = view.Balloons.ToList();
        game.Host.TouchDown(1, At(0));
        game.Step(10);
        view.OnBtnBackClick(new UiEvent());
        game.Host.TouchMove(1, At(0));
        game.Step(2);
        Assert.False(view.CanTouch);
        Assert.Equal(AnimType.Fly, B(0).Anim);
        Assert.True(game.Host.StepUntil(() => Client.Instance.Required().Controller.Required().MainView?.IsOpen == true, 600));
        Assert.All(balloons, b => Assert.False(b)); // the view's objects went with it
        var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void TheMouseWorksAsOneMoreFingerOnTheDesktop()
    {
        game.Host.MouseDown(At(2));
        game.Step();
        Assert.Equal(State.StateB, B(2).CurrentState);
        // Ninety frames exceed the 86.4 needed to fill the balloon.
        for (int f = 0; f < 90; f++)
        {
            game.Host.MouseMove(At(2));
            game.Step();
        }
        Assert.Equal(State.StateC, B(2).CurrentState);
        game.Host.MouseUp(At(2));
        game.Step(2);
        Assert.Equal(AnimType.Float, B(2).Anim);
    }

    [Fact]
    public void EachGrabLiesNearerTheCameraThanTheOnesBefore()
    {
        float z0 = view.curBallonZ;
        game.Host.TouchDown(1, At(0));
        game.Host.TouchDown(2, At(1));
        game.Step();
        // Every grab takes 1e-5 off the depth, so two in one frame take off 2e-5.
        Assert.Equal(z0 - 2e-5f, view.curBallonZ, 6);
        // One more grab would give -2.000005, so the depth starts again from -1 instead of running
        // on towards the camera.
        view.curBallonZ = -1.999995f;
        game.Host.TouchDown(3, At(2));
        game.Step();
        Assert.Equal(-1f, view.curBallonZ); // wrapped back
    }
}
