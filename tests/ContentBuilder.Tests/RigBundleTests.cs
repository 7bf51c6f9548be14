/*
 * Checks how a rig file travels through the build: it is stored in the bundle of the template that
 * names it, and that bundle then depends on the sprite bundle holding the rig's parts. WithParts
 * lays out the sprites and the rig without building; each test adds its templates and then builds.
 * The failure tests spoil either the rig text or the name in the template and check which source
 * file gets the blame.
 */
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

public class RigBundleTests
{
    const string Block = "<rect x=\"10\" y=\"10\" width=\"20\" height=\"20\" fill=\"#F2545B\"/>";

    const string Rig = """
        rig blob
        parts assets/sprite/blob
        bone body
        bone head parent=body y=1
        slot body bone=body
          part body
        slot eyes bone=head order=2
          part eyes_open
          part eyes_closed
        animation blink length=1
          attach eyes 0:eyes_open 0.9:eyes_closed
        """;

    /// <summary>
    /// With two dollar signs single braces stay plain JSON and only {{rig}} is filled in. The
    /// animator sits on the child Blob, which is why the error path reads
    /// Zoo/Blob.PartAnimator.rig.
    /// </summary>
    static string Template(string rig = "blob") =>
        $$"""{ "name": "Zoo", "children": [ { "name": "Blob", "components": [ { "type": "PartAnimator", "rig": "{{rig}}", "animationName": "blink" } ] } ] }""";

    static ContentFixture WithParts(string rig = Rig)
    {
        var content = new ContentFixture();
        foreach (var part in new[] { "body", "eyes_open", "eyes_closed" })
            content.Sprite("Blob", part, ContentFixture.Svg(Block));
        // No rig or template uses this folder, so it must not turn up among the template's
        // dependencies.
        content.Sprite("Other", "x", ContentFixture.Svg(Block));
        // The file name stays blob.rig whatever the text declares, which is what lets a case give
        // the rig a different name inside.
        content.File("rigs/blob.rig", rig);
        return content;
    }

    [Fact]
    public void A_rig_goes_into_the_bundle_of_the_template_that_names_it_which_then_needs_its_parts()
    {
        using var content = WithParts();
        content.Template("prefabs/ui/Zoo", Template());
        content.Template("prefabs/ui/Plain", """{ "name": "Plain" }""");
        content.Build().Succeeded();

        var zoo = content.ReadBundle("prefabs/ui/zoo");
        Assert.Equal(AssetKind.Rig, zoo.KindOf("blob"));
        var rig = RigParser.Parse(zoo.Payload("blob"));
        Assert.Equal(new[] { "body", "head" }, rig.bones.Select(b => b.name));
        Assert.DoesNotContain(content.ReadBundle("prefabs/ui/plain").Contents.Entries, e => e.Kind == AssetKind.Rig);

        var manifest = content.ReadBundle(BundleNames.Manifest).Manifest(BundleNames.ManifestAsset);
        // The template names no sprite itself, so this dependency can only come from the rig's
        // parts line.
        Assert.Equal(new[] { "assets/sprite/blob" }, manifest["prefabs/ui/zoo"]);
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "a part no sprite draws", Rig.Replace("part body", "part belly"), "content/rigs/blob.rig", "part \"belly\"" },
        { "a parent not declared", Rig.Replace("parent=body", "parent=torso"), "content/rigs/blob.rig: line 4", "parent \"torso\"" },
        { "an animation of a missing bone", Rig + "\nanimation wave\n  rotate tail 0:0 1:5", "content/rigs/blob.rig: line 13", "bone \"tail\"" },
        { "a parts bundle the build does not make", Rig.Replace("assets/sprite/blob", "assets/sprite/blobs"), "content/rigs/blob.rig", "\"assets/sprite/blobs\"" },
        { "a file named after another rig", Rig.Replace("rig blob", "rig blobby"), "content/rigs/blob.rig", "\"blobby\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_rig_that_is_not_whole_fails_the_build_with_its_file_and_the_name(string why, string rig, string where, string name)
    {
        using var content = WithParts(rig);
        content.Template("prefabs/ui/Zoo", Template());
        var run = content.Build();
        Assert.True(run.ExitCode == ContentBuild.ContentProblems, why);
        // Single fails on a second rig message too, so one fault must give one line.
        var line = Assert.Single(run.ErrorLines, l => l.StartsWith("content/rigs/"));
        Assert.StartsWith(where, line);
        Assert.Contains(name, line);
        // The template naming the broken rig is not reported as well.
        Assert.DoesNotContain(run.ErrorLines, l => l.StartsWith("content/templates/"));
    }

    [Fact]
    public void A_template_naming_a_rig_that_does_not_exist_fails_the_build()
    {
        using var content = WithParts();
        // The rig blob exists and is whole; just the name in the template is wrong, so the
        // template's file is reported.
        content.Template("prefabs/ui/Zoo", Template("blub"));
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        Assert.Contains(run.ErrorLines, l => l.StartsWith("content/templates/prefabs/ui/Zoo.json") && l.Contains("Zoo/Blob.PartAnimator.rig") && l.Contains("\"blub\""));
    }
}
