using System.Text;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// Template data that cannot make an object tree is one format error naming the template, never a
/// half-built tree or an object with a missing name or tag for later code to trip over.
/// </summary>
public sealed class TemplateReaderTests
{
    static Node Read(string json) => TemplateReader.Read(Encoding.UTF8.GetBytes(json), "card", null);

    [Theory]
    [InlineData("""{ "active": true }""", "no name")]
    [InlineData("""{ "name": null }""", "no name")]
    [InlineData("""{ "name": "Card", "tag": null }""", "expected text")]
    [InlineData("""{ "name": "Card", "tag": 3 }""", "")]
    [InlineData("""{ "name": "Card", "colour": 1 }""", "unknown node property")]
    [InlineData("""{ "name": "Card", "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type")]
    [InlineData("""{ "name": "Card", "children": [ { "name": "Child", "tag": null } ] }""", "expected text")]
    public void DataThatMakesNoTreeIsAFormatErrorNamingTheTemplate(string json, string why)
    {
        var e = Assert.Throws<TemplateFormatException>(() => Read(json));
        Assert.StartsWith("card", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void ANullSpriteIsNoSpriteAndATagIsKept()
    {
        var root = Read("""{ "name": "Card", "tag": "Player", "components": [ { "type": "SpriteDrawer", "sprite": null } ] }""");
        Assert.Equal("Player", root.tag);
        Assert.Null(root.Get<SpriteDrawer>().Required().sprite);
    }
}
