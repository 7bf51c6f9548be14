/*
 * Draws a sprite turned by 30° with the software renderer and reads two pixels back, to check that
 * clear texels leave the background alone in both blend modes. The texture is built by hand, one
 * frame runs, and world points become byte offsets into the four-channel capture.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

public class RotatedCaptureTests
{
    [Theory]
    [InlineData(BlendMode.Normal)]
    [InlineData(BlendMode.Additive)]
    public void TurnedPicturesKeepTheirTransparentPartsClear(BlendMode blend)
    {
        using var scene = new TestScene(320, 240, HeadlessRendering.Software);
        // A white disc on a transparent square, turned 30°: the square's corners must not show.
        int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
                byte a = d < 8 ? (byte)255 : (byte)0;
                int i = (y * size + x) * 4;
                // Colour equals alpha, so a clear texel is zero in all four bytes and adds nothing
                // under either blend.
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = a;
            }
        var go = new Node("Turned");
        go.placement.localAngles = new Vector3(0, 0, 30);
        var r = go.Attach<SpriteDrawer>();
        r.sprite = Sprite.Create("disc", new Texture("disc", size, size, px), 8); // 4 × 4 units
        r.blendMode = blend;
        scene.Camera.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        scene.Step();
        var shot = scene.Host.CapturePixels();
        // A corner of the turned square, well outside the disc: the grey background.
        var corner = scene.Host.WorldToScreen(new Vector3(1.6f, 1.0f, 0));
        // Turned back by 30°, the point is about (1.89, 0.07) in the square's own axes: inside its
        // half-width of 2, outside the disc's radius of 1. Screen y counts up and capture rows
        // count down, hence the flip.
        int idx = ((240 - 1 - (int)corner.Y) * 320 + (int)corner.X) * 4;
        Assert.InRange(shot[idx], 120, 136);
        var centre = scene.Host.WorldToScreen(Vector3.Zero);
        int c = ((240 - 1 - (int)centre.Y) * 320 + (int)centre.X) * 4;
        Assert.True(shot[c] > 240, $"the disc shows: {shot[c]}");
    }
}
