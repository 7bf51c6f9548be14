/*
 * Checks named sprite lists, which a folder's sprites.json declares and which are stored beside
 * the sprites in the folder's bundle. Walk sets up three frames and the given lists without
 * building; one test reads a good list back and the other expects bad lists to stop the build.
 */
using System.Text;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

public class SpriteListTests
{
    const string Block = "<rect x=\"10\" y=\"10\" width=\"20\" height=\"20\" fill=\"#F2545B\"/>";

    /// <summary>
    /// The argument is a JSON object that is pasted unquoted into the settings file.
    /// </summary>
    static ContentFixture Walk(string lists)
    {
        var content = new ContentFixture();
        foreach (var n in new[] { "walk_1", "walk_2", "walk_3" }) content.Sprite("Duck", n, ContentFixture.Svg(Block));
        content.File("sprites/Duck/sprites.json", $$"""{ "lists": {{lists}} }""");
        return content;
    }

    [Fact]
    public void A_list_of_a_sprite_folder_ships_in_its_bundle_and_a_flip_book_names_it_like_a_sprite()
    {
        // The frame walk_2 appears twice on purpose: the payload below must keep both the order
        // and the repeat.
        using var content = Walk("""{ "walk": ["walk_1", "walk_2", "walk_3", "walk_2"] }""");
        content.Template("prefabs/ui/Pond", """
            { "name": "Pond", "children": [ { "name": "Duck", "components": [
                { "type": "SpriteDrawer" }, { "type": "FrameAnimation", "assets": "assets/sprite/duck:walk", "isLoop": true, "isPlaying": true } ] } ] }
            """);
        content.Build().Succeeded();
        var duck = content.ReadBundle("assets/sprite/duck");
        Assert.Equal(AssetKind.SpriteList, duck.KindOf("walk"));
        Assert.Equal("walk_1\nwalk_2\nwalk_3\nwalk_2", Encoding.UTF8.GetString(duck.Payload("walk")));
        // The first drawer names no sprite, so the dependency comes from the list named in
        // "assets".
        Assert.Equal(new[] { "assets/sprite/duck" }, content.ReadBundle(BundleNames.Manifest).Manifest(BundleNames.ManifestAsset)["prefabs/ui/pond"]);
    }

    /// <summary>
    /// The first case names a frame that is not drawn. In the second the frame exists, but the list
    /// would share its name within the bundle.
    /// </summary>
    [Theory]
    [InlineData("""{ "walk": ["walk_1", "walk_9"] }""", "list \"walk\" names sprite \"walk_9\"")]
    [InlineData("""{ "walk_1": ["walk_1"] }""", "list \"walk_1\" has the name of a sprite")]
    public void A_list_naming_a_sprite_the_folder_does_not_make_fails_the_build(string lists, string problem)
    {
        using var content = Walk(lists);
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        Assert.Contains(run.ErrorLines, l => l.StartsWith("content/sprites/Duck/sprites.json: ") && l.Contains(problem));
    }
}
