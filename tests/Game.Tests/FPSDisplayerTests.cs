/*
 * Checks the frame rate FPSDisplayer measures and the button it draws. Both tests attach it to a
 * plain node on a headless host; the first chooses the length of each step, the second renders in
 * software over a white background and counts dark pixels.
 */
using Game.Debuger;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Game.Tests;

public class FPSDisplayerTests
{
    [Fact]
    public void TheRateIsMeasuredEveryHalfSecondFromTheFramesCountedSinceTheLastUpdate()
    {
        using var host = new HeadlessHost();
        var fps = new Node("Fps").Attach<FPSDisplayer>();
        host.StepTime(0.025); // start
        for (int i = 0; i < 19; i++) host.StepTime(0.025); // 0.475 s: no figure yet
        Assert.Equal(0f, fps.Fps);
        // These steps pass the half-second mark. Twenty frames in 0.5 s make 40 a second, and one
        // extra frame makes 42, still within range.
        for (int i = 0; i < 4; i++) host.StepTime(0.025);
        Assert.InRange(fps.Fps, 38f, 43f); // the frame it starts in counts too
        for (int i = 0; i < 20; i++) host.StepTime(0.05); // one second at 20 frames a second
        Assert.InRange(fps.Fps, 19f, 22f);
    }

    [Fact]
    public void TheOverlayDrawsABlackButtonWithTheCaptionInTheTopLeftCorner()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Width = 320, Height = 240, Rendering = HeadlessRendering.Software });
        var cam = new Node("Main Camera") { tag = "MainCamera" }.Attach<Camera>();
        cam.backgroundColor = Color.white;
        new Node("Fps").Attach<FPSDisplayer>();
        host.Step(40);
        var px = host.CapturePixels();
        // Counts pixels whose red value is below 40, with the right and bottom bounds excluded;
        // each pixel takes four bytes.
        int Dark(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (px[(y * 320 + x) * 4] < 40) n++;
            return n;
        }
        Assert.True(Dark(0, 0, 98, 28) > 98 * 28 * 0.6, "the button is mostly black");
        Assert.True(Dark(0, 0, 98, 28) < 98 * 28, "the caption shows light pixels on it");
        Assert.Equal(0, Dark(100, 30, 320, 240)); // nothing outside it
    }
}
