/*
 * Checks the components that move or turn a node over time: floating, drifting, to-and-fro
 * movement and rotation. Each test builds a component with Make, sets its fields before the first
 * frame, advances the fixture's clock and compares the placement with a value worked out by hand.
 * The theory tables hold those values, and their times are whole frames of 1/64 s so that rounding
 * stays small. VectorTolerance takes up the rounding that is left.
 */
using BasicScript.Component;
using Plinkaboo.Engine;
using Plinkaboo.Game.Tests.Anim;

namespace Plinkaboo.Game.Tests.Components;

public class MotionComponentTests : IDisposable
{
    readonly SceneryAnimFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The position is set before the component is attached, so a component that remembers its
    /// starting place finds the right one.
    /// </summary>
    static T Make<T>(Vector3 at, Placement? parent = null) where T : Script, new()
    {
        var go = new Node(typeof(T).Name, parent);
        go.placement.localPosition = at;
        return go.Attach<T>();
    }

    /// <summary>
    /// Normal is a triangle wave with phase speed × seconds: at speed 4 the top comes at 0.125 s,
    /// phase 0.5, and the start again at 0.25 s, phase 1. Sine is height × sin(speed × seconds) and
    /// so also dips below the start, to -0.5 at 1.5 s. The delay is taken off the time first.
    /// </summary>
    public static TheoryData<FloatObject.FloatType, float, float, float, float, float> Floats => new()
    {
        // type, speed, height, delay, seconds → lift (times in whole 1/64 s frames)
        { FloatObject.FloatType.Normal, 4, 1, 0, 0.125f, 1 },
        { FloatObject.FloatType.Normal, 4, 1, 0, 0.25f, 0 },
        { FloatObject.FloatType.Normal, 4, 1, 0, 0.0625f, 0.5f },
        { FloatObject.FloatType.Normal, 2, 0.4f, 0, 0.25f, 0.4f },
        { FloatObject.FloatType.Sine, MathF.PI, 0.5f, 0, 0.5f, 0.5f },
        { FloatObject.FloatType.Sine, MathF.PI, 0.5f, 0, 1.5f, -0.5f },
        { FloatObject.FloatType.Normal, 4, 1, 0.5f, 0.5f, 0 },      // still waiting
        { FloatObject.FloatType.Normal, 4, 1, 0.5f, 0.625f, 1 },    // 0.125 s into its bob
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatBobsAboveItsStartAfterItsDelay(FloatObject.FloatType type, float speed, float height, float delay, float seconds, float lift)
    {
        var o = Make<FloatObject>(new Vector3(1, 2, 3));
        o.floatType = type; o.speed = speed; o.height = height; o.delay = delay;
        f.Seconds(seconds);
        Assert.Equal(new Vector3(1, 2 + lift, 3), o.placement.localPosition, new VectorTolerance(1e-3f));
    }

    /// <summary>
    /// Each row starts 0.1 inside a limit and moves outwards at 1 unit a second, so it crosses on
    /// the seventh frame, 7/64 s or about 0.109 s, and comes back at the opposite limit.
    /// </summary>
    public static TheoryData<bool, float, float, float> Drifts => new()
    {
        // horizontal?, start, speed, where it comes back in
        { true, 4.9f, 1f, -5 },
        { true, -4.9f, -1f, 5 },
        { false, 2.9f, 1f, -3 },
        { false, -2.9f, -1f, 3 },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void DriftersComeBackInOnTheOtherSideAtARandomPlaceAcross(bool horizontal, float start, float speed, float wrappedTo)
    {
        var parent = new Node("Area").placement;
        // The parent stands far from the origin to show that limits are local: read as a world
        // position, 104.9 would be outside them from the start.
        parent.position = new Vector3(100, 100, 0);
        DriftArea d = horizontal
            ? Make<HorizontalMoveObject>(new Vector3(start, 1, 7), parent)
            : Make<VerticalMoveObject>(new Vector3(1, start, 7), parent);
        d.speed = speed; d.minX = -5; d.maxX = 5; d.minY = -3; d.maxY = 3;
        float along(Vector3 p) => horizontal ? p.X : p.Y;
        float across(Vector3 p) => horizontal ? p.Y : p.X;
        f.Host.Step();
        var before = d.placement.localPosition;
        Assert.Equal(start + speed * SceneryAnimFixture.Frame, along(before), 4);
        for (int i = 0; i < 7; i++) f.Host.Step();
        var after = d.placement.localPosition;
        // One more frame passes after the wrap, leaving the node about 0.016 inside the limit,
        // which still rounds to the expected value at one decimal.
        Assert.Equal(wrappedTo, along(after), 1);
        Assert.InRange(across(after), horizontal ? -3 : -5, horizontal ? 3 : 5);
        // The place across started at 1, so a different value shows that a new one was drawn.
        Assert.NotEqual(1, across(after));
        Assert.Equal(7, after.Z);
    }

    [Fact]
    public void ARandomSpeedIsDrawnAtStartAndAgainAtEveryWrap()
    {
        var d = Make<HorizontalMoveObject>(new Vector3(0, 0, 0));
        // The range is 2 units wide and the speed at least 2, so a crossing takes at most a second
        // and the five seconds below hold several wraps. Equal minY and maxY keep the height at 0.
        d.randomSpeed = true; d.minSpeed = 2; d.maxSpeed = 3; d.minX = -1; d.maxX = 1; d.minY = 0; d.maxY = 0;
        f.Host.Step();
        var speeds = new HashSet<float> { d.speed };
        for (int i = 0; i < 64 * 5; i++)
        {
            f.Host.Step();
            speeds.Add(d.speed);
        }
        Assert.True(speeds.Count > 3);
        Assert.All(speeds, s => Assert.InRange(s, 2, 3));
    }

    /// <summary>
    /// The phase runs from 0 at min to 1 at max and back to min at 2. A phase of 1.5 is therefore x
    /// = 3 on the way back, and 2.25 equals 0.25, which is x = 2.5.
    /// </summary>
    public static TheoryData<float, float, float> LocalMoves => new()
    {
        // starting phase, seconds, x (min 2, max 4, speed 1)
        { 0, 0.5f, 3 },
        { 0, 1, 4 },
        { 1.5f, 0, 3 },        // half way back from the start
        { 1.5f, 0.25f, 2.5f },
        { 0, 2.25f, 2.5f },    // a round trip later
    };

    [Theory]
    [MemberData(nameof(LocalMoves))]
    public void LocalMoverGoesToAndFroAtAnEvenPace(float phase, float seconds, float x)
    {
        var m = Make<LocalMoveObject>(new Vector3(0, 5, 1));
        m.minVal = 2; m.maxVal = 4; m.timer = phase;
        // The first frame already moves it: start a frame early.
        m.timer -= SceneryAnimFixture.Frame;
        // The extra frame makes up for the one taken off the timer, so the phase ends at exactly
        // phase + seconds, even for the row with 0 seconds.
        f.Seconds(seconds + SceneryAnimFixture.Frame);
        Assert.Equal(new Vector3(x, 5, 1), m.placement.localPosition, new VectorTolerance(1e-3f));
    }

    /// <summary>
    /// Normal turns at speed in degrees a second, so 90 for half a second gives 45. Range swings as
    /// range × sin(speed × seconds), which at π and 0.5 s is the full 20. In both, isLeft turns the
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(RotateObject.RotateType.Normal, true, 90, 0, 0.5f, -45)]
    [InlineData(RotateObject.RotateType.Normal, false, 90, 0, 0.5f, 45)]
    [InlineData(RotateObject.RotateType.Range, false, MathF.PI, 20, 0.5f, 20)]
    [InlineData(RotateObject.RotateType.Range, true, MathF.PI, 20, 0.5f, -20)]
    [InlineData(RotateObject.RotateType.Range, false, MathF.PI, 0, 0.5f, 0)]
    public void RotateSpinsOrSwingsInTheScene(RotateObject.RotateType type, bool isLeft, float speed, float range, float seconds, float z)
    {
        var parent = new Node("Turned").placement;
        // With the parent turned by 30 the result must still be 45 and not 75, so the component
        // has to set the angle in the scene and not relative to its parent.
        parent.angles = new Vector3(0, 0, 30);
        var r = Make<RotateObject>(Vector3.Zero, parent);
        r.type = type; r.isLeft = isLeft; r.speed = speed; r.range = range;
        f.Seconds(seconds);
        // -45 and 315 are the same turn, so the angle is wrapped before it is compared with the
        // signed value.
        Assert.Equal(z, SceneryAnimFixture.Wrap(r.placement.angles.Z), 2);
    }
}

/// <summary>Vectors equal to within a tolerance on each component.</summary>
public sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// A difference of exactly the tolerance still counts as equal, and a component that is NaN
    /// makes the vectors unequal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness gives no groups to hash by,
    /// so all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
