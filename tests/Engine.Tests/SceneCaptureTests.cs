/*
 * Renders small scenes in software and compares chosen pixels with colours worked out by hand.
 * Each test builds its nodes and UI rectangles in a UiScene, steps the host so that they are
 * drawn, then takes a capture as a flat array of four bytes a pixel. World or canvas points are
 * mapped to screen points and from there to offsets in that array. The first test also writes a
 * PNG to the capture folder.
 */
using Plinkaboo.Engine.Headless;

namespace Plinkaboo.Engine.Tests;

/// <summary>Frames of small scenes drawn in software; the PNGs go to a folder for people to look at.</summary>
public class SceneCaptureTests
{
    public static string CaptureDir
    {
        get
        {
            // The environment variable wins when it is set; otherwise the folder is under the
            // system's temp path. Creating a folder that already exists does nothing, so repeated
            // reads are harmless.
            var dir = Environment.GetEnvironmentVariable("PLINKABOO_CAPTURE_DIR") ?? Path.Combine(Path.GetTempPath(), "plinkaboo-captures");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// Builds a round texture with its colour multiplied by its alpha, so the soft rim carries no
    /// full-strength colour into the blend. For size 64 the centre is 31.5; a texel 31.5 away gets
    /// alpha 0.5, and from 32 outwards it is fully clear.
    /// </summary>
    static Texture Disc(string name, byte r, byte g, byte b, int size = 64)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(size / 2f - d, 0, 1); // one pixel of soft edge
                int i = (y * size + x) * 4;
                px[i] = (byte)(r * a); px[i + 1] = (byte)(g * a); px[i + 2] = (byte)(b * a); px[i + 3] = (byte)(255 * a);
            }
        return new Texture(name, size, size, px);
    }

