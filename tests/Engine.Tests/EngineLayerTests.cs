using System.Text.RegularExpressions;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// Reads the engine's sources and finds every place where a folder reaches a folder of a higher
/// level. The folders are the layers and each is its own namespace (Plinkaboo.Engine.Scene, ...):
/// a type belongs to the folder its file is in; a use is an identifier in code (comments, strings,
/// member names after a dot, method names and enum members aside) that names such a type, or a
/// using directive that names such a folder's namespace.
/// </summary>
public static partial class EngineLayers
{
    /// <summary>Lowest first. A folder may use the folders of its own level and of the levels below.</summary>
    public static readonly string[][] Levels =
    {
        new[] { "Util", "Input" },                         // leaves: file checks, PNG, the raw input model
        new[] { "Core", "Scene" },                         // values, log, routines; objects, components, transforms
        new[] { "Rendering", "UI", "Gui" },                // drawing: cameras, renderers, the canvas and its graphics, the overlay
        new[] { "Audio", "Effects", "Physics", "Pooling" }, // services on the scene
        new[] { "Animation", "Assets" },                   // content: rigs with their part bundles, template reading
    };

    /// <summary>
    /// The runtime that assembles every system and the static services in front of it: every folder
    /// reaches them and they reach every folder, so they are neither checked nor counted as a folder's.
    /// </summary>
    public static readonly string[] CompositionRoot = { "Core/Runtime.cs", "Core/Facades.cs" };

    /// <summary>One line per use of a higher folder's type, "File uses Type of Folder (level n above m)".</summary>
    public static List<string> Violations(IReadOnlyDictionary<string, string> sources)
    {
        var level = new Dictionary<string, int>();
        for (int i = 0; i < Levels.Length; i++)
            foreach (var f in Levels[i]) level[f] = i;
        var owner = new Dictionary<string, string>();
        var code = sources.Where(s => !CompositionRoot.Contains(s.Key)).ToDictionary(s => s.Key, s => Strip(s.Value));
        foreach (var (file, text) in code)
            foreach (Match m in TopLevelType().Matches(text))
                owner[m.Groups[1].Value] = Folder(file);
        var found = new List<string>();
        foreach (var (file, text) in code)
        {
            string folder = Folder(file);
            if (!level.TryGetValue(folder, out int mine))
            {
                found.Add($"{file}: the folder {folder} has no level");
                continue;
            }
            foreach (Match u in EngineUsing().Matches(text))
                if (level.TryGetValue(u.Groups[1].Value, out int theirs) && theirs > mine)
                    found.Add($"{file} uses namespace {Namespace}.{u.Groups[1].Value} (level {theirs} above {mine})");
            foreach (var name in TypeUses(text).Distinct())
                if (owner.TryGetValue(name, out var other) && other != folder && level.TryGetValue(other, out int theirs) && theirs > mine)
                    found.Add($"{file} uses {name} of {other} (level {theirs} above {mine})");
        }
        return found;
    }

    public const string Namespace = "Plinkaboo.Engine";

    /// <summary>One line per file whose namespace is not its folder's, Plinkaboo.Engine.Folder.</summary>
    public static List<string> MisplacedNamespaces(IReadOnlyDictionary<string, string> sources)
    {
        var found = new List<string>();
        foreach (var (file, text) in sources)
        {
            var wanted = $"{Namespace}.{Folder(file)}";
            var declared = NamespaceDeclaration().Matches(Strip(text)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count != 1 || declared[0] != wanted)
                found.Add($"{file}: namespace {(declared.Count == 0 ? "(none)" : string.Join(", ", declared))}, not {wanted}");
        }
        return found;
    }

    static string Folder(string file) => file.Contains('/') ? file[..file.IndexOf('/')] : "";

    static string Strip(string text)
    {
        text = Comments().Replace(text, " ");
        text = RawStrings().Replace(text, "\"\"");
        text = Strings().Replace(text, "\"\"");
        text = Chars().Replace(text, "' '");
        return EnumBodies().Replace(text, m => m.Groups[1].Value + "{ }");
    }

    static IEnumerable<string> TypeUses(string code)
    {
        foreach (Match m in Identifier().Matches(code))
        {
            int before = m.Index - 1;
            while (before >= 0 && char.IsWhiteSpace(code[before])) before--;
            if (before >= 0 && code[before] == '.') continue; // a member of something
            int after = m.Index + m.Length;
            while (after < code.Length && char.IsWhiteSpace(code[after])) after++;
            bool call = after < code.Length && code[after] == '(';
            if (call && !code[..(before + 1)].EndsWith("new")) continue; // a method, unless constructed
            yield return m.Value;
        }
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)] private static partial Regex Comments();
    [GeneratedRegex("\\$*\"\"\".*?\"\"\"", RegexOptions.Singleline)] private static partial Regex RawStrings();
    [GeneratedRegex("[$@]*\"(?:[^\"\\\\\\n]|\\\\.)*\"")] private static partial Regex Strings();
    [GeneratedRegex(@"'(?:[^'\\\n]|\\.)+'")] private static partial Regex Chars();
    [GeneratedRegex(@"(\benum\s+\w+\s*(?::\s*\w+\s*)?)\{[^}]*\}")] private static partial Regex EnumBodies();
    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")] private static partial Regex Identifier();
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?Plinkaboo\.Engine\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex EngineUsing();
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)] private static partial Regex NamespaceDeclaration();
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|readonly|partial|ref|unsafe|file)\s+)*(?:record\s+(?:struct|class)|class|struct|interface|enum|record|delegate\s+[\w<>,\[\]\s]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}

