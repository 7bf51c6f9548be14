using Game.Main.View;
using Game.Main.View.Component;
using Game.Utils;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using static Game.Main.Controller.SceneController;
using static Game.Main.View.Component.BalloonObject;

namespace Plinkaboo.Game.Tests;

/// <summary>The shipped balloon pictures, drawn: the palette's tint shows as the palette's colour, and a resting balloon is big enough to find and touch.</summary>
public class BalloonArtTests : IDisposable
{
    const int W = 640, H = 360;
    readonly GameHost game = new(ClientConfig.DefaultRootPath, start: false, screens: true, width: W, height: H, rendering: HeadlessRendering.Software);
    readonly BalloonView view;

    public BalloonArtTests()
    {
        var app = new AppDriver(game, 1);
        Assert.True(app.Settle());
        app.Clr.OpenView(ViewType.BALLOON, null);
        Assert.True(app.Settle());
        view = (BalloonView)app.Clr.ContentView.Required();
    }

    public void Dispose() => game.Dispose();

    /// <summary>The pixels where the balloon is drawn (it compared with the screen without it) and the frame with it.</summary>
    (List<int> covered, byte[] px) Draw(BalloonObject b)
    {
        b.node.SetLive(false);
        var without = game.Host.CapturePixels();
        b.node.SetLive(true);
        var with = game.Host.CapturePixels();
        var covered = new List<int>();
        for (int i = 0; i < W * H; i++)
            if (Math.Abs(with[i * 4] - without[i * 4]) + Math.Abs(with[i * 4 + 1] - without[i * 4 + 1]) + Math.Abs(with[i * 4 + 2] - without[i * 4 + 2]) > 12) covered.Add(i);
        return (covered, with);
    }

    [Theory]
    [InlineData(State.StateA)]
    [InlineData(State.StateB)]
    public void EveryPaletteColourShowsTrueOnTheBalloon(State state)
    {
        var b = view.Balloons[1];
        b.SetState(state);
        var part = b.placement.FindPath(state == State.StateA ? "StateA" : "StateB").Required().node.Get<SpriteDrawer>().Required();
        // The resting balloon's shine is its own white picture, never tinted: it is measured
        // apart, and the rubber is measured without it.
        var shine = part.placement.FindPath("Shine");
        if (shine) Assert.Equal(Color.white, shine.node.Get<SpriteDrawer>().Required().color);
        shine?.node.SetLive(false);
        foreach (var entry in ColorUtil.colorsA)
        {
            part.color = entry.ToColor();
            var (covered, px) = Draw(b);
            // The rubber, not its outline or knot: pixels at least half as bright as the colour itself.
            double lum = 0.3 * entry.r + 0.59 * entry.g + 0.11 * entry.b;
            double r = 0, g = 0, bl = 0;
            int n = 0;
            foreach (int i in covered)
            {
                if (0.3 * px[i * 4] + 0.59 * px[i * 4 + 1] + 0.11 * px[i * 4 + 2] < 0.5 * lum) continue;
                r += px[i * 4]; g += px[i * 4 + 1]; bl += px[i * 4 + 2];
                n++;
            }
            Assert.True(n > 200, $"{state} in {entry}: only {n} pixels of rubber");
            var mean = (r: r / n, g: g / n, b: bl / n);
            // As bright as the colour, give or take a soft shadow, and of the same hue: a grey or
            // bluish shading would darken it toward brown and mustard.
            double brightness = (0.3 * mean.r + 0.59 * mean.g + 0.11 * mean.b) / lum;
            double sum = mean.r + mean.g + mean.b, own = entry.r + entry.g + entry.b;
            double hue = Math.Max(Math.Abs(mean.r / sum - entry.r / own), Math.Max(Math.Abs(mean.g / sum - entry.g / own), Math.Abs(mean.b / sum - entry.b / own)));
            Assert.True(brightness >= 0.92 && brightness <= 1.02 && hue <= 0.02,
                $"{state} tinted ({entry.r}, {entry.g}, {entry.b}) shows ({mean.r:F0}, {mean.g:F0}, {mean.b:F0}) on average: brightness {brightness:P0}, hue off by {hue:F3}");
        }
    }

    [Fact]
    public void ARestingBalloonIsATenthOfTheScreenHighAndSoIsTheAreaThatTakesItsTouch()
    {
        var b = view.Balloons[0];
        var (covered, _) = Draw(b);
        int top = covered.Min(i => i / W), bottom = covered.Max(i => i / W);
        Assert.True(bottom - top + 1 >= 0.1 * H, $"drawn {bottom - top + 1} px high of {H}");
        var box = b.node.Get<HitBox>().Required();
        Assert.True(box.size.Y >= 1.024f, $"the touch area is {box.size.Y} units high"); // a tenth of the 10.24 units the screen shows
        Assert.True(box.size.X >= 1f);
    }
}
