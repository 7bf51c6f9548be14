using Game.Main.View;
using Game.Main.View.Component;
using Game.Manager;
using Plinkaboo.Engine;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The bubble game from the menu, on a small template of the tests' own (screen 1280 × 720: the scene is ±9.1 wide).</summary>
public class BubbleTests : IDisposable
{
    const string Template = """
    { "name": "BubbleView", "layer": 5,
      "components": [ { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOverAnchors": [0, 0], "anchorOffset": [0, 0] } ],
      "children": [
        { "name": "BtnBack", "layer": 5, "components": [ { "type": "LayoutRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeOverAnchors": [150, 150], "anchorOffset": [110, -110] }, { "type": "Picture" } ] },
        { "name": "Prefabs", "children": [
            { "name": "BG", "components": [ { "type": "SpriteDrawer" } ] },
            { "name": "Duck", "scale": 100, "components": [ { "type": "HitBox", "size": [1.4, 1.2], "offset": [0, 0.5] } ], "children": [
                { "name": "Sprite", "components": [ { "type": "SpriteDrawer" } ] },
                { "name": "Water", "position": [0, 0.26, -0.01], "components": [ { "type": "SpriteDrawer" } ] } ] },
            { "name": "Gun", "scale": 100, "components": [ { "type": "HitBox", "size": [1.6, 2], "offset": [0, 0] } ], "children": [
                { "name": "CreateBubblePoint", "position": [-0.6, -0.3, 0] } ] },
            { "name": "Bubble", "scale": 100, "components": [ { "type": "SpriteDrawer" }, { "type": "HitBox", "size": [0.8, 0.8] } ] } ] },
        { "name": "Effects", "children": [ { "name": "EfcExplode", "active": false, "components": [ { "type": "ParticleSpray" } ] } ] }
      ] }
    """;

    readonly PlayViewFixture<BubbleView> f = new(ViewType.BUBBLE, "bubbleview", Template);
    GameHost Game => f.Game;
    BubbleView View => f.View;
    GunObject Gun => View.Gun.Required();
    static float Half => global::Game.Main.Model.SceneModel.Instance.halfSceneWidth;

    public void Dispose() => f.Dispose();

    List<BubbleObject> Flying() => GamePoolManager.Instance.spawnPool.Spawned
        .Select(t => t.node.Get<BubbleObject>()).OfType<BubbleObject>().Where(b => b.InFlight).ToList();

    int Effects() => GamePoolManager.Instance.spawnPool.Spawned.Count(t => t.node.name == "EfcExplode");

    Vector2 GunAt() => f.Screen(Gun.placement.position);

    /// <summary>Lands contact 1 on the wand and keeps it there (or moves it to <paramref name="to"/>) for the frames given.</summary>
    void Hold(int frames, Func<int, Vector2>? to = null)
    {
        Game.Host.TouchDown(1, GunAt());
        Game.Step();
        for (int i = 0; i < frames; i++)
        {
            Game.Host.TouchMove(1, to?.Invoke(i) ?? GunAt());
            Game.Step();
        }
    }

    [Fact]
    public void TheWandRestsNearTheRightEdgeTheDuckSwimsAndTheTemplatesStayHiddenAndUntouchable()
    {
        Assert.Equal(new Vector3(Half - 1.2f, -3.75f, 0), Gun.placement.position, new Vec3Near(1e-3f));
        Assert.Equal(8, Gun.node.layer);
        Assert.False(Gun.IsRight);
        Assert.Equal(new Vector3(0, 0, 4), Game.Host.Find("BG").Required().placement.position);
        Assert.False(View.GetChild("Prefabs").Required().node.liveSelf);
        // The template bubble lies at the middle of its hidden holder: a tap there finds nothing.
        Game.Host.TouchDown(1, f.Screen(0, 0));
        Game.Step();
        Assert.Empty(GamePoolManager.Instance.spawnPool.Spawned);
        Assert.Equal(8, View.Duck.Required().node.layer);
    }

    [Fact]
    public void GrabbingBlowsABubbleAtOnceAndHoldingStillASecondBlowsAboutSevenMoreWithTheLoopingBlow()
    {
        Game.Host.TouchDown(1, GunAt());
        Game.Step();
        Assert.Single(Flying());
        Assert.Equal(0, View.TouchFingerId);
        Assert.Equal("sound_bubble", Gun.Channel.source.Required().clip?.name);
        Assert.True(Gun.Channel.source.loop);
        for (int i = 0; i < 60; i++)
        {
            Game.Host.TouchMove(1, GunAt());
            Game.Step();
        }
        // Each bubble lies a little nearer than the one before: the depth counts them.
        int blown = (int)MathF.Round((-1 - Gun.CurBubbleZ) / 1e-5f);
        Assert.InRange(blown - 1, 6, 8); // one every 0.14 s, counted in whole frames: every 9th at 60 a second
        var zs = Flying().Select(b => b.placement.position.Z).ToList();
        Assert.Equal(zs.Count, zs.Distinct().Count());
    }

