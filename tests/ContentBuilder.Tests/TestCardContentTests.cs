/*
 * Builds the repository's real content once into a temporary folder, then holds the resulting
 * test-card sprites and template against each other and against the bug's SVG source. The tests
 * share the lazy `built` value, so the first to read it pays for the build, and a failed build
 * fails them with the same cached error. Sizes and positions are compared in world units, with
 * small tolerances.
 */
using System.Numerics;
using System.Xml.Linq;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

/// <summary>The repository's own content builds cleanly, and the test card fits its pictures.</summary>
public class TestCardContentTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file, so the tests do not
    /// depend on the working directory.
    /// </summary>
    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Plinkaboo.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    static readonly Lazy<(BundleFile sprites, Node card, string content)> built = new(() =>
    {
        string content = RepositoryContent();
        string outDir = Path.Combine(Path.GetTempPath(), "plinkaboo-testcard-" + Guid.NewGuid().ToString("N"));
        var errors = new StringWriter();
        int code = ContentBuild.Run(new[] { "--content", content, "--out", outDir }, new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var sprites = BundleFile.Read(BundleNames.OutputPath(outDir, "assets/sprite/testcard"));
        var template = BundleFile.Read(BundleNames.OutputPath(outDir, "prefabs/ui/testcard"));
        var card = TemplateReader.Read(template.Payload("testcard"), "testcard", null);
        // Both bundles are read into objects before the output goes, while `content` names the
        // source folder, which stays for the SVG test.
        Directory.Delete(outDir, recursive: true);
        return (sprites, card, content);
    });

    [Fact]
    public void The_pictures_have_the_sizes_the_test_card_expects()
    {
        var sprites = built.Value.sprites.Sprites;
        Assert.Equal(new[] { "balloon", "bug_body", "bug_head", "bug_wingLeft", "bug_wingRight", "note", "star" }, sprites.Keys.Order(StringComparer.Ordinal));
        Assert.InRange(Height(sprites["balloon"]), 1.5f, 1.75f);
        Assert.InRange(Height(sprites["star"]), 0.85f, 1.15f);
        SpriteBundleTests.AssertAtlasLayout(built.Value.sprites, AtlasPacker.DefaultPadding);
    }

    [Fact]
    public void The_balloon_collider_covers_the_balloon_picture()
    {
        var balloon = built.Value.sprites.Sprites["balloon"];
        // Pixels over pixels per unit give world units, and the centre is measured from the pivot:
        // a 100 by 150 pixel picture at 100 per unit with pivot (0.5, 0) has size (1, 1.5) and
        // centre (0, 0.75).
        var size = new Vector2(balloon.Rect.width, balloon.Rect.height) / balloon.PixelsPerUnit;
        var centre = (new Vector2(0.5f, 0.5f) - balloon.Pivot) * size;

        var collider = built.Value.card.placement.FindPath("Balloon").Required().node.Get<HitBox>().Required();
        Assert.True(Vector2.Distance(size, collider.size) < 0.02f, $"collider {collider.size}, picture {size}");
        Assert.True(Vector2.Distance(centre, collider.offset) < 0.02f, $"collider offset {collider.offset}, picture centre {centre}");
    }

    [Fact]
    public void The_bug_parts_sit_on_the_body_where_the_picture_joins_them()
    {
        // Each top-level group needs a unique id and a translate, or building the dictionary
        // throws. The local name is compared because SVG elements carry a namespace.
        var joints = XDocument.Load(Path.Combine(built.Value.content, "sprites", "testcard", "bug.svg")).Root!.Elements()
            .Where(e => e.Name.LocalName == "g")
            .ToDictionary(g => (string)g.Attribute("id")!, g => SvgNumbers.Translate((string?)g.Attribute("transform"))!.Value);
        var body = built.Value.card.placement.FindPath("Bug/Body").Required();
        foreach (var (child, part) in new[] { ("Head", "head"), ("WingLeft", "wingLeft"), ("WingRight", "wingRight") })
        {
            // SVG y grows downwards, world y upwards; 100 units to a world unit.
            var expected = new Vector3((joints[part].x - joints["body"].x) / 100f, -(joints[part].y - joints["body"].y) / 100f, 0);
            var actual = body.FindPath(child).Required($"Bug/Body/{child}").localPosition;
            Assert.True(Vector3.Distance(expected, actual) < 0.005f, $"{child} at {actual}, its joint at {expected}");
        }
        // Listed from back to front, so the sorting orders must strictly rise.
        var renderers = new[] { "Bug/Body/WingLeft", "Bug/Body", "Bug/Body/Head" }
            .Select(p => built.Value.card.placement.FindPath(p).Required(p).node.Get<SpriteDrawer>().Required($"sprite renderer of {p}").sortingOrder).ToArray();
        Assert.True(renderers[0] < renderers[1] && renderers[1] < renderers[2], "wings behind the body, head in front");
    }

    static float Height(SpriteRecord s) => s.Rect.height / s.PixelsPerUnit;
}
