/*
 * Renders a small scene through the headless host's software mode and checks what comes out. The
 * main test places sprites, steps one frame, then reads that frame back both as raw RGBA bytes and
 * as a PNG file. PixelAt picks single pixels out of the flat buffer, and Near absorbs rounding in
 * the blended colours.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

public class CaptureTests
{
    static (byte r, byte g, byte b, byte a) PixelAt(byte[] rgba, int width, int x, int yFromTop)
    {
        // Rows count from the top with four bytes per pixel: (160, 120) at width 320 starts at
        // (120 * 320 + 160) * 4 = 154240.
        int i = (yFromTop * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    static void Near(int expected, int actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected about {expected}, got {actual}");

    [Fact]
    public void SoftwareFramesShowSpritesWhereTheCameraPutsThemWithPremultipliedBlending()
    {
        using var scene = new TestScene(320, 240, HeadlessRendering.Software);
        // A half-transparent red square in the middle and an opaque blue one at the left edge.
        var half = new GameObject("half");
        half.AddComponent<SpriteRenderer>().sprite = Sprite.Create("red", TestScene.SolidTexture("red", 255, 0, 0, 128), 8);
        var blue = new GameObject("blue");
        // With a view half-height of 5.12 units the left edge lies at -5.12 * 320 / 240, about
        // -6.83, so the square's centre sits half a unit inside it.
        blue.transform.position = new Vector3(-5.12f * 320 / 240 + 0.5f, 0, 0);
        blue.AddComponent<SpriteRenderer>().sprite = Sprite.Create("blue", TestScene.SolidTexture("blue", 0, 0, 255), 8);
        scene.Step();

        var px = scene.Host.CapturePixels();
        Assert.Equal(320 * 240 * 4, px.Length);
        var centre = PixelAt(px, 320, 160, 120);
        // Red at alpha 128 over white: red gives 128 + 127 = 255, green and blue give 0 + 127.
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
            // A PNG stores its width in bytes 16 to 19, highest byte first: 0, 0, 1, 64 gives 256
            // + 64 = 320.
            Assert.Equal(320, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void CapturingWithoutSoftwareRenderingIsAClearError()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidOperationException>(() => host.CapturePixels());
        Assert.Contains("Software", e.Message);
    }
}
