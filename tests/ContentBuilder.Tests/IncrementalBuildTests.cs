/*
 * Runs several builds over one small content tree and checks what a later build keeps, rewrites or
 * removes. Each test starts from TwoFolders, which has already made one good build, then alters a
 * source, an output or the stamp file and builds again. The outcome is read from the exit code,
 * the printed text, the file write times and the bundles themselves. The two stamp tests spoil the
 * stamp that the first build left and hand over to BuildsEverythingOnce for the checks.
 */
using System.Text.Json.Nodes;

namespace Plinkaboo.ContentBuilder.Tests;

public class IncrementalBuildTests
{
    const string Red = "<rect x=\"10\" y=\"10\" width=\"20\" height=\"20\" fill=\"#F2545B\"/>";
    /// <summary>
    /// Ten units wider than Red as well as another colour, so the sprite's width alone tells which
    /// of the two a bundle holds.
    /// </summary>
    const string Blue = "<rect x=\"10\" y=\"10\" width=\"30\" height=\"20\" fill=\"#4D7CFE\"/>";
    const string Template = """{ "name": "Card", "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/a:dot" } ] }""";

    /// <summary>
    /// Returns only after a successful build, so outputs and stamp are in place before a test
    /// changes anything. The template names a sprite of folder a only, which leaves folder b free
    /// to be removed. The caller disposes the fixture.
    /// </summary>
    static ContentFixture TwoFolders()
    {
        var content = new ContentFixture();
        content.Sprite("a", "dot", ContentFixture.Svg(Red))
               .Sprite("b", "box", ContentFixture.Svg(Red))
               .Template("prefabs/card", Template);
        content.Build().Succeeded();
        return content;
    }

    /// <summary>
    /// Keyed by bundle name, so two snapshots can be compared as a whole or entry by entry. A
    /// missing file gives a fixed date in 1601 and no exception, so take snapshots after a
    /// successful build.
    /// </summary>
    static Dictionary<string, DateTime> WriteTimes(ContentFixture content) =>
        new[] { "assets/sprite/a", "assets/sprite/b", "prefabs/card", BundleNames.Manifest }
            .ToDictionary(b => b, b => File.GetLastWriteTimeUtc(content.OutputPath(b)));

    [Fact]
    public void A_second_run_with_nothing_changed_is_up_to_date_and_writes_nothing()
    {
        using var content = TwoFolders();
        var before = WriteTimes(content);

        var run = content.Build().Succeeded();

        Assert.Equal("content: up to date", run.Output.Trim());
        Assert.Equal(before, WriteTimes(content));
    }

    [Fact]
    public void A_changed_template_is_rebuilt_while_unchanged_sprite_folders_keep_their_bundles()
    {
        using var content = TwoFolders();
        var before = WriteTimes(content);
        // Without the pause the rewritten file could get the same time stamp as the old one, and
        // the NotEqual check below would fail.
        Thread.Sleep(20);

        // Only the root name changes. The bundle keeps its path prefabs/card, while the asset
        // inside it becomes card2.
        content.Template("prefabs/card", Template.Replace("Card", "Card2"));
        content.Build().Succeeded();

        var after = WriteTimes(content);
        Assert.Equal(before["assets/sprite/a"], after["assets/sprite/a"]);
        Assert.Equal(before["assets/sprite/b"], after["assets/sprite/b"]);
        Assert.NotEqual(before["prefabs/card"], after["prefabs/card"]);
        Assert.Contains("card2", content.ReadBundle("prefabs/card").Contents.Entries.Select(e => e.Name));
    }

    [Fact]
    public void A_changed_picture_rebuilds_its_bundle_and_a_removed_folder_leaves_no_bundle_behind()
    {
        using var content = TwoFolders();
        content.Sprite("a", "dot", ContentFixture.Svg(Blue));
        Directory.Delete(Path.Combine(content.ContentDir, "sprites", "b"), recursive: true);
        content.Build().Succeeded();

        // Blue is 30 units wide and is drawn at two pixels per unit: 60 px. A stale bundle made
        // from Red would give 40.
        Assert.Equal(60f, content.ReadBundle("assets/sprite/a").Sprites["dot"].Rect.width);
        Assert.False(File.Exists(content.OutputPath("assets/sprite/b")));
        Assert.DoesNotContain("assets/sprite/b", content.ReadBundle(BundleNames.Manifest).Manifest(BundleNames.ManifestAsset).Keys);
    }

    [Fact]
    public void After_a_failed_build_that_wrote_part_of_the_output_going_back_to_the_last_good_content_builds_again()
    {
        using var content = TwoFolders();
        // Kept as bytes, not as a time, because the last build has to reproduce this bundle
        // exactly after another picture was written over it.
        var good = File.ReadAllBytes(content.OutputPath("assets/sprite/a"));

        // Folder a is drawn and written; then b fails while drawing.
        content.Sprite("a", "dot", ContentFixture.Svg(Blue))
               .Sprite("b", "box", ContentFixture.Svg("<circle r=\"0\" fill=\"#F2545B\"/>"));
        Assert.Equal(ContentBuild.ContentProblems, content.Build().ExitCode);

        content.Sprite("a", "dot", ContentFixture.Svg(Red))
               .Sprite("b", "box", ContentFixture.Svg(Red));
        var run = content.Build().Succeeded();

        // The sources now equal those of the first good build, yet the failed run left the blue
        // picture in the output. A build that compared sources alone would wrongly report being up
        // to date here.
        Assert.DoesNotContain("up to date", run.Output);
        Assert.Equal(good, File.ReadAllBytes(content.OutputPath("assets/sprite/a")));
    }

    [Fact]
    public void A_deleted_output_is_written_again()
    {
        using var content = TwoFolders();
        // No source changes here, so the missing file is the one thing that can set off the
        // rebuild.
        File.Delete(content.OutputPath("assets/sprite/b"));

        var run = content.Build().Succeeded();

        Assert.DoesNotContain("up to date", run.Output);
        Assert.True(File.Exists(content.OutputPath("assets/sprite/b")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{}")]
    public void A_stamp_that_is_no_stamp_is_taken_for_none_and_everything_is_built(string stamp)
    {
        using var content = TwoFolders();
        File.WriteAllText(Path.Combine(content.OutDir, BuildStamp.FileName), stamp);
        BuildsEverythingOnce(content);
    }

    [Theory]
    [InlineData("Builder")]
    [InlineData("Inputs")]
    [InlineData("SpriteBundleKeys")]
    [InlineData("Outputs")]
    public void A_stamp_with_a_member_written_as_null_is_taken_for_none_and_everything_is_built(string member)
    {
        using var content = TwoFolders();
        var path = Path.Combine(content.OutDir, BuildStamp.FileName);
        // A successful build has just written the stamp, so it parses to an object and the
        // null-forgiving operator holds.
        var stamp = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Assigning null keeps the member and writes it as a JSON null, unlike the "{}" case
        // above, where the members are absent.
        stamp[member] = null;
        File.WriteAllText(path, stamp.ToJsonString());
        BuildsEverythingOnce(content);
    }

    /// <summary>
    /// Expects a fixture with finished outputs and a spoiled stamp. The first run must ignore the
    /// stamp and call itself a first build; the second must find nothing to do, which shows that
    /// the first replaced the stamp with a usable one.
    /// </summary>
    static void BuildsEverythingOnce(ContentFixture content)
    {
        Assert.StartsWith("content: first build", content.Build().Succeeded().Output);
        Assert.Equal("content: up to date", content.Build().Succeeded().Output.Trim());
    }
}
