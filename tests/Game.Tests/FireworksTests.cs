/*
 * Drives the fireworks view with simulated touches and checks that a stroke of dots becomes a
 * firework that flies along it and bursts. As a rule a test steps a frame after a touch call, so
 * that the view handles down, move and up in turn. Dots collect in the view's record until the
 * finger lifts, the stroke grows too long or the back button is pressed; a firework then takes
 * them over and its trail removes twenty a frame. The helpers count what is out of the shared
 * spawn pool by node name, so they depend on the names in the template.
 */
using Game.Main.View;
using Game.Main.View.Component;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The fireworks drawing from the menu, on a small template of the tests' own (screen 1280 × 720).</summary>
public class FireworksTests : IDisposable
{
    /// <summary>
    /// In the pieces marked with two dollar signs a single brace is plain JSON and only a double
    /// one inserts a value. The generated stars and bursts follow a line that ends in a comma, and
    /// string.Join puts none after the last, so the joined text stays valid JSON.
    /// </summary>
    static readonly string Template = """
    { "name": "FireworksView", "layer": 5,
      "components": [ { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOverAnchors": [0, 0], "anchorOffset": [0, 0] } ],
      "children": [
        { "name": "BtnBack", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeOverAnchors": [150, 150], "anchorOffset": [110, -110] }, { "type": "Picture" } ] },
        { "name": "Prefabs", "children": [
            { "name": "BG", "components": [ { "type": "SpriteDrawer" } ] },
            { "name": "PaintCircle", "components": [ { "type": "SpriteDrawer" } ] },
    """ + string.Join(",", Enumerable.Range(1, 6).Select(i => $$"""{ "name": "Star{{i}}", "components": [ { "type": "SpriteDrawer" } ] }""")) + """
          ] },
        { "name": "Effects", "children": [
            { "name": "EfcTrail", "active": false, "components": [ { "type": "ParticleSpray" } ] },
    """ + string.Join(",", Enumerable.Range(1, 5).Select(i => $$"""{ "name": "EfcFireworks{{i}}", "active": false, "components": [ { "type": "ParticleSpray" } ] }""")) + """
          ] }
      ] }
    """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own host
    /// and view, and Dispose takes them down again.
    /// </summary>
    readonly PlayViewFixture<FireworksView> f = new(ViewType.FIREWORKS, "fireworksview", Template);
    GameHost Game => f.Game;
    FireworksView View => f.View;
    /// <summary>
    /// Side of one cell of the dot grid in world units. It must match the spacing the view uses,
    /// since the expected counts come from it: a swipe 12 units wide crosses 12 / 0.015 = 800
    /// cells.
    /// </summary>
    const float Cell = 0.015f;

    public void Dispose() => f.Dispose();

    IEnumerable<Placement> Out(string name) => GamePoolManager.Instance.spawnPool.Spawned.Where(t => t.node.name == name);
    List<Placement> Dots() => Out("PaintCircle").ToList();
    /// <summary>
    /// Matched by prefix, because a burst can be any of the five numbered templates. The list is a
    /// snapshot: it does not change when a later frame returns bursts to the pool.
    /// </summary>
    List<Placement> Bursts() => GamePoolManager.Instance.spawnPool.Spawned.Where(t => t.node.name.StartsWith("EfcFireworks")).ToList();
    /// <summary>
    /// Rounds instead of truncating, because dividing floats can land just under the whole number:
    /// a dot at 0.495 must give cell 33 even if the quotient comes out as 32.9999.
    /// </summary>
    static (int x, int y) CellOf(Placement dot) => ((int)MathF.Round(dot.position.X / Cell), (int)MathF.Round(dot.position.Y / Cell));

