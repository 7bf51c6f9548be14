/*
 * Builds a small content folder holding one SVG icon and checks what the build leaves in the
 * output folder. The good icon must come out both as a PNG of AppIcons.Size and as an SVG; the bad
 * ones must fail with an error naming the source, and leave no PNG.
 */
using SkiaSharp;

namespace Plinkaboo.ContentBuilder.Tests;

public class AppIconTests
{
    const string Disc = "<circle cx=\"50\" cy=\"50\" r=\"40\" fill=\"#F2545B\"/>";

    [Fact]
    public void An_icon_is_drawn_at_full_size_with_straight_alpha_and_shipped_as_svg_too()
    {
        using var content = new ContentFixture().File("icons/app.svg", ContentFixture.Svg(Disc));
        content.Build().Succeeded();

        using var png = SKBitmap.Decode(Path.Combine(content.OutDir, "icons", "app.png"));
        Assert.Equal((AppIcons.Size, AppIcons.Size), (png.Width, png.Height));
        // At 2.56 pixels a unit this point lies near (0.8, 0.8), while the disc starts at 10.
        Assert.Equal(0, png.GetPixel(2, 2).Alpha);                      // outside the disc
        Assert.Equal(new SKColor(0xF2, 0x54, 0x5B, 0xFF), png.GetPixel(128, 128)); // drawn 2.56× over the whole icon
        Assert.True(File.Exists(Path.Combine(content.OutDir, "icons", "app.svg")));
    }

    [Theory]
    [InlineData(100, 80, "an icon must be square")]
    [InlineData(100, 100, "#123456")] // the house palette holds for icons as for every picture
    public void A_bad_icon_stops_the_build(int width, int height, string expected)
    {
        // Only the row expecting a colour changes the fill; the other keeps the good disc, so its
        // shape alone is at fault.
        string body = expected.StartsWith('#') ? Disc.Replace("#F2545B", expected) : Disc;
        using var content = new ContentFixture().File("icons/app.svg", ContentFixture.Svg(body, width, height));
        var run = content.Build();
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(run.ErrorLines, l => l.StartsWith("content/icons/app.svg:") && l.Contains(expected));
        Assert.False(File.Exists(Path.Combine(content.OutDir, "icons", "app.png")));
    }
}
