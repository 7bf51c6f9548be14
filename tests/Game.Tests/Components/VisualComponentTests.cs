/*
 * Checks the components that change how a node looks: blinking, breathing alpha, button zoom, flip
 * books and a line between two objects. Make builds a node with the drawer a component works on,
 * and the test then steps the fixture's host and reads the scale, colour, picture or end points.
 * Blink pauses are random, so that test watches a whole minute and checks the pattern; the others
 * compare with values worked out by hand. Flip book tests choose their own frame lengths through
 * StepTime, since their results depend on how time is cut up.
 */
using BasicScript.Component;
using Plinkaboo.Engine;
using Plinkaboo.Game.Tests.Anim;

namespace Plinkaboo.Game.Tests.Components;

public class VisualComponentTests : IDisposable
{
    readonly SceneryAnimFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The companions are attached before T, so the drawer is already on the node when the
    /// component under test arrives.
    /// </summary>
    static T Make<T>(params Type[] alongside) where T : Script, new()
    {
        var go = new Node(typeof(T).Name);
        foreach (var t in alongside) go.Attach(t);
        return go.Attach<T>();
    }

    /// <summary>
    /// The sprites share one 4 × 4 texture of 64 bytes, four a pixel, but each is an object of its
    /// own, so a test can tell by reference which picture is shown.
    /// </summary>
    static AtlasData Frames(int n)
    {
        var texture = new Texture("frames", 4, 4, new byte[64]);
        var list = new AtlasData();
        for (int i = 0; i < n; i++) list.sprites.Add(new Sprite("f" + i, texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
        return list;
    }

    [Fact]
    public void ABlinkClosesAndOpensInFourTenthsAndThePausesAreWholeSecondsFromTwoToFive()
    {
        var eye = Make<BlinkObject>();
        var closings = new List<float>();
        // A negative lastClose means that no blink has been seen yet, so the first one gives no
        // gap.
        float lastClose = -1, smallest = 1;
        bool wasBlinking = false;
        for (int i = 0; i < 64 * 60; i++)
        {
            f.Host.Step();
            float now = (i + 1) * SceneryAnimFixture.Frame;
            // Only the change from open to blinking is recorded; without wasBlinking every frame
            // of a blink would count as a new one.
            if (eye.Blinking && !wasBlinking)
            {
                if (lastClose >= 0) closings.Add(now - lastClose);
                lastClose = now;
            }
            // The scale may differ from one only during a blink, so the other branch checks every
            // frame in between.
            if (eye.Blinking) smallest = MathF.Min(smallest, eye.placement.localScale.Y);
            else Assert.Equal(Vector3.One, eye.placement.localScale);
            wasBlinking = eye.Blinking;
        }
        // The longest cycle is 0.4 + 5 = 5.4 s, which fits about eleven times into a minute, so
        // eight gaps leave a margin however the pauses are drawn.
        Assert.True(closings.Count >= 8, $"{closings.Count} blinks in a minute");
        // From one blink's start to the next: 0.4 s of blink, then 2, 3, 4 or 5 s (to a fixed step or a frame).
        Assert.All(closings, gap =>
        {
            // A gap of 3.41 s, for example, leaves a pause of 3.01 s, which is 0.01 s from a whole
            // number and so within the allowed 0.05 s.
            float pause = gap - 0.4f;
            Assert.InRange(MathF.Abs(pause - MathF.Round(pause)), 0, 0.05f);
            Assert.InRange(MathF.Round(pause), 2, 5);
        });
        // Frames may miss the instant at which the eye is fully shut, so nearly closed is enough.
        Assert.InRange(smallest, 0, 0.15f);
    }

    [Fact]
    public void ABreathFadesDownToItsLeastAndBackAndEndsWhole()
    {
        var b = Make<BreathObject>(typeof(SpriteDrawer));
        // With isRandom off, the delay and the interval hold exactly as set. The fade here takes
        // one second, with its lowest alpha at the middle. maxAlpha is set below 1 so that the
        // final check can tell it from the value on which a breath really ends.
        b.isRandom = false; b.delayTime = 0.5f; b.intervalTime = 1; b.minAlpha = 0.3f; b.maxAlpha = 0.8f; b.speed = 2;
        var r = b.node.Get<SpriteDrawer>().Required();
        f.Seconds(0.5f);
        Assert.Equal(1, r.color.a);                // waiting
        f.Seconds(0.5f + SceneryAnimFixture.Frame); // 0.5 s into the fade: half way = the least
        Assert.Equal(0.3f, r.color.a, 1);
        f.Seconds(0.5f);
        Assert.Equal(1, r.color.a);                // ends at 1, not at maxAlpha
        Assert.False(b.Breathing);
        f.Seconds(1);
        Assert.True(b.Breathing);                  // then every intervalTime
    }

    [Theory]
    [InlineData(1.2f, 1.1f)]
    [InlineData(0.8f, 0.9f)] // a press that shrinks animates as well
    public void AButtonZoomsToItsPressedScaleInASixthOfASecondAndBack(float inX, float inY)
    {
        var b = Make<ButtonObject>();
        b.InitParams(inX, inY, 1, 1);
        b.OnPress(new PointerEvent());
        // 5/64 s is about 0.078 s of the 0.167 s zoom, or 47 per cent.
        f.Seconds(5 / 64f); // about half way
        var half = b.placement.localScale;
        // Min and Max let one check serve both rows: growing must be between 1.02 and 1.18,
        // shrinking between 0.82 and 0.98.
        Assert.InRange(half.X, MathF.Min(1, inX) + 0.02f, MathF.Max(1, inX) - 0.02f);
        // Eleven frames in all make 0.172 s, just past a sixth of a second, so the zoom must have
        // ended on its exact target.
        f.Seconds(6 / 64f);
        Assert.Equal(new Vector3(inX, inY, 1), b.placement.localScale);
        Assert.Equal(ButtonObject.Anim.Static, b.State);
        b.ZoomIn(); // already pressed: nothing to do
        Assert.Equal(ButtonObject.Anim.Static, b.State);
        b.OnRelease(new PointerEvent());
        f.Seconds(11 / 64f);
        Assert.Equal(new Vector3(1, 1, 1), b.placement.localScale);
    }

    [Fact]
    public void ASlowFrameSkipsPicturesAndKeepsTheRemainder()
    {
        var fa = Make<FrameAnimation>(typeof(SpriteDrawer));
        fa.assets = Frames(6);
        fa.Play(true);
        // At 0.2 s a picture, 0.3 s shows one and keeps 0.1 s. The next 0.15 s makes 0.25 s,
        // enough for a second; dropping the remainder at each advance would leave the book on
        // picture 1 there.
        f.Host.StepTime(0.3f); // one and a half pictures
        f.Host.StepTime(0.15f); // 0.45 s in all: two pictures and 0.05 s kept
        Assert.Equal(2, fa.curFrame);
        f.Host.StepTime(0.15f); // 0.2 s since the second advance: the third
        Assert.Equal(3, fa.curFrame);
        Assert.Same(fa.assets.sprites[3], fa.node.Get<SpriteDrawer>().Required().sprite);
    }

    /// <summary>
    /// Looping forward from 0 shows 1, 2, 3, 0, 1, and looping backward from 3 shows 2, 1, 0, 3, 2.
    /// Without looping the book reaches its last picture in that direction after three steps, stays
    /// there and stops playing.
    /// </summary>
    public static TheoryData<bool, bool, int, int, bool> FlipBooks => new()
    {
        // looping, reversed, start, frame after 1 s (5 steps of 0.2 s over 4 pictures), still playing
        { false, false, 0, 3, false },
        { true, false, 0, 1, true },
        { false, true, 3, 0, false },
        { true, true, 3, 2, true },
    };

    [Theory]
    [MemberData(nameof(FlipBooks))]
    public void AFlipBookStopsOnItsEndOrWrapsRound(bool loop, bool reversed, int start, int frame, bool playing)
    {
        var fa = Make<FrameAnimation>(typeof(SpriteDrawer));
        fa.assets = Frames(4);
        // PlayReversed takes no loop argument, so the field has to be set beforehand for the
        // reversed rows.
        fa.isLoop = loop;
        fa.JumpToFrame(start);
        if (reversed) fa.PlayReversed();
        else fa.Play(loop);
        // The small excess puts every step past the 0.2 s interval, so rounding cannot hold back
        // an advance.
        for (int i = 0; i < 5; i++) f.Host.StepTime(0.2f + 1e-4f);
        Assert.Equal(frame, fa.curFrame);
        Assert.Equal(playing, fa.isPlaying);
    }

    [Fact]
    public void JumpsAreClampedAndAnEmptyOrZeroIntervalFlipBookDoesNotFail()
    {
        var fa = Make<FrameAnimation>(typeof(SpriteDrawer));
        fa.assets = Frames(4);
        // With four pictures the valid indexes are 0 to 3, so -1 becomes 0 and 9 becomes 3.
        fa.JumpToFrame(-1);
        Assert.Equal(0, fa.curFrame);
        fa.JumpToFrame(9);
        Assert.Equal(3, fa.curFrame);
        fa.GotoFirstFrame();
        Assert.Equal(0, fa.curFrame);

        fa.interval = 0; // one picture a frame rather than endless pictures at once
        fa.Play(true);
        f.Host.Step(2);
        Assert.Equal(2, fa.curFrame);

        var empty = Make<FrameAnimation>(typeof(SpriteDrawer));
        // Two kinds of nothing are covered: a list without pictures, and further down no list at
        // all with isPlaying set directly instead of through Play. Both must run for 30 frames
        // without setting a sprite or logging an error.
        empty.assets = new AtlasData();
        empty.Play(true);
        empty.GotoLastFrame();
        var none = Make<FrameAnimation>(typeof(SpriteDrawer));
        none.isPlaying = true;
        f.Host.Step(30);
        Assert.Null(empty.node.Get<SpriteDrawer>().Required().sprite);
        Assert.Null(none.node.Get<SpriteDrawer>().Required().sprite);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ALineJoinsItsTwoObjectsAsTheyMoveAndWaitsWhileOneIsMissing()
    {
        var line = Make<Line>(typeof(PolylineDrawer));
        var a = new Node("A").placement;
        var b = new Node("B").placement;
        line.point1 = a;
        line.point2 = b;
        a.position = new Vector3(1, 2, 0);
        b.position = new Vector3(-3, 4, 0);
        f.Host.Step();
        var r = line.node.Get<PolylineDrawer>().Required();
        // The width of 0.04 is not set by the test; it is what the line gives its drawer by
        // default.
        Assert.Equal((a.position, b.position, 0.04f), (r.startPoint, r.endPoint, r.startWidth));
        b.position = new Vector3(5, 5, 0);
        f.Host.Step();
        Assert.Equal(b.position, r.endPoint);
        // With one end gone the line has nothing to join, and the drawer must keep the end point
        // it last had, (5, 5, 0).
        EngineObject.Discard(a.node);
        f.Host.Step(2);
        Assert.Equal(b.position, r.endPoint);
    }
}
