/*
 * Checks the scenery animations by stepping a fixture scene and comparing poses with values worked
 * out by hand. A test creates objects under the "Anim" node, registers them on the view by path
 * with the Add methods, calls Start, then advances with Seconds and reads the transforms. Frames
 * last 1/64 s, so half seconds are whole numbers of frames and the expected poses can be exact to
 * a few decimals. Start steps one frame before InitAnim because that frame is when animations take
 * their starting pose.
 */
using Game.Main.View.Anim;
using Plinkaboo.Engine;
using static Game.Main.View.Anim.FloatAnimObject;

namespace Plinkaboo.Game.Tests.Anim;

public class SceneryAnimTests : IDisposable
{
    readonly SceneryAnimFixture f = new();
    public void Dispose() => f.Dispose();

    const float Pi = MathF.PI;

    /// <summary>
    /// The angle follows 4·sin(πt), so half-second samples read 4, 0, -4 and 0, and the clockwise
    /// one has the opposite sign. Being told to stop at 0.5 s doesn't cut the swing: it runs on to
    /// the end of its period at 2 s and then rests at 0.
    /// </summary>
    [Fact]
    public void PingPongSwingsOutBackAndTheOtherWayAndFinishesItsCycleWhenStopped()
    {
        var flower = f.Object("Flower");
        var clockwise = f.Object("Crab/RightHand");
        f.View.AddRotateAnimObject("Flower", Pi, 4, false);
        f.View.AddRotateAnimObject("Crab/RightHand", Pi, 4, true);
        f.Start();
        float[] expected = { 4, 0, -4 };
        foreach (var z in expected)
        {
            f.Seconds(0.5f);
            Assert.Equal(z, flower.localAngles.Z, 3);
            Assert.Equal(-z, clockwise.localAngles.Z, 3);
            if (z == 4) f.View.IsPlaying(false); // told to stop at the top of the swing
        }
        f.Seconds(0.5f);
        Assert.Equal(0, flower.localAngles.Z, 3);
        f.Seconds(1f);
        Assert.Equal(0, flower.localAngles.Z, 3);
    }

    [Fact]
    public void SteadySpinTurnsAtItsRateAndStopsWithinAFrame()
    {
        var tyre = f.Object("Tyre");
        f.View.AddRotateAnimObject("Tyre", 180, 0, true, RotateAnimObject.Type.Normal);
        f.Start();
        f.Seconds(0.5f);
        Assert.Equal(-90, SceneryAnimFixture.Wrap(tyre.localAngles.Z), 3);
        f.Seconds(1.25f);
        // After 1.75 s at 180 degrees a second clockwise the tyre has turned -315 degrees, which
        // is 45 once wrapped. Wrap is needed because the same pose can be read as different
        // angles.
        Assert.Equal(-315 + 360, SceneryAnimFixture.Wrap(tyre.localAngles.Z), 3);
        f.View.IsPlaying(false);
        // Unlike the swing, a steady spin has no cycle to finish, so one frame is allowed for the
        // stop and the angle must then stay exactly the same.
        f.Host.Step();
        float stopped = tyre.localAngles.Z;
        f.Seconds(1);
        Assert.Equal(stopped, tyre.localAngles.Z);
    }

    /// <summary>
    /// The height is 2 plus or minus 0.1·sin(πt); the direction only decides which way the first
    /// half goes.
    /// </summary>
    [Theory]
    [InlineData(Direction.Down, -1)]
    [InlineData(Direction.Up, 1)]
    public void FloatBobsAboutItsStartingHeight(Direction dir, float sign)
    {
        var monster = f.Object("Monster", 1, 2);
        f.View.AddFloatAnimObject("Monster", Pi, 0.1f, dir);
        f.Start();
        foreach (var offset in new[] { 0.1f, 0, -0.1f, 0 })
        {
            f.Seconds(0.5f);
            Assert.Equal(2 + sign * offset, monster.position.Y, 4);
        }
        Assert.Equal(1, monster.position.X);
    }

    /// <summary>
    /// At 0.5 units a second the ship goes from 3 left to 2 in 2 s, then needs 7.2 s for the 3.6
    /// units to 5.6. That time rounds to 461 frames, slightly more than needed, so the ship must
    /// stop at the end instead of overshooting. The sign of the X scale tells the heading: negative
    /// while going left.
    /// </summary>
    [Fact]
    public void HorizontalMoverWalksBetweenItsEndsMirroredWhileGoingLeftAndInitAnimBringsItBack()
    {
        var ship = f.Object("Ship", 3, 1);
        f.View.AddHorizontalMoveAnimObject("Ship", 0.5f, 2, 5.6f, true, HorizontalMoveAnimObject.Type.World);
        f.Start();
        Assert.True(ship.localScale.X < 0);
        f.Seconds(2);
        Assert.Equal(2, ship.position.X, 4);
        Assert.True(ship.localScale.X > 0);
        f.Seconds(7.2f);
        Assert.Equal(5.6f, ship.position.X, 3);
        Assert.True(ship.localScale.X < 0);
        f.Seconds(1);
        Assert.Equal(5.1f, ship.position.X, 3);
        f.View.InitAnim();
        Assert.Equal(3, ship.position.X);
        Assert.True(ship.localScale.X < 0);
        // InitAnim also ends the playing, so a second later the ship hasn't moved.
        f.Seconds(1);
        Assert.Equal(3, ship.position.X);
    }