    [Fact]
    public void ThirtyNineStarsTwinkleInTheUpperSkyAndTheTemplatesStayHidden()
    {
        Assert.False(View.GetChild("Prefabs").Required().node.liveSelf);
        var stars = View.Stars.Required().node.FindAllBelow<StarObject>(true);
        Assert.Equal(39, stars.Count);
        Assert.All(stars, s => Assert.InRange(s.placement.position.Y, 2f, 5.1f));
        Assert.All(stars, s => Assert.Equal(1f, s.placement.position.Z));
        var star = stars[0];
        // A star may start out dark, so low alpha counts as fading only once the star has been
        // seen above 0.9. The loop covers three seconds at 60 frames a second, which has to hold
        // one whole glow.
        float brightest = 0;
        bool faded = false;
        for (int i = 0; i < 60 * 3; i++)
        {
            Game.Step();
            brightest = Math.Max(brightest, star.Alpha);
            if (brightest > 0.9f && star.Alpha < 0.05f) faded = true;
        }
        Assert.True(brightest > 0.9f && faded, "it glowed up and faded out");
        // Smaller z is nearer to the viewer, so the background at 4 lies behind the stars at 1.
        Assert.Equal(new Vector3(0, 0, 4), Game.Host.Find("BG").Required().placement.position);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]
    // The cell (−1, −1) is a real cell; it must not be taken for "no dot placed yet".
    [InlineData(-0.02f, -0.02f)]
    public void ATapPlacesOneDotAndFliesAtOnceBurstingOnThatDotWithItsSound(float x, float y)
    {
        Game.Host.TouchDown(1, f.Screen(x, y));
        Game.Step();
        var dot = Assert.Single(Dots());
        Assert.True(dot.node.Get<SpriteDrawer>().Required().enabled, "a tap shows its dot");
        // Read before the finger lifts, because the dot goes back to the pool in the launch frame.
        var at = dot.position;
        // The host's touch 1 is held by the view as 0; -1 is what the other tests expect when no
        // finger is drawing.
        Assert.Equal(0, View.ClrFingerId);
        Game.Host.TouchUp(1, f.Screen(x, y));
        Game.Step();
        // A trail eats twenty dots a frame, so a stroke of one dot is used up in the frame that
        // launches it. That is why the burst is already out, no firework is left in the list and
        // the flight sound is not playing.
        Assert.Empty(Dots());
        Assert.Empty(View.Fireworks);
        var burst = Assert.Single(Bursts());
        Assert.Equal(new Vector3(at.X, at.Y, -1), burst.position);
        Assert.Contains(f.Playing(), n => n.StartsWith("sound_fireworks_explode_"));
        Assert.DoesNotContain("sound_fireworks_fire", f.Playing());
        Game.Host.StepSeconds(0.25);
        Assert.Empty(Out("EfcTrail")); // back in its pool a moment after the burst
    }

    [Fact]
    public void HoldingStillOrMovingWithinOneCellAddsNoDots()
    {
        var p = new Vector2(33 * Cell, 33 * Cell); // the start of a cell
        Game.Host.TouchDown(1, f.Screen(p.X + 0.001f, p.Y + 0.001f));
        Game.Step();
        // The offset from the cell's start grows from 0.001 to 0.001 + 9 × 0.0012 = 0.0118, which
        // stays below the cell's 0.015.
        for (int i = 0; i < 10; i++)
        {
            Game.Host.TouchMove(1, f.Screen(p.X + 0.001f + 0.0012f * i, p.Y + 0.001f));
            Game.Step();
        }
        Assert.Single(Dots());
    }