    [Fact]
    public void TheHeldWandFollowsTheFingerASlowDragKeepsItsFacingAndAQuickSwipeTurnsItAndItsBubbles()
    {
        var start = Gun.placement.position;
        Hold(60, i => f.Screen(start.X - 0.02f * i, start.Y + 0.01f * i)); // 1.2 units a second
        Assert.False(Gun.IsRight);
        Assert.True(Gun.placement.position.X < start.X - 0.5f, $"{start} {Gun.placement.position}");
        Assert.All(Flying(), b => Assert.True(b.SpeedX < 0, "drifts left"));
        // Over to the left, then a swipe to the right: the wand moves right faster than 40 units a second.
        for (int i = 0; i < 40; i++)
        {
            Game.Host.TouchMove(1, f.Screen(-8, -3));
            Game.Step();
        }
        Assert.False(Gun.IsRight);
        Game.Host.TouchMove(1, f.Screen(8.5f, -3));
        Game.Step();
        Assert.True(View.MoveSpeedX < -40);
        Assert.True(Gun.IsRight);
        Assert.Equal(-1, Gun.placement.localScale.X);
        for (int i = 0; i < 30; i++)
        {
            Game.Host.TouchMove(1, GunAt());
            Game.Step();
        }
        Assert.Contains(Flying(), b => b.SpeedX > 0);
    }

    [Fact]
    public void LetGoItStopsBlowingAndGlidesBackToTheClampedEdgeAndItsRestingHeight()
    {
        Hold(50, i => f.Screen(12, 3)); // beyond the right edge, up in the sky
        Game.Host.TouchUp(1, f.Screen(12, 3));
        Game.Step(2);
        Assert.Equal(-1, View.TouchFingerId);
        Assert.True(Gun.IsFall);
        Assert.False(Gun.Channel.source.Required().isPlaying);
        int blown = Flying().Count;
        Game.Host.StepSeconds(6.1);
        Assert.False(Gun.IsFall);
        Assert.Equal(Half - 1.2f, Gun.placement.position.X, 2);
        Assert.Equal(-3.75f, Gun.placement.position.Y, 2);
        Assert.True(Flying().Count <= blown); // no more were blown
    }

    [Fact]
    public void ASecondFingerOnTheHeldWandBlowsOnceMoreButNeverTakesItAndOnlyTheFirstLetsGo()
    {
        Hold(10);
        int before = Flying().Count;
        Game.Host.TouchMove(1, GunAt());
        Game.Host.TouchDown(2, GunAt());
        Game.Step();
        Assert.Equal(before + 1, Flying().Count);
        Assert.Equal(0, View.TouchFingerId);
        Game.Host.TouchMove(1, GunAt());
        Game.Host.TouchUp(2, GunAt());
        Game.Step();
        Game.Host.TouchMove(1, GunAt());
        Game.Step();
        Assert.Equal(0, View.TouchFingerId);
        Assert.False(Gun.IsFall);
        Game.Host.TouchUp(1, GunAt());
        Game.Step(2);
        Assert.Equal(-1, View.TouchFingerId);
        Assert.True(Gun.IsFall);
    }

    [Fact]
    public void AFrameOfNoTimeSaysNothingAboutSpeedAndLeavesTheFacingAlone()
    {
        Hold(5);
        Game.Host.TouchMove(1, f.Screen(-8, -3));
        Game.Host.StepTime(0);
        Assert.False(float.IsNaN(View.MoveSpeedX) || float.IsInfinity(View.MoveSpeedX));
        Assert.False(Gun.IsRight);
        Assert.False(float.IsNaN(Gun.placement.position.X));
    }

