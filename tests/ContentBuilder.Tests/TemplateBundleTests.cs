/*
 * Checks what the build makes of JSON templates, with fonts and the manifest covered along the
 * way. WithSprites supplies three sprite folders without building. One test follows a good
 * template into its bundle, reads it with the engine's own reader and compares the dependencies in
 * the manifest; the other feeds in broken templates and expects the first error line to name the
 * file and the cause.
 */
using System.Text;
using System.Text.Json;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

public class TemplateBundleTests
{
    const string Block = "<rect x=\"10\" y=\"10\" width=\"20\" height=\"20\" fill=\"#F2545B\"/>";

    /// <summary>
    /// Dot has a capital so that the tests can tell apart sprite names, which keep their case, and
    /// bundle names, which are lower-case. No template names the folder Unused.
    /// </summary>
    static ContentFixture WithSprites()
    {
        var content = new ContentFixture();
        content.Sprite("Icons", "Dot", ContentFixture.Svg(Block))
               .Sprite("Other", "ring", ContentFixture.Svg(Block))
               .Sprite("Unused", "x", ContentFixture.Svg(Block));
        return content;
    }

    [Fact]
    public void A_template_is_named_after_its_path_and_root_and_depends_on_the_sprite_bundles_it_names()
    {
        using var content = WithSprites();
        // The path has capitals, while the bundle is expected as prefabs/ui/card. The root name
        // differs from the file name, which shows that the asset is named after the root. The
        // sprite icons:Dot is used twice but must give one dependency.
        content.Template("prefabs/UI/Card", """
            {
              // comments and trailing commas are accepted, as the engine reads them
              "name": "MyCard",
              "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/icons:Dot" } ],
              "children": [
                { "name": "Ring", "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/other:ring", }, ] },
                { "name": "Again", "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/icons:Dot" } ] }
              ]
            }
            """);
        // Plain text is enough because the build has to succeed without reading this as a font.
        // The licence shares the name Round and must land in the same bundle.
        content.File("fonts/Round.ttf", "not really a font");
        content.File("fonts/LICENSE-Round.txt", "free to use");
        content.Build().Succeeded();

        var card = content.ReadBundle("prefabs/ui/card");
        Assert.Equal("prefabs/ui/card", card.Contents.BundleName);
        Assert.Equal(AssetKind.Template, card.KindOf("mycard"));
        // The payload is the template as JSON, and it builds.
        var payload = card.Payload("mycard");
        Assert.Equal("MyCard", JsonDocument.Parse(payload).RootElement.GetProperty("name").GetString());
        Assert.Equal("MyCard", TemplateReader.Read(payload, "mycard", null).name);

        var font = content.ReadBundle("assets/font/round");
        Assert.Equal(AssetKind.Font, font.KindOf("round.ttf"));
        Assert.Equal("free to use", Encoding.UTF8.GetString(font.Payload("LICENSE-Round.txt")));

        var manifestBundle = content.ReadBundle(BundleNames.Manifest);
        // The name stored inside the manifest bundle is checked separately from the BundleNames
        // constant used to find its file.
        Assert.Equal("StreamingAssets", manifestBundle.Contents.BundleName);
        var manifest = manifestBundle.Manifest(BundleNames.ManifestAsset);
        // The sprite folder that no template uses is listed too, while the manifest does not list
        // itself. Sorting by ordinal value keeps the check independent of the order of the keys.
        Assert.Equal(new[] { "assets/font/round", "assets/sprite/icons", "assets/sprite/other", "assets/sprite/unused", "prefabs/ui/card" }, manifest.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "assets/sprite/icons", "assets/sprite/other" }, manifest["prefabs/ui/card"]);
        Assert.Empty(manifest["assets/sprite/icons"]);
    }

    /// <summary>
    /// Each case has one fault. Sprite names are case-sensitive, so "dot" does not find "Dot", and
    /// "assets/sprites" is not the prefix "assets/sprite". The last JSON text breaks off early; its
    /// expected message ends at the colon, since the parser's details follow.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "NoSuchThing" } ] }""", "t/T: unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "name": "T", "components": [ { "type": "SpriteDrawer", "colour": "#FFFFFF" } ] }""", "t/T.SpriteDrawer: no settable member \"colour\"")]
    [InlineData("""{ "name": "T", "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/icons:dot" } ] }""", "sprite \"assets/sprite/icons:dot\": bundle assets/sprite/icons has no sprite \"dot\" (it has Dot)")]
    [InlineData("""{ "name": "T", "children": [ { "name": "C", "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprites/icons:Dot" } ] } ] }""", "sprite \"assets/sprites/icons:Dot\": no sprite bundle \"assets/sprites/icons\" (content/sprites/<folder>/ makes \"assets/sprite/<folder>\")")]
    [InlineData("""{ "components": [] }""", "the root node has no \"name\" (the template asset is named after it)")]
    [InlineData("""{ "name": "T", """, "not valid JSON: ")]
    public void A_template_that_the_game_could_not_build_fails_the_build(string json, string problem)
    {
        using var content = WithSprites();
        content.Template("prefabs/t", json);
        var run = content.Build();

        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        // Looks at the first error line and only at its start, so a closing summary or further
        // detail does not matter.
        Assert.StartsWith($"content/templates/prefabs/t.json: {problem}", run.ErrorLines[0]);
        Assert.False(File.Exists(content.OutputPath("prefabs/t")));
    }
}