    [Fact]
    public void VerticalMoverInLocalUnitsTurnsAtEachEnd()
    {
        var leg = f.Object("Monster5/LeftLeg/Sprite");
        // Lifting the parent to 10 separates local from world height: a mover working in world
        // units would miss its range of 0 to 0.3.
        f.Object("Monster5").position = new Vector3(0, 10, 0);
        leg.localPosition = new Vector3(0, 0.1f, 0);
        f.View.AddVerticalMoveAnimObject("Monster5/LeftLeg/Sprite", 0.3f, 0, 0.3f, false, VerticalMoveAnimObject.Type.Local);
        // Starts at 0.1 going down at 0.3 a second. The second entry covers 0.075: down 0.025 to
        // the floor, then up to 0.05. The third covers 0.3: up to 0.3 and back to 0.25. A frame's
        // travel is 0.3 / 64 = 0.0047, so the two turns together stay within the tolerance of
        // 0.01.
        f.Start();
        (float seconds, float y)[] path = { (0.25f, 0.025f), (0.25f, 0.05f), (1f, 0.25f), (0.5f, 0.1f) };
        foreach (var (seconds, y) in path)
        {
            f.Seconds(seconds);
            // A frame that reaches an end stops there: the turn costs up to a frame's travel.
            Assert.Equal(y, leg.localPosition.Y, 0.01f);
        }
    }

    [Fact]
    public void ClockShowsTheSteppedLocalTimeTurningClockwise()
    {
        using var at = new SceneryAnimFixture(new DateTime(2026, 6, 1, 15, 30, 44, 500));
        at.Object("Clock1");
        var hour = at.Object("Clock1/Hour");
        var minute = at.Object("Clock1/Minute");
        var second = at.Object("Clock1/Second");
        at.View.AddClockAnimObject("Clock1");
        at.View.InitAnim();
        // The clock does not need to be playing.
        at.Seconds(0.5f);
        Assert.Equal(15, at.Host.Runtime.Time.now.Hour);
        // The hour hand includes the minutes: 3.5 hours × 30 = 105 degrees. The minute hand reads
        // exactly 180 although 45 seconds have gone, so it moves in whole minutes. Fifteen seconds
        // later it is 15:31, giving 31 × 6 = 186 and 90 + 15.5 = 105.5.
        Assert.Equal(-105, hour.localAngles.Z, 3);
        Assert.Equal(-180, minute.localAngles.Z, 3);
        Assert.Equal(-270, second.localAngles.Z, 3);
        at.Seconds(15);
        Assert.Equal(0, SceneryAnimFixture.Wrap(second.localAngles.Z), 3);
        Assert.Equal(-186, minute.localAngles.Z, 3);
        Assert.Equal(-105.5f, hour.localAngles.Z, 3);
    }