    [Fact]
    public void AFastSwipeInOneFrameFillsEveryCellOnTheLineWithNoGapsAndNoCellTwiceInARow()
    {
        Game.Host.TouchDown(1, f.Screen(-6, -2));
        Game.Step();
        Game.Host.TouchMove(1, f.Screen(6, 3));
        Game.Step();
        var cells = View.Record(0).points.Required().Select(CellOf).ToList();
        // Every cell holds a dot for the trail to eat; every third one is drawn, so the line has no gap wider than two cells.
        var drawn = View.Record(0).points.Required().Select(d => d.node.Get<SpriteDrawer>().Required().enabled).ToList();
        Assert.True(drawn[0]);
        // Fails on three hidden dots in a row. The range stops two short of the end so that i + 2
        // stays inside the list.
        Assert.DoesNotContain(Enumerable.Range(0, drawn.Count - 2), i => !drawn[i] && !drawn[i + 1] && !drawn[i + 2]);
        var (x0, y0) = cells[0];
        var (x1, y1) = cells[^1];
        // The longer axis sets the count, as each step moves one cell along it: about 800 columns
        // against 333 rows here, plus one for the starting cell.
        Assert.Equal(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) + 1, cells.Count); // one a column: over 800 dots
        for (int i = 1; i < cells.Count; i++)
        {
            int dx = Math.Abs(cells[i].x - cells[i - 1].x), dy = Math.Abs(cells[i].y - cells[i - 1].y);
            // A diagonal step is allowed; a sum of zero would be the same cell twice.
            Assert.True(dx <= 1 && dy <= 1 && dx + dy > 0, $"cells {cells[i - 1]} and {cells[i]} are neighbours");
        }
    }

    [Fact]
    public void TheTrailEatsTheStrokeFromItsFirstDotToItsLastAndBurstsAtTheEnd()
    {
        Game.Host.TouchDown(1, f.Screen(-4, 0));
        Game.Step();
        Game.Host.TouchMove(1, f.Screen(4, 0));
        Game.Step();
        // About 534 dots, from 8 / 0.015 cells and the first one. Counted before the release,
        // since the launch frame already removes some.
        int dots = Dots().Count;
        var last = View.Record(0).points.Required().Last().position;
        Game.Host.TouchUp(1, f.Screen(4, 0));
        Game.Step();
        var firework = Assert.Single(View.Fireworks);
        var trail = firework.efc.Required();
        var paint = View.Record(0).paintColor;
        Assert.Equal(Color.Lerp(paint, Color.white, 0.35f), trail.node.Get<ParticleSpray>().Required().startColor); // sparks in the line's colour
        var fire = firework.audioPlayer.Required().source.Required();
        Assert.Equal("sound_fireworks_fire", fire.clip?.name);
        Assert.True(fire.loop);
        var xs = new List<float> { trail.position.X };
        // The cap of 200 frames ends the loop if the firework never finishes. The list starts with
        // the launch frame's position, so its count equals the number of frames that have eaten
        // dots.
        while (View.Fireworks.Count > 0 && xs.Count < 200)
        {
            Assert.Equal(dots - 20 * xs.Count, Dots().Count); // 1200 a second, 20 a frame
            Game.Step();
            xs.Add(trail.position.X);
        }
        Assert.Equal(xs.OrderBy(x => x), xs); // always onward, from the first dot to the last
        Assert.InRange(xs[0], -4f, -3.6f); // the launch frame already ate its twenty
        var burst = Assert.Single(Bursts());
        Assert.Equal(last.X, burst.position.X, 3);
        // With 534 dots, 534 / 20 is 26 in whole numbers, so the flight may take 25 to 28 entries;
        // the slack covers the partly filled last frame.
        Assert.InRange(xs.Count, dots / 20 - 1, dots / 20 + 2);
    }

    [Fact]
    public void AStrokePastFourThousandDotsFliesWhileTheFingerIsStillDownAndTheRestOfThatTouchDrawsNothing()
    {
        Game.Host.TouchDown(1, f.Screen(-8, -4));
        Game.Step();
        int frame = 0;
        // Each sweep from one side to the other adds about 16 / 0.015 = 1066 dots, so the fourth
        // one passes 4000, well within the 20 frames allowed.
        while (View.Fireworks.Count == 0 && frame < 20)
        {
            Game.Host.TouchMove(1, f.Screen(frame % 2 == 0 ? 8 : -8, -4 + 0.4f * frame));
            Game.Step();
            frame++;
        }
        var firework = Assert.Single(View.Fireworks);
        // Twenty are added back for those eaten in the launch frame. The upper bound leaves room
        // for one whole sweep, since a single move can carry the stroke far past the limit.
        Assert.InRange(firework.points.Required().Count + 20, 4001, 4000 + 1100);
        Assert.Equal(-1, View.ClrFingerId);
        int dots = Dots().Count;
        Game.Host.TouchMove(1, f.Screen(0, 4));
        Game.Step();
        Assert.Equal(dots - 20, Dots().Count); // eaten by the trail, none added
        Assert.Single(View.Fireworks);
    }

    [Fact]
    public void ASecondFingerWhileOneDrawsIsIgnoredForTheWholeOfItsTouch()
    {
        Game.Host.TouchDown(1, f.Screen(-3, 0));
        Game.Step();
        // Finger 1 stays in place throughout, so any new dot could only come from finger 2, which
        // travels six units down.
        Game.Host.TouchMove(1, f.Screen(-3, 0));
        Game.Host.TouchDown(2, f.Screen(3, 3));
        Game.Step();
        int dots = Dots().Count;
        Game.Host.TouchMove(1, f.Screen(-3, 0));
        Game.Host.TouchMove(2, f.Screen(3, -3));
        Game.Step();
        Assert.Equal(dots, Dots().Count);
        Game.Host.TouchUp(1, f.Screen(-3, 0));
        Game.Step();
        Game.Host.TouchMove(2, f.Screen(4, -3)); // the first is gone; the second still draws nothing
        Game.Step();
        Assert.Empty(Dots());
        Assert.Equal(-1, View.ClrFingerId);
    }

    [Fact]
    public void TwoStrokesInQuickSuccessionFlyAsTwoFireworksEachWithItsOwnSoundAndBurst()
    {
        // Each stroke spans 6 / 0.015 = 400 rows and needs about 20 frames to be eaten. The second
        // takes only three frames to draw and launch, so the first is still flying when both are
        // counted.
        foreach (var (from, to) in new[] { (-6f, -1f), (1f, 6f) })
        {
            Game.Host.TouchDown(1, f.Screen(from, -3));
            Game.Step();
            Game.Host.TouchMove(1, f.Screen(to, 3));
            Game.Step();
            Game.Host.TouchUp(1, f.Screen(to, 3));
            Game.Step();
        }
        Assert.Equal(2, View.Fireworks.Count);
        Assert.NotSame(View.Fireworks[0].audioPlayer, View.Fireworks[1].audioPlayer);
        Assert.NotSame(View.Fireworks[0].efc, View.Fireworks[1].efc);
        Assert.Equal(2, f.Playing().Count(n => n == "sound_fireworks_fire"));
        Assert.True(View.CurPointZ < -1e-6f); // the second stroke lies nearer than the first
        Assert.True(Game.Host.StepUntil(() => View.Fireworks.Count == 0, 120));
        Assert.Equal(2, Bursts().Count);
        Assert.DoesNotContain("sound_fireworks_fire", f.Playing());
    }

    [Fact]
    public void AStrokeThatLeavesTheScreenRunsAlongItsEdge()
    {
        Game.Host.TouchDown(1, f.Screen(-5, 0));
        Game.Step();
        // Given in pixels, not through f.Screen, to get a point outside the window; 360 is half of
        // its height.
        Game.Host.TouchMove(1, new Vector2(-400, 360)); // far off the left edge
        Game.Step();
        // Game alone would mean this class's property, so the namespace needs the global:: prefix.
        float half = global::Game.Main.Model.SceneModel.Instance.halfSceneWidth;
        var last = View.Record(0).points.Required().Last().position;
        Assert.InRange(last.X, -half - Cell, -half + Cell);
        Assert.All(View.Record(0).points.Required(), d => Assert.True(d.position.X >= -half - Cell));
    }

    [Fact]
    public void WithEveryTrailOutTheOldestFireworkGivesItsTrailUpAndStillBurstsOnItsOwnLastDot()
    {
        var pool = GamePoolManager.Instance.spawnPool.GetPool("EfcTrail").Required();
        // Two trails for three strokes. Each stroke is about 533 cells long and flies for some 27
        // frames, so all three are in the air together and the third launch finds no free trail.
        pool.limitAmount = 2;
        for (int k = 0; k < 3; k++)
        {
            Game.Host.TouchDown(1, f.Screen(-8 + k, -4));
            Game.Step();
            Game.Host.TouchMove(1, f.Screen(-8 + k, 4));
            Game.Step();
            Game.Host.TouchUp(1, f.Screen(-8 + k, 4));
            Game.Step();
        }
        Assert.Equal(3, View.Fireworks.Count);
        // Without a trail the firework must still eat its dots and finish, which the burst on its
        // last dot shows below.
        Assert.Null(View.Fireworks[0].efc);
        Assert.NotSame(View.Fireworks[1].efc, View.Fireworks[2].efc);
        var lastDot = View.Fireworks[0].points.Required().Last().position;
        Assert.True(Game.Host.StepUntil(() => View.Fireworks.Count == 0, 120));
        Assert.Contains(Bursts(), b => MathF.Abs(b.position.X - lastDot.X) < 1e-3f && MathF.Abs(b.position.Y - lastDot.Y) < 1e-3f);
    }

    [Fact]
    public void TwelveFingersDispatchNothingAndATouchOnTheBackButtonDrawsNothing()
    {
        for (int c = 0; c < 12; c++) Game.Host.TouchDown(c, f.Screen(-6 + c, 0));
        Game.Step();
        Assert.Empty(Dots());
        for (int c = 0; c < 12; c++) Game.Host.TouchUp(c, default);
        Game.Step(2);
        // Where a touch begins decides what it does: one that goes down on the button must not
        // start drawing when it slides out over the sky.
        Game.Host.TouchDown(1, f.BackButton());
        Game.Step();
        Game.Host.TouchMove(1, f.Screen(0, 0));
        Game.Step(3);
        Assert.Empty(Dots());
        Assert.Equal(-1, View.ClrFingerId);
    }

    [Fact]
    public void TheBackButtonMidStrokeStopsTheLaunchSoundsAndReturnsToTheMenu()
    {
        Game.Host.TouchDown(1, f.Screen(-4, 0));
        Game.Step();
        Game.Host.TouchMove(1, f.Screen(4, 2));
        Game.Step();
        // Called directly while touch 1 is still down, so the stroke has to be launched by leaving
        // the screen and not by a release.
        View.OnBtnBackClick(new UiEvent());
        Game.Host.TouchMove(1, f.Screen(4, 3));
        Game.Step(2);
        Assert.Single(View.Fireworks); // the stroke flew: its finger is no longer heard
        Assert.True(Game.Host.StepUntil(() => Client.Instance.Required().Controller.Required().MainView?.IsOpen == true, 600));
        Assert.DoesNotContain("sound_fireworks_fire", f.Playing());
        Assert.Null(Game.Host.Find("Star"));
        Assert.True(f.Errors().Count == 0, string.Join("\n", f.Errors()));
    }
}
