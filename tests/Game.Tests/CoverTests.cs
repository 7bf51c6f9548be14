using Game.Main.View;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using static Game.Main.Controller.SceneController;

namespace Plinkaboo.Game.Tests;

/// <summary>The shipped loading cover, drawn: while it is up nothing of any screen shows, to the last pixel.</summary>
public class CoverTests
{
    [Theory]
    [InlineData(320, 180)]
    [InlineData(256, 192)]
    public void TheCoverHidesTheNewScreensBackButtonAndReachesEveryEdge(int width, int height)
    {
        using var game = new GameHost(ClientConfig.DefaultRootPath, start: false, screens: true, width: width, height: height, rendering: HeadlessRendering.Software);
        var app = new AppDriver(game, 1);
        Assert.True(app.Settle());
        app.Clr.OpenView(ViewType.BALLOON, null);
        // The balloons open behind the cover, which stays fully up for a moment while its icon fades.
        Assert.True(game.Host.StepUntil(() => app.Clr.ContentView is BalloonView { IsOpen: true }, 200));
        Assert.Equal(1f, app.Clr.LoadingView.Required().CoverAlpha);
        var px = game.Host.CapturePixels();
        (int r, int g, int b) At(int x, int y) => (px[(y * width + x) * 4], px[(y * width + x) * 4 + 1], px[(y * width + x) * 4 + 2]);

        // The back button sits 110 canvas units in from the top left corner (1024 units high).
        float unit = height / 1024f;
        int cx = (int)(110 * unit), cy = (int)(110 * unit), half = (int)(75 * unit);
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var (r, g, b) = At(x, y);
                Assert.True(r >= 245 && g >= 220 && b >= 120, $"({x}, {y}) is ({r}, {g}, {b}), not the cover's yellow");
            }

        // Each edge row and column continues the cover: no pale seam.
        for (int x = 0; x < width; x++)
        {
            AssertClose(At(x, 0), At(x, 1), x, 0);
            AssertClose(At(x, height - 1), At(x, height - 2), x, height - 1);
        }
        for (int y = 0; y < height; y++)
        {
            AssertClose(At(0, y), At(1, y), 0, y);
            AssertClose(At(width - 1, y), At(width - 2, y), width - 1, y);
        }
    }

    static void AssertClose((int r, int g, int b) edge, (int r, int g, int b) inner, int x, int y) =>
        Assert.True(Math.Abs(edge.r - inner.r) <= 6 && Math.Abs(edge.g - inner.g) <= 6 && Math.Abs(edge.b - inner.b) <= 6,
            $"edge pixel ({x}, {y}) is {edge}, the one inside it {inner}");

    [Fact]
    public void HalfFadedTheCoverAndItsIconAreOnePictureOverTheScreenBehind()
    {
        using var game = new GameHost(start: false, screens: true, width: 320, height: 180, rendering: HeadlessRendering.Software);
        ScreenFixtures.WriteAll(game); // a yellow cover with a white icon in its middle, over a menu with a white button there
        var app = new AppDriver(game, 1);
        Assert.True(app.Settle());
        int centre = (90 * 320 + 160) * 4;
        var behind = game.Host.CapturePixels().AsSpan(centre, 3).ToArray();
        app.Clr.OpenView(ViewType.EGG, null);
        game.Step(30);
        float a = app.Clr.LoadingView.Required().CoverAlpha;
        Assert.InRange(a, 0.3f, 0.7f);
        var seen = game.Host.CapturePixels().AsSpan(centre, 3).ToArray();
        for (int c = 0; c < 3; c++)
        {
            float expected = a * 255 + (1 - a) * behind[c]; // the white icon, at the cover's alpha, over what is behind
            Assert.InRange(seen[c], expected - 3, expected + 3);
        }
    }
}
