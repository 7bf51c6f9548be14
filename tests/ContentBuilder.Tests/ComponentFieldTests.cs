/*
 * Checks how the build treats the fields of components in a prefab template. Each fault is set
 * into a one-object template, and the build must end with ContentProblems and one error line that
 * names the file, object, component and field. A last case shows that valid fields build.
 */
namespace Plinkaboo.ContentBuilder.Tests;

public class ComponentFieldTests
{
    /// <summary>
    /// The second string is only a part of the line; where it ends in ": ", the wording after it is
    /// left open.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // component entry → what the error line must name: the object, component and field
        { """{ "type": "FloatObject", "hieght": 2 }""", "Bobber.FloatObject: no settable member \"hieght\"" },
        { """{ "type": "FloatObject", "speed": "fast" }""", "Bobber.FloatObject.speed: " },
        { """{ "component": "RotateObject", "type": "Sideways" }""", "Bobber.RotateObject.type: Sideways is no RotateType" },
        { """{ "type": "BreathObject", "isRandom": 1 }""", "Bobber.BreathObject.isRandom: " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unknown_field_or_a_value_of_the_wrong_type_fails_the_build_with_the_file_and_the_field(string component, string named)
    {
        using var content = new ContentFixture();
        // With two dollar signs single braces are plain JSON, and only {{component}} is filled in.
        content.Template("prefabs/ui/Park", $$"""{ "name": "Park", "children": [ { "name": "Bobber", "components": [ {{component}} ] } ] }""");
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        var line = Assert.Single(run.ErrorLines, l => l.StartsWith("content/templates/prefabs/ui/Park.json: "));
        Assert.Contains(named, line);
    }

    /// <summary>
    /// "component" names the class here, which leaves "type" free to set the component's own field.
    /// </summary>
    [Fact]
    public void Behaviour_components_with_a_field_called_type_are_named_under_component()
    {
        using var content = new ContentFixture();
        content.Template("prefabs/ui/Park", """
            { "name": "Park", "children": [ { "name": "Sun", "components": [
                { "component": "RotateObject", "type": "Range", "range": 10 },
                { "type": "FloatObject", "height": 0.2, "delay": 1.5 } ] } ] }
            """);
        content.Build().Succeeded();
    }
}