public class EngineLayerTests
{
    static string EngineRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) return Path.Combine(d.FullName, "src", "Engine");
        throw new InvalidOperationException("the repository is not above the test's folder");
    }

    static Dictionary<string, string> EngineSources()
    {
        var root = EngineRoot();
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/") && !f.StartsWith("bin/"))
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(root, f)));
    }

    [Fact]
    public void EveryEngineFolderHasALevelAndUsesNoFolderAboveIt()
    {
        var sources = EngineSources();
        Assert.True(sources.Count > 50, "the engine's sources were found");
        Assert.Empty(EngineLayers.Violations(sources));
        Assert.Empty(EngineLayers.MisplacedNamespaces(sources));
    }

    public static TheoryData<string, string> Uses => new()
    {
        // (the lower file's code, the violation expected, or "" for none)
        { "class T { void Move() { var r = node.Get<LayoutRect>(); } }", "Scene/T.cs uses LayoutRect of UI (level 2 above 1)" },
        { "class T { int kept = LayoutRect.BeginKeepLayout(null, true); }", "Scene/T.cs uses LayoutRect of UI (level 2 above 1)" },
        { "class T { object o = new LayoutRect(); }", "Scene/T.cs uses LayoutRect of UI (level 2 above 1)" },
        { "class T { Type t = typeof(LayoutRect); }", "Scene/T.cs uses LayoutRect of UI (level 2 above 1)" },
        { "/// <see cref=\"LayoutRect\"/>\nclass T { // LayoutRect\n string s = \"LayoutRect\"; }", "" },
        { "class T { int LayoutRect(int a) => a; int b = owner.LayoutRect; }", "" },
        { "enum Flags { None = 0, LayoutRect = 1 }", "" },
        { "class T { Color c; Placement t; }", "" }, // its own level and below
        // a using of a higher folder's namespace, in each form, whether or not a type of it is named
        { "using Plinkaboo.Engine.UI;\nclass T { }", "Scene/T.cs uses namespace Plinkaboo.Engine.UI (level 2 above 1)" },
        { "using static Plinkaboo.Engine.Rendering.Camera;\nclass T { }", "Scene/T.cs uses namespace Plinkaboo.Engine.Rendering (level 2 above 1)" },
        { "using Box = Plinkaboo.Engine.Physics.HitBox;\nclass T { }", "Scene/T.cs uses namespace Plinkaboo.Engine.Physics (level 3 above 1)" },
        { "using Plinkaboo.Engine.Core;\nusing Plinkaboo.Engine.Input;\nclass T { }", "" }, // its own level and below
        { "// using Plinkaboo.Engine.UI;\nclass T { string s = \"using Plinkaboo.Engine.UI;\"; }", "" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void TheCheckFindsAHigherFolderNamedInCodeAndIgnoresTheSameNameOutsideCode(string lower, string expected)
    {
        var sources = new Dictionary<string, string>
        {
            ["UI/LayoutRect.cs"] = "namespace N;\npublic sealed class LayoutRect : Component { }",
            ["Core/Color.cs"] = "namespace N;\npublic readonly struct Color { }",
            ["Scene/Placement.cs"] = "namespace N;\npublic sealed class Placement { }",
            ["Scene/T.cs"] = lower,
        };
        var found = EngineLayers.Violations(sources);
        if (expected == "") Assert.Empty(found);
        else Assert.Equal(expected, Assert.Single(found));
    }

    [Fact]
    public void AFolderMissingFromTheTableIsReportedSoANewFolderMustBePlaced()
    {
        var found = EngineLayers.Violations(new Dictionary<string, string> { ["Networking/Socket.cs"] = "public class Socket { }" });
        Assert.Equal("Networking/Socket.cs: the folder Networking has no level", Assert.Single(found));
    }

    [Theory]
    [InlineData("namespace Plinkaboo.Engine.Scene;\nclass T { }", "")]
    [InlineData("namespace Plinkaboo.Engine.Scene\n{\n    class T { }\n}", "")]
    [InlineData("namespace Plinkaboo.Engine;\nclass T { }", "Scene/T.cs: namespace Plinkaboo.Engine, not Plinkaboo.Engine.Scene")]
    [InlineData("namespace Plinkaboo.Engine.UI;\nclass T { }", "Scene/T.cs: namespace Plinkaboo.Engine.UI, not Plinkaboo.Engine.Scene")]
    [InlineData("// namespace Plinkaboo.Engine.Scene;\nclass T { }", "Scene/T.cs: namespace (none), not Plinkaboo.Engine.Scene")]
    public void EachFileIsInItsFoldersNamespace(string code, string expected)
    {
        var found = EngineLayers.MisplacedNamespaces(new Dictionary<string, string> { ["Scene/T.cs"] = code });
        if (expected == "") Assert.Empty(found);
        else Assert.Equal(expected, Assert.Single(found));
    }
}