    [Fact]
    public void WorldSpritesUnderAUiLayerWithAFadedPanelAndABurstOfParticles()
    {
        using var ui = new UiScene(960, 540, HeadlessRendering.Software);
        // The world: three discs at different depths, the nearest drawn on top.
        var colours = new (byte, byte, byte)[] { (0xF2, 0x54, 0x5B), (0xFF, 0xD4, 0x47), (0x4D, 0x7C, 0xFE) };
        for (int i = 0; i < 3; i++)
        {
            var go = new Node("Disc" + i);
            // Centres fall at x = -2, -0.8 and 0.4 with z = 3, 2 and 1. At 32 pixels a unit each
            // disc is 2 units wide, so neighbours overlap by 0.8.
            go.placement.position = new Vector3(-2 + i * 1.2f, 0, 3 - i);
            go.Attach<SpriteDrawer>().sprite = Sprite.Create("disc", Disc("disc" + i, colours[i].Item1, colours[i].Item2, colours[i].Item3), 32);
        }
        // The UI: an opaque green button and, over it, a half-transparent white panel.
        var button = ui.Rect("Button", ui.Layer, new Vector2(300, 200), new Vector2(-500, 300));
        button.Get<Picture>().Required().color = Color.FromBytes(0x7B, 0xC9, 0x50);
        var panel = ui.Rect("Panel", ui.Layer, new Vector2(400, 260), new Vector2(-400, 250));
        panel.node.Attach<FadeGroup>().alpha = 0.5f;
        // A burst of coloured particles on the right.
        var efc = new Node("Efc");
        efc.placement.position = new Vector3(4, 0, 0);
        var ps = efc.Attach<ParticleSpray>();
        ps.settings.loop = false;
        ps.settings.startLifetime = new ValueRange(2f);
        ps.settings.startSpeed = new ValueRange(1f, 2.5f);
        ps.settings.startSize = new ValueRange(0.25f, 0.5f);
        ps.settings.randomBetweenColors = true;
        ps.settings.startColor = Color.FromBytes(0xF7, 0x8F, 0xB3);
        ps.settings.startColor2 = Color.FromBytes(0x2E, 0xC4, 0xB6);
        ps.area.shape = AreaShape.Point;
        // With no steady rate and no looping, the single burst of 60 at time 0 is the sole source
        // of particles, which makes the final count exact.
        ps.rate.perSecond = 0;
        ps.rate.bursts = new[] { new Burst(0, 60) };
        // The 20 frames end well inside the 2 second lifetime, so no particle has died when they
        // are counted.
        ui.Host.Step(20);

        string path = Path.Combine(CaptureDir, "engine-scene.png");
        // The picture is written before the assertions, so it is there to look at when one of them
        // fails.
        ui.Host.Capture(path);
        var px = ui.Host.CapturePixels();
        (int r, int g, int b) At(float worldX, float worldY)
        {
            var s = ui.Host.WorldToScreen(new Vector3(worldX, worldY, 0));
            // Screen y grows upwards while the capture starts at the top row, so the row is
            // flipped. The 960 and 540 must match the size given to UiScene.
            int i = ((540 - 1 - (int)s.Y) * 960 + (int)s.X) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        Assert.Equal((0x4D, 0x7C, 0xFE), At(0.4f, 0)); // the nearest disc covers the others where they meet
        // This is the button's centre, which the panel also covers. Half white over green 201
        // gives 228, and over red 123 gives 189.
        var panelOverButton = PixelOfCanvas(ui, px, new Vector2(-500, 300));
        Assert.InRange(panelOverButton.g, 0xC9 + 20, 0xFF); // green lightened by half-white
        Assert.InRange(panelOverButton.r, (0x7B + 255) / 2 - 6, (0x7B + 255) / 2 + 6);
        Assert.True(ps.particleCount == 60);
    }

    [Fact]
    public void AGroupThatFadesAsOneShowsWhatIsBehindItAndNoneOfItsOwnLowerParts()
    {
        using var ui = new UiScene(960, 540, HeadlessRendering.Software);
        var behind = ui.Rect("Behind", ui.Layer, new Vector2(2000, 1100), Vector2.Zero);
        behind.Get<Picture>().Required().color = Color.FromBytes(0, 200, 0);
        var cover = ui.Rect("Cover", ui.Layer, new Vector2(2000, 1100), Vector2.Zero);
        cover.Get<Picture>().Required().color = Color.FromBytes(200, 0, 0);
        var group = cover.node.Attach<FadeGroup>();
        group.alpha = 0.5f;
        // Fading as one draws cover and icon together at full strength and then blends the result
        // once. Faded separately, the point over the icon would be about (50, 50, 100), with the
        // cover's red showing through; as one it is (0, 100, 100).
        group.fadesAsOne = true;
        var icon = ui.Rect("Icon", cover.placement, new Vector2(200, 200), Vector2.Zero);
        icon.Get<Picture>().Required().color = Color.FromBytes(0, 0, 200);
        ui.Host.Step();
        var px = ui.Host.CapturePixels();
        // Over the icon: half icon, half what is behind, and nothing of the cover under the icon.
        var overIcon = PixelOfCanvas(ui, px, Vector2.Zero);
        Assert.InRange(overIcon.r, 0, 2);
        Assert.InRange(overIcon.g, 98, 102);
        Assert.InRange(overIcon.b, 98, 102);
        // A point 300 from the centre is outside the icon, whose half-width is 100, so half red
        // mixes with half green.
        var coverOnly = PixelOfCanvas(ui, px, new Vector2(300, 0));
        Assert.InRange(coverOnly.r, 98, 102);
        Assert.InRange(coverOnly.g, 98, 102);
        Assert.InRange(coverOnly.b, 0, 2);
        // Fully up or fully gone, no layer is needed and it looks the same.
        group.alpha = 1;
        ui.Host.Step();
        Assert.Equal((0, 0, 200), PixelOfCanvas(ui, ui.Host.CapturePixels(), Vector2.Zero));
    }

    /// <summary>
    /// Reads one pixel at a canvas point. It works for captures of 960 by 540, since the width and
    /// the row flip are fixed here.
    /// </summary>
    static (int r, int g, int b) PixelOfCanvas(UiScene ui, byte[] px, Vector2 canvasPoint)
    {
        var s = ui.Screen(canvasPoint);
        int i = ((540 - 1 - (int)s.Y) * 960 + (int)s.X) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }
}