    /// <summary>
    /// The bad path sits between two good ones, so the test shows that the add returns null and
    /// logs, and that rows before and after it still run.
    /// </summary>
    [Fact]
    public void AMissingObjectIsLoggedByNameAndOnlyItsRowIsSkipped()
    {
        var first = f.Object("Flower1");
        var last = f.Object("Monster");
        f.View.AddRotateAnimObject("Flower1", Pi, 4, false);
        Assert.Null(f.View.AddFloatAnimObject("Land/Flower2", Pi, 0.1f, Direction.Up));
        f.View.AddFloatAnimObject("Monster", Pi, 0.1f, Direction.Up);
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "Anim/Land/Flower2"));
        Assert.Equal(2, f.View.Anims.Count);
        f.Start();
        f.Seconds(0.5f);
        Assert.Equal(4, first.localAngles.Z, 3);
        Assert.Equal(0.1f, last.position.Y, 4);
    }

    /// <summary>
    /// Start is not used here because the point is InitAnim running before the first frame. No pose
    /// has been taken yet, so it must neither move the object nor fix 1 as its base; the later
    /// height of 3 becomes the base that the last InitAnim returns to.
    /// </summary>
    [Fact]
    public void AnEarlyInitAnimLeavesThePoseForTheStartStepToTake()
    {
        var monster = f.Object("Monster", 0, 1);
        f.View.AddFloatAnimObject("Monster", Pi, 0.5f, Direction.Up);
        f.View.InitAnim();
        Assert.Equal(1, monster.position.Y);
        monster.position = new Vector3(0, 3, 0); // placed after the add, before its first frame
        f.View.IsPlaying(true);
        f.Seconds(0.5f);
        // The peak is 3 + 0.5. The range is loose because the frame that takes the pose may shift
        // the sine slightly.
        Assert.InRange(monster.position.Y, 3.4f, 3.5f);
        f.View.InitAnim();
        Assert.Equal(3, monster.position.Y);
    }

    public static TheoryData<string> CyclicKinds => new() { "float", "swing", "scale" };

    /// <summary>At any speed a cyclic kind runs whole sine periods, so nothing jumps where one cycle meets the next.</summary>
    [Theory]
    [MemberData(nameof(CyclicKinds))]
    public void CyclicKindsAreContinuousAcrossCycles(string kind)
    {
        var t = f.Object("Saliva");
        Func<float> value;
        switch (kind)
        {
            case "float": f.View.AddFloatAnimObject("Saliva", 2, 0.2f, Direction.Up); value = () => t.position.Y; break;
            case "swing": f.View.AddRotateAnimObject("Saliva", 2, 0.2f, false); value = () => t.localAngles.Z; break;
            default: f.View.AddScaleAnimObject("Saliva", 0.8f, 2, 0.2f, ScaleAnimObject.Type.XY); value = () => t.localScale.Y - 0.8f; break;
        }
        f.Start();
        // The three kinds all measure as 0.2·sin(2t) about zero, so one set of limits serves them.
        // A period lasts π s, about 201.06 frames, so cycles meet in the middle of a frame; 448
        // frames cross that join twice.
        float previous = value(), biggestStep = 0, lowest = 0;
        for (int i = 0; i < 64 * 7; i++)
        {
            f.Host.Step();
            float v = value();
            biggestStep = MathF.Max(biggestStep, MathF.Abs(v - previous));
            lowest = MathF.Min(lowest, v);
            previous = v;
        }
        // Most change per frame of 0.2·sin(2t): 0.2 × 2 / 64.
        Assert.InRange(biggestStep, 0.005f, 0.0063f);
        Assert.Equal(-0.2f, lowest, 3);
    }

    [Fact]
    public void ScaleStretchesOnlyItsAxesAndRestsAtItsScaleWhenStopped()
    {
        var item = f.Object("Item2");
        var both = f.Object("Both");
        f.View.AddScaleAnimObject("Item2", 1, Pi, 0.05f, ScaleAnimObject.Type.Y);
        f.View.AddScaleAnimObject("Both", 0.8f, Pi, 0.2f, ScaleAnimObject.Type.XY);
        // A single frame without playing already applies the base scale of 0.8 to X and Y and
        // leaves Z at 1.
        f.Host.Step();
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), both.localScale);
        f.View.InitAnim();
        f.View.IsPlaying(true);
        f.Seconds(0.5f);
        Assert.Equal(new Vector3(1, 1.05f, 1), item.localScale);
        Assert.Equal(1f, both.localScale.X, 4);
        f.View.IsPlaying(false);
        // Stopped at the peak, the scale finishes its 2 s period and comes back to its base
        // exactly, not to wherever it was.
        f.Seconds(1.5f);
        Assert.Equal(new Vector3(1, 1, 1), item.localScale);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), both.localScale);
    }

    public static TheoryData<LoopMoveAnimObject.Type, float> Strips => new()
    {
        { LoopMoveAnimObject.Type.MoveLeft, -3 },
        { LoopMoveAnimObject.Type.MoveRight, 3 },
    };

    /// <summary>The tile that passes the end on the leading side goes round to the other side: the strip never ends.</summary>
    [Theory]
    [MemberData(nameof(Strips))]
    public void LoopMoveStripNeverEnds(LoopMoveAnimObject.Type type, float endX)
    {
        var strip = f.Object("Loop1");
        var tiles = new Placement[3];
        for (int i = 0; i < 3; i++)
        {
            tiles[i] = new Node("Tile" + i, strip).placement;
            tiles[i].position = new Vector3(-2 + 2 * i, 0, 0);
        }
        // Tiles 2 apart move at 1 unit a second. With three of them a tile that passes -3 has to
        // reappear 6 further on, 2 behind the last one; in 20 s that happens several times.
        f.View.AddLoopMoveAnimObject("Loop1", type, 1, -endX, endX, 2);
        f.Start();
        var xs = new float[3];
        for (int frame = 0; frame < 64 * 20; frame++)
        {
            f.Host.Step();
            for (int i = 0; i < 3; i++) xs[i] = tiles[i].position.X;
            // Tiles change places as they go round, so positions are sorted and the gaps checked
            // regardless of which tile is where.
            Array.Sort(xs);
            Assert.Equal(2, xs[1] - xs[0], 3);
            Assert.Equal(2, xs[2] - xs[1], 3);
            // The 0.02 allows for one frame's travel of 1/64 = 0.0156 past the end before the tile
            // is moved round.
            if (endX < 0) Assert.InRange(xs[0], endX - 0.02f, endX + 2);
            else Assert.InRange(xs[2], endX - 2, endX + 0.02f);
        }
        // Resetting must undo the wraps too, bringing the tiles back to -2, 0 and 2 in their first
        // order.
        f.View.InitAnim();
        for (int i = 0; i < 3; i++) Assert.Equal(-2 + 2 * i, tiles[i].position.X, 4);
    }
}
