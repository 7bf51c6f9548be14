using System.Numerics;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

public class SpriteBundleTests
{
    const float Tolerance = 0.5f; // half a pixel: trimming works on whole pixels

    /// <summary>
    /// A folder with a plain picture, a parts picture and a picture with its own pivot, built once
    /// and read back through the engine's bundle reader.
    /// </summary>
    static (ContentFixture content, BundleFile bundle) BuildFolder()
    {
        // Ownership of the fixture passes to the caller, which disposes it. The folder Shapes is
        // read back under a lower-case bundle name, while sprite names such as Block keep their
        // case.
        var content = new ContentFixture();
        // A 40×20 unit block at (10, 30) inside a 100×100 picture: 80×40 px at 2×.
        content.Sprite("Shapes", "Block", ContentFixture.Svg("<rect x=\"10\" y=\"30\" width=\"40\" height=\"20\" fill=\"#F2545B\"/>"));
        // Half-transparent white: stored premultiplied, so about 128 in every channel.
        content.Sprite("Shapes", "ghost", ContentFixture.Svg("<rect x=\"0\" y=\"0\" width=\"20\" height=\"20\" fill=\"#FFFFFF\" opacity=\"0.5\"/>", 20, 20));
        // data-pivot is given in viewBox units, not in pixels or relative to the shape. The flag
        // covers (20, 20) to (60, 80), which makes 80×120 px.
        content.Sprite("Shapes", "flag", ContentFixture.Svg("<rect x=\"20\" y=\"20\" width=\"40\" height=\"60\" fill=\"#4D7CFE\"/>", rootAttributes: "data-pivot=\"20 80\""));
        // Two parts drawn around their joints; the arm is drawn in another colour so that a part
        // rendered with its neighbour still present would show.
        content.Sprite("Shapes", "toy", ContentFixture.Svg("""
            <defs><linearGradient id="unused"><stop offset="0" stop-color="#FFD447"/></linearGradient></defs>
            <g id="body" transform="translate(50 60)"><rect x="-20" y="-10" width="40" height="30" fill="#7BC950"/></g>
            <g id="arm" transform="translate(70 40)"><rect x="-4" y="-16" width="24" height="20" fill="#4D7CFE"/></g>
            """, rootAttributes: "data-parts=\"true\""));
        content.Build().Succeeded();
        return (content, content.ReadBundle("assets/sprite/shapes"));
    }

    [Fact]
    public void Sprites_are_trimmed_to_their_pixels_with_the_pivot_kept()
    {
        var (content, bundle) = BuildFolder();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // gets the fixture disposed at the end of the test.
        using var _ = content;

        // The exact list also shows that no sprite is called plain toy. Ordinal order puts the
        // capital of Block before the lower-case names.
        Assert.Equal(new[] { "Block", "flag", "ghost", "toy_arm", "toy_body" }, bundle.Sprites.Keys.Order(StringComparer.Ordinal));
        var block = bundle.Sprites["Block"];
        Assert.Equal((80f, 40f), (block.Rect.width, block.Rect.height));
        // Two pixels to a drawing unit times 100 drawing units to a world unit.
        Assert.Equal(200f, block.PixelsPerUnit);
        // Default pivot: the viewBox centre (50, 50) is (40, 20) units from the block's top left
        // corner (10, 30): 80 of 80 px across, 40 of 40 px down, i.e. the block's top right.
        AssertPivotPixels(block, new Vector2(80, 40));
        // data-pivot (20, 80): the flag's bottom left corner.
        AssertPivotPixels(bundle.Sprites["flag"], new Vector2(0, 120));
    }

