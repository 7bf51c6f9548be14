/*
 * Plays the egg game with simulated touches: a finger leads the hen, lifting it lays an egg, the
 * egg hatches and the chick walks off. The constructor goes through the menu to the egg screen and
 * waits until it takes touches, so each test begins with the hen sitting at her starting spot.
 * Tests give positions in world units, turn them into screen points with Screen, step the host,
 * and read the outcome from the view, the hen and the shared spawn pool. A touch takes effect only
 * when the host is stepped after it.
 */
using System.Globalization;
using Game.Main.Model;
using Game.Main.View;
using Game.Main.View.Component;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The egg game on the shipped template, rig and clips, opened from the menu through the real screen protocol.</summary>
public class EggTests : IDisposable
{
    readonly GameHost game = new(ClientConfig.DefaultRootPath, start: false, screens: true);
    readonly AppDriver app;
    readonly EggView view;

    public EggTests()
    {
        app = new AppDriver(game, 1);
        // The menu must have settled before the egg screen is requested, and that screen must
        // settle in turn before touches count.
        Assert.True(app.Settle());
        app.Clr.OpenView(ViewType.EGG, null);
        Assert.True(app.Settle());
        view = Assert.IsType<EggView>(app.Clr.ContentView);
        Assert.True(view.CanTouch);
    }

    public void Dispose() => game.Dispose();

    HenObject Hen => view.Hen.Required();
    Vector2 Screen(float x, float y) => game.Host.WorldToScreen(new Vector3(x, y, 0));
    static Vector3 Pos(Script b) => b.placement.position;

    /// <summary>
    /// Looks only at what the pool has handed out at this moment, so an object that has gone back
    /// to it is no longer found.
    /// </summary>
    static List<T> Out<T>() where T : Script =>
        GamePoolManager.Instance.spawnPool.Spawned.Select(t => t.node.Get<T>()).OfType<T>().ToList();

    /// <summary>
    /// A player can keep its clip after the sound ends, so the name alone does not prove that it is
    /// being heard.
    /// </summary>
    static bool RingPlays(string clip) =>
        AudioManager.Instance.soundsPlayers.Any(p => p.source.Required().clip?.name == clip && p.source.Required().isPlaying);

    /// <summary>
    /// Matches by prefix because the test does not fix which chick sound is chosen; null means none
    /// is playing.
    /// </summary>
    static string? RingPlaysChick() =>
        AudioManager.Instance.soundsPlayers.Select(p => p.source.Required()).FirstOrDefault(s => s.isPlaying && s.clip?.name.StartsWith("sound_chick_") == true)?.clip?.name;

    /// <summary>A finger goes down at (x, y) and is held there for the frames given, then lifted; returns the egg laid.</summary>
    EggObject Lay(float x, float y, int frames = 40, int finger = 1)
    {
        // Remembers the eggs already out, so that the one left over at the end is the new one;
        // Single fails if the lift laid none or several.
        var before = Out<EggObject>();
        game.Host.TouchDown(finger, Screen(x, y));
        game.Step();
        // The number of frames decides how near she gets: after 1 she has only set off, after 40
        // she is practically at the finger.
        for (int f = 0; f < frames; f++)
        {
            game.Host.TouchMove(finger, Screen(x, y));
            game.Step();
        }
        game.Host.TouchUp(finger, Screen(x, y));
        game.Step();
        return Assert.Single(Out<EggObject>().Except(before));
    }

    [Fact]
    public void TheHenSitsAtHerSpotUntilAFingerLeadsHerAndThenRunsAfterItClucking()
    {
        Assert.Equal(HenObject.State.Sit, Hen.CurrentState);
        // The depth follows from the height: -1.787 / 10 is -0.1787, rounded to -0.179.
        Assert.Equal(new Vector3(-1.8f, -1.787f, -0.179f), Pos(Hen));
        Assert.False(Hen.BeakOpen);
        Assert.Equal(1.59f, Hen.BodyY);

        game.Host.TouchDown(1, Screen(2, -1));
        game.Step();
        Assert.Equal(HenObject.State.Stand, Hen.CurrentState);
        Assert.True(Hen.BeakOpen);
        Assert.Equal("sound_hen", Hen.Channel.source.Required().clip?.name);
        Assert.True(Hen.Channel.source.isPlaying);
        var legs = new List<float>();
        // Forty frames are enough both for her to arrive and for her legs to swing to each limit.
        for (int f = 0; f < 40; f++)
        {
            game.Host.TouchMove(1, Screen(2, -1));
            game.Step();
            legs.Add(Hen.LegY);
        }
        Assert.Equal(2f, Pos(Hen).X, 2);
        Assert.Equal(-1f, Pos(Hen).Y, 2);
        Assert.Equal(2.23f, Hen.BodyY); // up on her legs
        Assert.True(legs.Min() <= -0.079f && legs.Max() >= 0.079f, "her legs step between their limits");
        // The legs move in opposition, so the left sprite's height is the negative of the right
        // one's.
        Assert.Equal(-legs[^1], Hen.placement.FindPath("LeftLeg/Sprite").Required().localPosition.Y, 5);
        Assert.Equal(legs[^1], Hen.placement.FindPath("RightLeg/Sprite").Required().localPosition.Y, 5);
    }

