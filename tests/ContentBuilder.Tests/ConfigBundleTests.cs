/*
 * Follows configuration sources from JSON to the bundle and back through the game's own reader.
 * The first test writes every kind of field, builds, undoes the scrambling with
 * ConfigScramble.Apply and reads the values with ParseUtil. The others feed in faulty sources or a
 * folder with none, and expect ContentProblems with an error naming the file or folder.
 */
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

public class ConfigBundleTests
{
    [Fact]
    public void A_source_of_typed_fields_becomes_a_scrambled_file_that_the_codec_reads_back()
    {
        using var content = new ContentFixture();
        // The source also covers the syntax allowed around the fields: a comment, a trailing comma
        // and an inner list, which only groups fields and leaves no trace in the reads below. The
        // numbers sit at the ends of their ranges.
        content.File("config/Sample/b-fields.json", """
            // every kind, one record grouped on a line
            [
              { "byte": 255 }, { "bool": true }, { "uint16": 65535 }, { "int16": -32768 },
              [ { "int32": -2147483648 }, { "long": 9223372036854775807 }, { "float": -2.5 } ],
              { "string": "héé🐣" }, { "string": "" },
              { "byte[]": [0, 255] }, { "int32[]": [] }, { "float[]": [0.5, 1e30] }, { "string[]": ["a", "ü"] },
              { "int32 list": [3, -1] }, { "string list": ["BtnEgg"] },
            ]
            """);
        content.File("config/Sample/a-first.json", """[ { "uint16": 1 } ]""");
        content.Build().Succeeded();

        var bundle = content.ReadBundle("prefabs/config/sample");
        // The folder "Sample" gives a lower-case bundle name, and the entries come in name order
        // although b-fields was written first.
        Assert.Equal(new[] { "a-first", "b-fields" }, bundle.Contents.Entries.Select(e => e.Name));
        Assert.All(bundle.Contents.Entries, e => Assert.Equal(AssetKind.Text, e.Kind));
        Assert.Contains("prefabs/config/sample", content.ReadBundle("StreamingAssets").Manifest("AssetBundleManifest").Keys);

        using var ms = new MemoryStream(ConfigScramble.Apply(bundle.Payload("b-fields").ToArray()));
        // The reads must follow the source field by field, since each starts where the last one
        // stopped; a wrong kind would throw off those after it.
        Assert.Equal((byte)255, ParseUtil.ReadByte(ms));
        Assert.True(ParseUtil.ReadBool(ms));
        Assert.Equal(65535u, ParseUtil.ReadUInt16(ms));
        Assert.Equal(-32768, ParseUtil.ReadInt16(ms));
        Assert.Equal(int.MinValue, ParseUtil.ReadInt32(ms));
        Assert.Equal(long.MaxValue, ParseUtil.ReadLong(ms));
        Assert.Equal(-2.5f, ParseUtil.ReadFloat32(ms));
        Assert.Equal("héé🐣", ParseUtil.ReadString(ms));
        Assert.Equal("", ParseUtil.ReadString(ms));
        Assert.Equal(new byte[] { 0, 255 }, ParseUtil.ReadByteArray(ms));
        // An empty array reads back as null, not as an array of length 0.
        Assert.Null(ParseUtil.ReadInt32Array(ms));
        Assert.Equal(new[] { 0.5f, 1e30f }, ParseUtil.ReadFloat32Array(ms));
        Assert.Equal(new[] { "a", "ü" }, ParseUtil.ReadStringArray(ms));
        Assert.Equal(new List<int> { 3, -1 }, ParseUtil.ReadInt32List(ms));
        Assert.Equal(new List<string> { "BtnEgg" }, ParseUtil.ReadStringList(ms));
        // Nothing may be left over, so a field written but not read above would fail here.
        Assert.Equal(ms.Length, ms.Position);

        // Shipped as scrambled: the first count does not read as written until unscrambled.
        Assert.NotEqual(Convert.FromHexString("0001"), bundle.Payload("a-first").ToArray());
    }

    public static TheoryData<string, string> BadSources => new()
    {
        { """{ "uint16": 1 }""", "the file is not a list of fields" },
        { """[ { "uint16": 1 """, "not valid JSON" },
        { """[ 5 ]""", "field 1: not an object of one kind and its value" },
        { """[ { "byte": 1, "bool": true } ]""", "field 1: not an object of one kind and its value" },
        { """[ { "byte": 1 }, { "int": 3 } ]""", "field 2: unknown kind \"int\"" },
        { """[ { "byte": 256 } ]""", "field 1 (byte): 256 is outside 0 to 255" },
        { """[ { "uint16": -1 } ]""", "field 1 (uint16): -1 is outside 0 to 65535" },
        { """[ { "int32": 1.5 } ]""", "field 1 (int32): 1.5 is not a whole number" },
        { """[ { "float": 1e39 } ]""", "field 1 (float): 1e39 is outside the range of a float" },
        { """[ { "bool": 1 } ]""", "field 1 (bool): is not true or false" },
        { """[ { "string": 7 } ]""", "field 1 (string): 7 is not a string" },
        { "[ { \"string\": \"" + new string('x', 2049) + "\" } ]", "field 1 (string): a string of 2049 UTF-8 bytes is longer than the 2048" },
        { """[ { "string": "\ud83d" } ]""", "field 1 (string): " },
        { """[ { "int32[]": 3 } ]""", "field 1 (int32[]): 3 is not a list" },
        { "[ { \"byte[]\": [" + string.Join(",", Enumerable.Repeat("0", 65536)) + "] } ]", "field 1 (byte[]): 65536 elements are more than the 65535" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_reported_by_file_and_field_and_nothing_is_written(string json, string problem)
    {
        using var content = new ContentFixture();
        content.File("config/sample/fields.json", json);
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        Assert.Contains(run.ErrorLines, l => l.StartsWith("content/config/sample/fields.json: ") && l.Contains(problem));
        // Neither the bundle nor the manifest may appear, so one bad field holds back the output
        // as a whole.
        Assert.False(File.Exists(content.OutputPath("prefabs/config/sample")));
        Assert.False(File.Exists(content.OutputPath("StreamingAssets")));
    }

    [Fact]
    public void A_configuration_folder_without_sources_is_a_problem()
    {
        using var content = new ContentFixture();
        // The text file makes the folder exist while giving it no .json source.
        content.File("config/empty/notes.txt", "no fields here");
        var run = content.Build();
        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        // The whole line is compared here, and it names the folder, as there is no source file to
        // blame.
        Assert.Contains("content/config/empty: a configuration folder needs at least one .json file of fields", run.ErrorLines);
    }
}