    [Fact]
    public void Each_part_becomes_its_own_sprite_drawn_alone_and_pivoted_at_its_joint()
    {
        var (content, bundle) = BuildFolder();
        using var _ = content;

        Assert.DoesNotContain("toy", bundle.Sprites.Keys);
        var body = bundle.Sprites["toy_body"];
        var arm = bundle.Sprites["toy_arm"];
        // The body is 40×30 units and the arm 24×20, doubled. Had the arm stayed in the body's
        // drawing, the trimmed width would run from x 30 to x 90 and come to 120 px instead of 80.
        Assert.Equal((80f, 60f), (body.Rect.width, body.Rect.height));
        Assert.Equal((48f, 40f), (arm.Rect.width, arm.Rect.height));
        // Joints relative to the parts' top left corners: body (20, 10) units, arm (4, 16) units.
        AssertPivotPixels(body, new Vector2(40, 20));
        // The arm's rectangle starts at (-4, -16) from the joint, so the joint lies (4, 16) units
        // inside it, or (8, 32) px.
        AssertPivotPixels(arm, new Vector2(8, 32));

        // The body's edges fall on whole pixels at 2×, so no edge is blended and each pixel in the
        // rectangle can be compared exactly.
        var atlas = bundle.Textures[body.Texture];
        foreach (var (x, y) in PixelsOf(body.Rect))
        {
            var (r, g, b, a) = atlas.Pixel(x, y);
            Assert.Equal((0x7B, 0xC9, 0x50, 255), (r, g, b, a));
        }
    }

    [Fact]
    public void Atlas_pixels_are_premultiplied_and_sprites_keep_their_padding()
    {
        var (content, bundle) = BuildFolder();
        using var _ = content;

        var ghost = bundle.Sprites["ghost"];
        // Five pixels in from the corner lies well inside the 40×40 px square, away from its
        // edges.
        var (r, g, b, a) = bundle.Textures[ghost.Texture].Pixel((int)ghost.Rect.x + 5, (int)ghost.Rect.y + 5);
        Assert.InRange(a, 126, 129);
        // Premultiplied white has its colour channels equal to alpha, give or take rounding.
        // Stored straight, they would be 255.
        Assert.InRange(r, a - 1, a + 1);
        Assert.InRange(g, a - 1, a + 1);
        Assert.InRange(b, a - 1, a + 1);

        AssertAtlasLayout(bundle, AtlasPacker.DefaultPadding);
    }

    [Fact]
    public void Folder_settings_set_the_raster_scale_and_pixels_per_unit()
    {
        using var content = new ContentFixture();
        // Both values differ from the defaults, so a settings file that was ignored would show:
        // the 60×30 unit button would come out at 120×60 px with 200 pixels per unit. Here it is
        // 60×30 px, and 1 × 50 gives 50.
        content.File("sprites/ui/sprites.json", """{ "rasterScale": 1, "unitsPerWorldUnit": 50 }""")
               .Sprite("ui", "button", ContentFixture.Svg("<rect x=\"10\" y=\"10\" width=\"60\" height=\"30\" fill=\"#FFD447\"/>"));
        content.Build().Succeeded();

        var button = content.ReadBundle("assets/sprite/ui").Sprites["button"];
        Assert.Equal((60f, 30f, 50f), (button.Rect.width, button.Rect.height, button.PixelsPerUnit));
    }

    [Theory]
    [InlineData("<rect width=\"10\" height=\"10\" fill=\"#F2545B\"/>", "line 2: <rect> is drawn outside the parts: with data-parts every top-level drawing is a <g id=\"…\" transform=\"translate(x y)\">")]
    [InlineData("<g transform=\"translate(5 5)\"/>", "line 2: a part <g> has no id (the sprite is named <file>_<id>)")]
    [InlineData("<g id=\"a\" transform=\"rotate(10) translate(5 5)\"/>", "line 2: part \"a\" transform \"rotate(10) translate(5 5)\" is not a single translate(x y) placing its joint")]
    [InlineData("<g id=\"a\" transform=\"translate(1 1)\"><rect width=\"1\" height=\"1\" fill=\"#F2545B\"/></g>\n<g id=\"a\" transform=\"translate(2 2)\"/>", "line 3: two parts have the id \"a\"")]
    [InlineData("<g id=\"a\" transform=\"translate(5 5)\"><circle r=\"0\" fill=\"#F2545B\"/></g>", "sprite bug_a draws nothing")]
    public void Malformed_parts_fail_the_build(string body, string problem)
    {
        using var content = new ContentFixture();
        content.Sprite("x", "bug", ContentFixture.Svg(body, rootAttributes: "data-parts=\"true\""));
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        // Only the first problem is compared; the closing total and anything between are left
        // open.
        Assert.Equal($"content/sprites/x/bug.svg: {problem}", run.ErrorLines[0]);
    }