    [Fact]
    public void ASecondFingerIsIgnoredWhileTheFirstLeadsAndAfterItLiftsOnlyANewTouchLeads()
    {
        game.Host.TouchDown(1, Screen(2, -1));
        game.Step();
        game.Host.TouchDown(2, Screen(-4, -3));
        for (int f = 0; f < 40; f++)
        {
            game.Host.TouchMove(1, Screen(2, -1));
            // The second finger's touch is still undelivered in the first pass, so its moves start
            // one frame later.
            if (f > 0) game.Host.TouchMove(2, Screen(-4, -3));
            game.Step();
        }
        Assert.Equal(2f, Pos(Hen).X, 2);
        int lead = view.LeadingFinger;
        Assert.NotEqual(-1, lead);

        game.Host.TouchUp(1, Screen(2, -1));
        // The second finger goes on moving after the first has lifted, which gives it every chance
        // to take over the lead.
        for (int f = 0; f < 30; f++)
        {
            game.Host.TouchMove(2, Screen(-4, -3));
            game.Step();
        }
        Assert.Equal(HenObject.State.Sit, Hen.CurrentState);
        Assert.Equal(-1, view.LeadingFinger);
        Assert.Equal(2f, Pos(Hen).X, 2); // the second finger, still down, does not lead her
        Assert.False(Hen.Channel.source.Required().isPlaying); // her cluck is cut off when she sits
        Assert.Single(Out<EggObject>());

        game.Host.TouchDown(3, Screen(0, -2));
        game.Step();
        Assert.Equal(HenObject.State.Stand, Hen.CurrentState);
        Assert.NotEqual(-1, view.LeadingFinger);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the system took the finger away: let go of the same way
    public void ATapLaysOneEggAndATouchOnTheBackButtonLeadsNothing(bool canceled)
    {
        game.Host.TouchDown(1, Screen(3, -3));
        game.Step();
        Assert.Equal(HenObject.State.Stand, Hen.CurrentState);
        if (canceled) game.Host.TouchCancel(1);
        else game.Host.TouchUp(1, Screen(3, -3));
        game.Step();
        Assert.Equal(HenObject.State.Sit, Hen.CurrentState);
        var egg = Assert.Single(Out<EggObject>());
        // One frame closes 16/60 of the 4.8 units to the finger, about 1.28, and puts her near
        // -0.52. Another frame would carry her past 0, so the upper bound shows that she stopped
        // at the lift.
        Assert.True(Pos(Hen).X > -1.8f && Pos(Hen).X < 0, "moved a little toward the tap");
        Assert.True(RingPlays("sound_egg_create"));
        game.Step(10);
        Assert.Single(Out<EggObject>()); // one lift, one egg

        var back = view.GetChild("BtnBack").Required();
        // The button belongs to the interface, so its screen point comes from the interface camera
        // and not from Screen, which converts world positions.
        var s = UIManager.Instance.uiCamera.Required().WorldToScreen(back.position);
        var henAt = Pos(Hen);
        game.Host.TouchDown(2, new Vector2(s.X, s.Y));
        game.Step(5);
        game.Host.TouchUp(2, new Vector2(s.X, s.Y));
        game.Step(2);
        // Compared exactly: a touch that starts on the button must not move her at all.
        Assert.Equal(henAt, Pos(Hen));
        Assert.Single(Out<EggObject>());
        Assert.Equal(-1, view.LeadingFinger);
    }

    [Theory]
    [InlineData(".", ",")]
    [InlineData(",", ".")] // as in much of Europe
    [InlineData("\u066B", "\u066C")] // the Arabic decimal and thousands marks
    public void EggsLieJustBehindTheHenByTheirHeightWhateverTheDecimalSeparator(string point, string thousands)
    {
        var was = CultureInfo.CurrentCulture;
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = point;
        culture.NumberFormat.NumberGroupSeparator = thousands;
        // The culture holds for the whole lay, so a depth that was rounded by way of formatted
        // text would come out wrong here. It is put back in the finally block, whatever fails.
        CultureInfo.CurrentCulture = culture;
        try
        {
            var egg = Lay(1.23f, -2.5f);
            var hen = Pos(Hen);
            var p = Pos(egg);
            Assert.Equal(hen.X, p.X, 5);
            // The egg is placed 0.02 above the hen, which makes its depth slightly greater. With
            // her at -2.5 it lies at -2.48 and depth -0.248, behind her -0.25.
            Assert.Equal(hen.Y + 0.02f, p.Y, 5);
            Assert.Equal(MathF.Round((hen.Y + 0.02f) / 10, 3), p.Z, 5);
            Assert.True(p.Z > hen.Z, "the egg lies behind the hen that sits on it");
        }
        finally
        {
            CultureInfo.CurrentCulture = was;
        }
    }

    /// <summary>
    /// The depth is taken from the limited height: 3 is first cut to 0.56 and so gives 0.056, not
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1.787f, -0.179f)]
    [InlineData(-1.767f, -0.177f)]
    [InlineData(0.25f, 0.025f)] // a half rounds away from zero
    [InlineData(-4.99f, -0.499f)]
    [InlineData(0.56f, 0.056f)]
    [InlineData(3f, 0.056f)] // above the limit: placed at the limit
    public void PlacementLimitsTheHeightAndSetsTheDepthToATenthOfItToThreeDecimals(float y, float z)
    {
        var t = new Node("probe").placement;
        GroundPlacement.SetXY(t, 1, y);
        Assert.Equal(MathF.Min(y, 0.56f), t.position.Y);
        Assert.Equal(z, t.position.Z, 6);
    }

    [Fact]
    public void DraggedAboveTheFenceTheHenStopsAtItAndSoDoesHerEgg()
    {
        // The finger is held well above the limit. The egg's extra 0.02 would put it at 0.58, but
        // it is held to 0.56 as well.
        var egg = Lay(0, 3, frames: 60);
        Assert.Equal(0.56f, Pos(Hen).Y);
        Assert.Equal(0.56f, Pos(egg).Y);
    }

    [Fact]
    public void AtTheTopOfTheYardWhereHenAndEggShareADepthTheEggStillDrawsBehindHerAndTheChickBehindItsShell()
    {
        var egg = Lay(0, 3, frames: 60);
        // Both are at height 0.56 and so at depth 0.056; depth cannot separate them, and only the
        // sorting orders can.
        Assert.Equal(Pos(Hen).Z, Pos(egg).Z);
        static IEnumerable<int> Orders(Script b) => b.node.FindAllBelow<SpriteDrawer>().Select(r => r.sortingOrder);
        // 125 frames are about 2.08 s, just past the two-second wobble, while the broken shell is
        // still out.
        game.Step(125); // hatched: the chick at the same depth too
        var chick = Assert.Single(Out<ChickObject>());
        Assert.Equal(Pos(egg).Z, Pos(chick).Z);
        // Comparing the lowest order of one with the highest of the other covers every sprite of
        // both.
        Assert.True(Orders(Hen).Min() > Orders(egg).Max(), "the hen over her egg");
        Assert.True(Orders(egg).Min() > Orders(chick).Max(), "the shell over the chick");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(8)] // a stutter: long frames must not throw her past the finger
    public void TheHenKeepsThePacePerSecondAtAnyFrameRateAndNeverOvershoots(int framesPerSecond)
    {
        double dt = 1.0 / framesPerSecond;
        var target = new Vector2(3, -1.787f);
        game.Host.TouchDown(1, Screen(target.X, target.Y));
        game.Host.StepTime(dt);
        // Starts at one frame, not zero, because the step that delivered the touch has already
        // moved her.
        double t = dt;
        // The tiny allowance keeps rounding from adding a frame. At 8 frames a second the body
        // never runs: the single 0.125 s step must leave 4.8 * 0.733^7.5, about 0.47 units.
        for (; t < 0.1 - 1e-9; t += dt)
        {
            game.Host.TouchMove(1, Screen(target.X, target.Y));
            game.Host.StepTime(dt);
            Assert.True(Pos(Hen).X <= target.X + 1e-3f, $"at {t:F3} s she is at {Pos(Hen).X}, past the finger");
        }
        // She closes 16/60 of the gap each 60th of a second: after t seconds (0.733^(60 t)) of the 4.8 units are left.
        double left = 4.8 * Math.Pow(1 - 16.0 / 60, 60 * t);
        Assert.InRange(target.X - Pos(Hen).X, left - 0.05, left + 0.05);
    }

    [Fact]
    public void AnEggWobblesTwoSecondsThenCracksWithASoundHatchesACallingChickAndGoesBackToItsPool()
    {
        var egg = Lay(0, -2, frames: 1);
        // The index pairs the clips: egg 1 plays stand1 and then pose1, egg 2 plays stand2 and
        // then pose2.
        int i = egg.EggIndex;
        Assert.InRange(i, 1, 2);
        Assert.Equal("stand" + i, egg.Anim.Required().CurrentAnimationName);
        Assert.Equal(1, egg.Anim.QueuedCount); // the wobble once more after this one
        int frames = 0;
        // The frame limit ends the loop if the stage never changes, and the range check below then
        // fails.
        while (egg.Stage == EggObject.AnimStage.Shake && frames < 200)
        {
            Assert.Equal("stand" + i, egg.Anim.Required().CurrentAnimationName);
            game.Step();
            frames++;
        }
        Assert.InRange(frames / 60.0, 1.98, 2.03);
        Assert.Equal(EggObject.AnimStage.Break, egg.Stage);
        Assert.True(RingPlays("sound_egg_break"));
        // The chick is already out in the very frame in which the stage turns to Break, before the
        // egg has left.
        var chick = Assert.Single(Out<ChickObject>());
        Assert.NotNull(RingPlaysChick());
        Assert.Equal(Pos(egg).X, Pos(chick).X, 5);
        Assert.Equal(Pos(egg).Y + 0.01f, Pos(chick).Y, 5);
        Assert.True(Pos(chick).Z >= Pos(egg).Z, "the chick comes out from behind the shell");
        // The breaking clip is current only one step after the stage has changed.
        game.Step();
        Assert.Equal("pose" + i, egg.Anim.Required().CurrentAnimationName);

        Assert.True(game.Host.StepUntil(() => egg.Stage == EggObject.AnimStage.None, 60));
        Assert.False(egg.node.liveInTree);
        Assert.Empty(Out<EggObject>());
        // The next egg is the same object, handed out again, and starts afresh.
        var again = Lay(2, -3, frames: 1);
        // Being the same object proves the reuse, so everything checked after this must have been
        // reset from its earlier life.
        Assert.Same(egg, again);
        Assert.Equal(EggObject.AnimStage.Shake, again.Stage);
        Assert.Equal("stand" + again.EggIndex, again.Anim.Required().CurrentAnimationName);
        Assert.Equal(1, again.placement.localScale.X);
    }

    [Fact]
    public void AChickSitsAMomentStandsWalksPastTheEdgeAndReturnsToItsPool()
    {
        Lay(0, -2, frames: 1);
        Assert.True(game.Host.StepUntil(() => Out<ChickObject>().Count == 1, 130));
        var chick = Out<ChickObject>()[0];
        Assert.Equal(ChickObject.State.Sit, chick.CurrentState);
        // The size is 0.75 both ways, and the sign of the horizontal scale turns the chick to face
        // the way it walks.
        Assert.Equal(0.75f, MathF.Abs(chick.placement.localScale.X));
        Assert.Equal(0.75f, chick.placement.localScale.Y);
        Assert.Equal(chick.MovesRight ? 1 : -1, MathF.Sign(chick.placement.localScale.X));
        Assert.InRange(MathF.Abs(chick.MoveX), 1, 2);
        Assert.Equal(chick.MovesRight ? 1 : -1, MathF.Sign(chick.MoveX));
        float x0 = Pos(chick).X;

        int frames = 0;
        while (chick.CurrentState == ChickObject.State.Sit && frames < 200) { game.Step(); frames++; }
        Assert.InRange(frames / 60.0, 0.88, 0.98); // half a second's wait, then it rises for 0.43 s
        Assert.Equal(0.93f, chick.BodyY);
        Assert.Equal(x0, Pos(chick).X, 4); // it has not walked while sitting

        game.Step(30);
        // MoveX is a speed in units per second, so 30 frames, half a second, cover half of it.
        Assert.Equal(chick.MoveX * 0.5f, Pos(chick).X - x0, 1);
        float edge = SceneModel.Instance.halfSceneWidth + 2;
        // At the slowest speed of 1 unit per second, 1000 frames allow more than 16 units of
        // walking.
        Assert.True(game.Host.StepUntil(() => chick.CurrentState == ChickObject.State.None, 1000));
        Assert.True(MathF.Abs(Pos(chick).X) > edge);
        Assert.False(chick.node.liveInTree);
        Assert.Empty(Out<ChickObject>());
    }

    [Fact]
    public void BackToTheMenuTakesTheHenAndTheYardAwayCleanly()
    {
        Lay(1, -2, frames: 5);
        game.Step(150); // an egg hatched, a chick out
        // The hen and the yard are fetched before leaving, so their state can still be examined
        // once the view has gone.
        var hen = Hen;
        var bg = game.Host.Find("BG").Required();
        Assert.Null(bg.placement.parent); // in the scene, not the view
        view.OnBtnBackClick(new UiEvent());
        Assert.True(game.Host.StepUntil(() => app.Clr.MainView?.IsOpen == true, 600));
        // The object itself is used as a truth value here: the reference is still held, but it
        // must count as false once the object is destroyed.
        Assert.False(hen);
        Assert.False(bg);
        Assert.Empty(GamePoolManager.Instance.spawnPool.Spawned);
        // Warnings count as well, so going back must leave nothing in the log above ordinary
        // messages.
        var errors = game.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
