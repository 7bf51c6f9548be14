/*
 * Runs ImageContainer inside a live GameHost and checks when its Picture is hidden, shown, tinted
 * and resized while a sprite is loaded from a bundle. The constructor writes the bundles before a
 * test makes its container, and a test then steps the host until a callback adds a word to calls.
 * That list is the shared record of outcomes, so a test either compares all of it or clears it
 * before the next phase. The same path is run for a picture already in the view, for one the
 * container creates, and for requests that fail.
 */
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class ImageContainerTests : IDisposable
{
    readonly GameHost game;
    readonly List<string> calls = new();

    public ImageContainerTests()
    {
        game = new GameHost();
        game.Write(Fixtures.Sprites("assets/sprite/icons", "star", "moon"));
        // This bundle loads but holds a template, which lets a failure case reach "has no sprites"
        // rather than "could not be loaded".
        game.Write(Fixtures.Template("prefabs/ui/card", "Card"));
    }

    public void Dispose() => game.Dispose();

    Placement Layer => UIManager.Instance.uiLayer.Required();

    /// <summary>
    /// Call this before Init, so that an outcome reported early still lands in calls.
    /// </summary>
    ImageContainer Watch(ImageContainer c)
    {
        c.completeAction = () => calls.Add("complete");
        c.failAction = () => calls.Add("fail");
        return c;
    }

    /// <summary>An image already in a view, showing an old picture.</summary>
    (ImageContainer container, Picture image) OnExistingImage(string sprite = "star")
    {
        var go = new Node("Picture", Layer) { layer = 5 };
        // 300 by 300 is far from the sprite's native 1 by 1, so the size check can pass only if
        // the container resized the rectangle.
        go.Attach<LayoutRect>().sizeOverAnchors = new System.Numerics.Vector2(300, 300);
        var image = go.Attach<Picture>();
        var c = Watch(new ImageContainer("assets/sprite/icons", "icons", go.placement, sprite, 5));
        return (c, image);
    }

    [Fact]
    public void AnExistingImageStaysHiddenUntilItsSpriteIsInPlaceTintedAndAtNativeSize()
    {
        var (c, image) = OnExistingImage();
        Assert.False(image.enabled);
        // The tint is set before Init, while no sprite is there yet, and has to survive the load.
        c.SetColor(new Color(1, 0, 0, 0.5f));
        c.Init();
        Assert.False(image.enabled);
        Assert.Empty(calls);
        Assert.True(game.Host.StepUntil(() => calls.Count > 0, 10));

        Assert.Equal(new[] { "complete" }, calls);
        Assert.True(image.enabled);
        Assert.Equal("star", image.sprite.Required().name);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.color);
        Assert.Equal(new System.Numerics.Vector2(1, 1), image.rectTransform.Required().sizeOverAnchors); // 2 pixels at 200 per unit
        Assert.Empty(AssetBundleManager.Instance.loadedResources); // the sprite bundle went once its sprites were out
    }

    [Fact]
    public void WithoutAnObjectANewImageIsMadeUnderTheParentShowingTheFirstSprite()
    {
        // A null object makes the container create its own node, and the empty sprite name selects
        // the bundle's first sprite, here star.
        var c = Watch(new ImageContainer("assets/sprite/icons", "Badge", null, "", 8) { parent = Layer });
        c.Init();
        Assert.True(game.Host.StepUntil(() => calls.Count > 0, 10));
        Assert.Equal(new[] { "complete" }, calls);
        var badge = Layer.FindPath("Badge").Required();
        Assert.Same(badge, c.transform);
        Assert.Equal(8, badge.node.layer);
        Assert.Same(c.image, badge.node.Get<Picture>());
        Assert.Equal("star", c.image.Required().sprite.Required().name);
        Assert.True(c.image.enabled);
    }

    [Fact]
    public void SettingTheSameImageReloadsNothingAndANewOneHidesTheOldPictureAtOnce()
    {
        var (c, image) = OnExistingImage();
        c.Init();
        Assert.True(game.Host.StepUntil(() => calls.Count > 0, 10));

        // Bundle and sprite are unchanged, only the layer differs, so completion arrives inside
        // the call, before the host steps.
        c.SetImage("assets/sprite/icons", "icons", "star", 9);
        Assert.Equal(new[] { "complete", "complete" }, calls); // at once
        // A reload would report a third completion during these steps.
        game.Step(3);
        Assert.Equal(2, calls.Count);
        Assert.Equal("star", image.sprite.Required().name);
        Assert.Equal(1f, image.color.a);

        c.SetImage("assets/sprite/icons", "icons", "moon", 5);
        Assert.Equal(0f, image.color.a); // the star is gone before the moon arrives
        Assert.True(game.Host.StepUntil(() => calls.Count == 3, 10));
        Assert.Equal("moon", image.sprite.name);
        Assert.Equal(Color.white, image.color);
        Assert.True(image.enabled);
    }

    /// <summary>Pictures that cannot be shown: (bundle, sprite name, logged reason).</summary>
    public static TheoryData<string, string, string> Unshowable => new()
    {
        { "assets/sprite/icons", "Star", "sprite bundle assets/sprite/icons has no sprite Star" },
        { "assets/sprite/missing", "star", "sprite bundle assets/sprite/missing could not be loaded" },
        { "prefabs/ui/card", "", "sprite bundle prefabs/ui/card has no sprites" },
    };

    /// <summary>
    /// Star is on show before each bad request, so the test also proves that a failure removes the
    /// old sprite. The row with "Star" differs from a real sprite by case alone, which shows that
    /// names are matched case-sensitively.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unshowable))]
    public void APictureThatCannotBeShownShowsNothingAndIsReportedAsAFailure(string bundle, string sprite, string reason)
    {
        var (c, image) = OnExistingImage();
        c.Init();
        Assert.True(game.Host.StepUntil(() => calls.Count > 0, 10));
        // Drops the first load's "complete", which would otherwise satisfy the next StepUntil at
        // once.
        calls.Clear();

        c.SetImage(bundle, "other", sprite, 5);
        Assert.True(game.Host.StepUntil(() => calls.Count > 0, 10));
        Assert.Equal(new[] { "fail" }, calls);
        Assert.False(image.enabled);
        Assert.Null(image.sprite); // not the star of before
        Assert.True(game.Log.Contains(LogLevel.Warning, reason));

        // Asking again for what failed tries again rather than reporting success.
        calls.Clear();
        c.SetImage(bundle, "other", sprite, 5);
        Assert.True(game.Host.StepUntil(() => calls.Count > 0, 10));
        Assert.Equal(new[] { "fail" }, calls);
    }
}