    [Fact]
    public void A_part_name_that_another_file_also_makes_is_refused()
    {
        using var content = new ContentFixture();
        content.Sprite("x", "bug", ContentFixture.Svg("<g id=\"head\" transform=\"translate(5 5)\"><rect width=\"4\" height=\"4\" fill=\"#F2545B\"/></g>", rootAttributes: "data-parts=\"true\""))
               .Sprite("x", "bug_head", ContentFixture.Svg("<rect width=\"4\" height=\"4\" fill=\"#F2545B\"/>"));
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        Assert.Equal("content/sprites/x/bug_head.svg: makes sprite \"bug_head\", which content/sprites/x/bug.svg makes too", run.ErrorLines[0]);
    }

    /// <summary>Within the atlas, padding to every edge, and padding between any two sprites.</summary>
    internal static void AssertAtlasLayout(BundleFile bundle, int padding)
    {
        foreach (var group in bundle.Sprites.Values.GroupBy(s => s.Texture))
        {
            var atlas = bundle.Textures[group.Key];
            var rects = group.Select(s => s.Rect).ToList();
            foreach (var r in rects)
            {
                Assert.True(r.x >= padding && r.y >= padding && r.xMax + padding <= atlas.Width && r.yMax + padding <= atlas.Height,
                    $"{r} lies within {padding} px of the edge of {atlas.Width}×{atlas.Height}");
            }
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i], rects[j]);
                    bool apart = a.xMax + padding <= b.x || b.xMax + padding <= a.x || a.yMax + padding <= b.y || b.yMax + padding <= a.y;
                    Assert.True(apart, $"{a} and {b} are closer than {padding} px");
                }
            // Nothing but sprites is drawn: every pixel outside the rectangles is transparent, except
            // the one-pixel ring around each sprite that repeats its nearest edge pixel.
            var covered = new bool[atlas.Width * atlas.Height];
            foreach (var r in rects)
            {
                foreach (var (x, y) in PixelsOf(r)) covered[y * atlas.Width + x] = true;
                foreach (var (x, y) in PixelsOf(new Rect(r.x - 1, r.y - 1, r.width + 2, r.height + 2)))
                {
                    if (covered[y * atlas.Width + x]) continue;
                    int nx = Math.Clamp(x, (int)r.x, (int)r.xMax - 1), ny = Math.Clamp(y, (int)r.y, (int)r.yMax - 1);
                    Assert.Equal(atlas.Pixel(nx, ny), atlas.Pixel(x, y));
                    covered[y * atlas.Width + x] = true;
                }
            }
            for (int i = 0; i < covered.Length; i++)
                if (!covered[i]) Assert.Equal(0, atlas.Pixels[i * 4 + 3]);
        }
    }

    /// <summary>
    /// The right and bottom edges are excluded, so a rectangle gives width × height pixels. The
    /// casts drop fractions, so rectangles are expected to lie on whole pixels.
    /// </summary>
    static IEnumerable<(int x, int y)> PixelsOf(Rect r)
    {
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++) yield return (x, y);
    }

    /// <summary>The pivot as pixels from the sprite's top left, as the drawing defines it.</summary>
    static void AssertPivotPixels(SpriteRecord s, Vector2 expected)
    {
        // The stored pivot is a fraction of the sprite measured upwards from the bottom, hence 1 −
        // Y to count down from the top. For Block, 80×40 px, a pivot of (1, 0) gives (80, 40), its
        // bottom right corner.
        var actual = new Vector2(s.Pivot.X * s.Rect.width, (1 - s.Pivot.Y) * s.Rect.height);
        Assert.True(Vector2.Distance(actual, expected) <= Tolerance, $"{s.Name}: pivot at {actual} px, expected {expected}");
    }
}
