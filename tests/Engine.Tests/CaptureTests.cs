/*
 * Checks what the headless host draws in software by reading back whole frames as RGBA bytes. One
 * test compares single pixels with values worked out by hand and saves a PNG; another draws the
 * same picture from differently sized atlases and compares complete frames. The last one captures
 * from a host made without software rendering and expects an exception.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

public class CaptureTests
{
    /// <summary>
    /// Rows run from the top, four bytes a pixel: in a frame 320 wide, (160, 120) starts at (120 *
    /// 320 + 160) * 4 = 154240.
    /// </summary>
    static (byte r, byte g, byte b, byte a) PixelAt(byte[] rgba, int width, int x, int yFromTop)
    {
        int i = (yFromTop * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// Blending rounds to whole bytes, so an expected 127 accepts 125 to 129.
    /// </summary>
    static void Near(int expected, int actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected about {expected}, got {actual}");

    [Fact]
    public void SoftwareFramesShowSpritesWhereTheCameraPutsThemWithPremultipliedBlending()
    {
        using var scene = new TestScene(320, 240, HeadlessRendering.Software);
        // A half-transparent red square in the middle and an opaque blue one at the left edge.
        var half = new Node("half");
        half.Attach<SpriteDrawer>().sprite = Sprite.Create("red", TestScene.SolidTexture("red", 255, 0, 0, 128), 8);
        var blue = new Node("blue");
        // The view reaches 5.12 units up and down, so 5.12 * 320 / 240, about 6.83, to each side.
        // Adding 0.5 puts the square's centre half a unit inside the left edge, at about -6.33,
        // and column 5 falls within it.
        blue.placement.position = new Vector3(-5.12f * 320 / 240 + 0.5f, 0, 0);
        blue.Attach<SpriteDrawer>().sprite = Sprite.Create("blue", TestScene.SolidTexture("blue", 0, 0, 255), 8);
        scene.Step();

        var px = scene.Host.CapturePixels();
        Assert.Equal(320 * 240 * 4, px.Length);
        // Red at alpha 128 over white keeps 127/255 of the white: red is 128 + 127 = 255, green
        // and blue are 127. Multiplying by alpha twice would darken the red.
        var centre = PixelAt(px, 320, 160, 120);
        Near(255, centre.r);
        Near(127, centre.g);
        Near(127, centre.b);
        Assert.Equal(255, centre.a);
        var left = PixelAt(px, 320, 5, 120);
        Assert.Equal((0, 0, 255), (left.r, left.g, left.b));
        var corner = PixelAt(px, 320, 300, 10);
        Assert.Equal((255, 255, 255), (corner.r, corner.g, corner.b)); // the camera's clear colour

        string path = Path.Combine(Path.GetTempPath(), $"plinkaboo-capture-{Guid.NewGuid():N}.png");
        try
        {
            scene.Host.Capture(path);
            var png = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // A PNG stores its width high byte first at bytes 16 to 19: 320 is 0, 0, 1, 64.
            Assert.Equal(320, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// An atlas of <paramref name="w"/> × <paramref name="h"/> with the picture at (x, y) and its
    /// edge pixels repeated once around it, as the content build packs sprites; the rest transparent.
    /// </summary>
    static Texture Packed(byte[] picture, int pw, int ph, int w, int h, int x, int y)
    {
        var px = new byte[w * h * 4];
        // Both loops run one step past the picture on each side, and the clamp maps those steps to
        // the nearest edge pixel, so row -1 copies row 0. The picture therefore needs at least one
        // free pixel around it in the atlas, or the writes would land in a neighbouring row or
        // outside the array.
        for (int row = -1; row <= ph; row++)
            for (int col = -1; col <= pw; col++)
            {
                int from = (Math.Clamp(row, 0, ph - 1) * pw + Math.Clamp(col, 0, pw - 1)) * 4;
                Array.Copy(picture, from, px, ((y + row) * w + x + col) * 4, 4);
            }
        return new Texture($"atlas {w}x{h}", w, h, px);
    }

    [Fact]
    public void ASpriteDrawsTheSameWhereverItsAtlasHoldsItAndWhateverTheAtlasSize()
    {
        // A picture with soft edges and a hole, drawn magnified and turned so filtering reaches every edge.
        const int pw = 9, ph = 7;
        var picture = new byte[pw * ph * 4];
        // Every fifth pixel is a hole; the others have alpha 60 + 3i, at most 246 for i = 62, so
        // the cast loses nothing. No colour channel exceeds its alpha, as premultiplied pixels
        // require.
        for (int i = 0; i < pw * ph; i++)
        {
            byte a = (byte)(i % 5 == 0 ? 0 : 60 + i * 3);
            picture[i * 4] = (byte)(a * (i % 3) / 2);
            picture[i * 4 + 1] = (byte)(a * ((i / 3) % 2));
            picture[i * 4 + 2] = (byte)(a / 2);
            picture[i * 4 + 3] = a;
        }
        // A fresh scene for each call leaves the atlas and the sprite's place in it as the only
        // differences between frames.
        byte[] Draw(Texture atlas, int x, int y)
        {
            using var scene = new TestScene(160, 120, HeadlessRendering.Software);
            var go = new Node("sprite");
            go.placement.localAngles = new Vector3(0, 0, 17);
            go.placement.localScale = new Vector3(3.3f);
            go.Attach<SpriteDrawer>().sprite = new Sprite("s", atlas, new Rect(x, y, pw, ph), new Vector2(0.4f, 0.6f), 8);
            scene.Step();
            return scene.Host.CapturePixels();
        }
        var reference = Draw(Packed(picture, pw, ph, 16, 16, 2, 2), 2, 2); // a power-of-two page, at its corner
        // None of these atlases is a power of two on both sides, and one is very long and flat, so
        // imprecise texture coordinates would show. In the last, the repeated edge ends exactly on
        // the bottom row: 2 + 7 = 9 of 0 to 9.
        foreach (var (w, h, x, y) in new[] { (17, 29, 5, 11), (2048, 11, 1900, 2), (13, 10, 2, 2) })
        {
            var drawn = Draw(Packed(picture, pw, ph, w, h, x, y), x, y);
            int worst = 0;
            // Takes the largest difference over all channels of the frame; 1 is allowed for
            // rounding.
            for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - reference[i]));
            Assert.True(worst <= 1, $"in a {w}×{h} atlas at ({x}, {y}) a channel differs by {worst}");
        }
    }

    /// <summary>
    /// The message must contain "Software", so that the caller learns which rendering mode
    /// capturing needs.
    /// </summary>
    [Fact]
    public void CapturingWithoutSoftwareRenderingIsAClearError()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidOperationException>(() => host.CapturePixels());
        Assert.Contains("Software", e.Message);
    }
}