    [Fact]
    public void ABubbleBlownHighDriftsSinksAndPopsVisiblyAtTheWaterOneBlownLowSinksAwaySilently()
    {
        Hold(0);
        Game.Host.TouchUp(1, GunAt());
        var high = Assert.Single(Flying());
        Assert.Equal(BubbleObject.TARGET_Y_A, high.TargetY);
        Game.Step(30);
        Assert.Equal(1f, high.Scale); // full size in half a second
        Assert.True(Game.Host.StepUntil(() => !high.InFlight, 600));
        Assert.Equal(1, Effects());
        Assert.DoesNotContain("sound_bubble_break", f.Playing());

        Game.Host.StepSeconds(1.1); // the pop's effect goes back to its pool
        Hold(0, null);
        for (int i = 0; i < 200 && Gun.placement.position.Y > -4.9f; i++)
        {
            Game.Host.TouchMove(1, f.Screen(0, -5.1f));
            Game.Step();
        }
        var low = Flying().Last();
        Assert.Equal(BubbleObject.TARGET_Y_B, low.TargetY);
        Game.Host.TouchUp(1, GunAt());
        var last = low.placement.position;
        for (int i = 0; i < 600 && low.InFlight; i++)
        {
            last = low.placement.position;
            Game.Step();
        }
        Assert.False(low.InFlight);
        Assert.True(last.Y < -5.2f);
        Assert.DoesNotContain(GamePoolManager.Instance.spawnPool.Spawned, t => t.node.name == "EfcExplode" && t.position.Y < -5f);
    }

    [Fact]
    public void ATapBurstsABubbleWithThePopAndItsSound()
    {
        Hold(0);
        Game.Host.TouchUp(1, GunAt());
        Game.Step(25);
        var b = Assert.Single(Flying());
        var at = b.placement.position;
        Game.Host.TouchDown(2, f.Screen(at));
        Game.Step();
        Assert.False(b.InFlight);
        Assert.False(b.node.liveSelf);
        var effect = Assert.Single(GamePoolManager.Instance.spawnPool.Spawned, t => t.node.name == "EfcExplode");
        Assert.Equal(at.X, effect.position.X, 1);
        Assert.Contains("sound_bubble_break", f.Playing());
    }

    [Fact]
    public void ATapOnTheDuckQuacksAndTurnsItAndItSwimsOnToTheOtherTurningPointWhileItsRippleBobsAgainst()
    {
        var duck = View.Duck.Required();
        bool right = duck.isMoveRight;
        Game.Host.TouchDown(1, f.Screen(duck.placement.position + new Vector3(0, 0.5f, 0)));
        Game.Step();
        Assert.Equal(!right, duck.isMoveRight);
        Assert.Equal(duck.isMoveRight ? 1 : -1, duck.Sprite.Required().localScale.X);
        Assert.Contains("sound_duck", f.Playing());
        float x0 = duck.placement.position.X;
        Game.Step(60);
        Assert.Equal(x0 + (duck.isMoveRight ? 0.5f : -0.5f), duck.placement.position.X, 1);
        // Bobbing: the ripple moves against the duck, so in the scene half as much.
        float y1 = duck.placement.position.Y, w1 = duck.Water.Required().position.Y;
        Game.Step(20);
        float dy = duck.placement.position.Y - y1, dw = duck.Water.Required().position.Y - w1;
        Assert.Equal(dy / 2, dw, 3);
        // On to the turning point and back.
        bool wasRight = duck.isMoveRight;
        Assert.True(Game.Host.StepUntil(() => duck.isMoveRight != wasRight, 60 * 25));
        Assert.Equal(wasRight ? 4.9f : -4.9f, duck.placement.position.X, 1);
    }

    [Fact]
    public void TwelveFingersDispatchNothingAndATouchOnTheBackButtonNeverGrabs()
    {
        for (int c = 0; c < 12; c++) Game.Host.TouchDown(c, c == 0 ? GunAt() : f.Screen(-6 + c, 2));
        Game.Step();
        Assert.Equal(-1, View.TouchFingerId);
        Assert.Empty(Flying());
        for (int c = 0; c < 12; c++) Game.Host.TouchUp(c, default);
        Game.Step(2);
        Game.Host.TouchDown(1, f.BackButton());
        Game.Step();
        Game.Host.TouchMove(1, GunAt());
        Game.Step(5);
        Assert.Equal(-1, View.TouchFingerId);
    }

    [Fact]
    public void TheBackButtonWhileTheWandBlowsStopsTheBlowAndReturnsToTheMenu()
    {
        Hold(20);
        Assert.Contains("sound_bubble", f.Playing());
        var gun = Gun.node;
        View.OnBtnBackClick(new UiEvent());
        Game.Host.TouchMove(1, GunAt());
        Game.Step(2);
        Assert.DoesNotContain("sound_bubble", f.Playing());
        Assert.True(Game.Host.StepUntil(() => Client.Instance.Required().Controller.Required().MainView?.IsOpen == true, 600));
        Assert.False(gun);
        Assert.True(f.Errors().Count == 0, string.Join("\n", f.Errors()));
    }
}

/// <summary>Vectors equal to within a tolerance in every component.</summary>
public sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
