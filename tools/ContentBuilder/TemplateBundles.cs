using System.Text.Json;
using System.Text.RegularExpressions;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>A template checked and ready to write: one Template asset named after its root, and the sprite bundles it needs.</summary>
public sealed record TemplatePlan(string BundleName, string AssetName, byte[] Payload, IReadOnlyList<string> Dependencies, IReadOnlyList<RigPlan> Rigs);

/// <summary>
/// content/templates/&lt;path&gt;.json → bundle "&lt;path&gt;" (lower case). A template is checked
/// by building it with the engine's reader (unknown component types and members fail there), and
/// every "bundle:sprite" string in it must name a sprite this build makes.
/// </summary>
public static partial class TemplateBundles
{
    static readonly JsonDocumentOptions readOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <param name="spritesByBundle">The sprite names of every sprite bundle; none for a bundle that failed on its own.</param>
    /// <param name="rigs">Every rig by name; none for a rig that failed on its own.</param>
    public static TemplatePlan? Read(string path, string file, string bundleName, IReadOnlyDictionary<string, IReadOnlySet<string>?> spritesByBundle, IReadOnlyDictionary<string, RigPlan?> rigs, Problems problems)
    {
        var rigsUsed = new List<RigPlan>();
        int before = problems.Count;
        byte[] payload;
        string rootName;
        var dependencies = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(name.GetString()))
            {
                problems.Add(file, "the root node has no \"name\" (the template asset is named after it)");
                return null;
            }
            rootName = name.GetString()!;
            foreach (var reference in Strings(doc.RootElement))
            {
                var m = SpriteReference().Match(reference);
                if (!m.Success) continue;
                string bundle = m.Groups["bundle"].Value, sprite = m.Groups["sprite"].Value;
                if (!spritesByBundle.TryGetValue(bundle, out var sprites))
                    problems.Add(file, $"sprite \"{reference}\": no sprite bundle \"{bundle}\" (content/sprites/<folder>/ makes \"{BundleNames.SpritePrefix}<folder>\")");
                else if (sprites != null && !sprites.Contains(sprite))
                    problems.Add(file, $"sprite \"{reference}\": bundle {bundle} has no sprite \"{sprite}\" (it has {string.Join(", ", sprites.Order(StringComparer.Ordinal))})");
                else dependencies.Add(bundle);
            }
            foreach (var (where, rigName) in RigReferences(doc.RootElement, ""))
            {
                if (!rigs.TryGetValue(rigName, out var rig))
                    problems.Add(file, $"{where}.rig: no rig \"{rigName}\" (content/rigs/{rigName}.rig)");
                else if (rig != null && rig.Name == rootName.ToLowerInvariant())
                    problems.Add(file, $"{where}.rig: rig \"{rigName}\" has the template's own name; the bundle holds both, so rename one");
                else if (rig != null && !rigsUsed.Contains(rig))
                {
                    rigsUsed.Add(rig);
                    if (!string.IsNullOrEmpty(rig.PartsBundle)) dependencies.Add(rig.PartsBundle);
                }
            }
            payload = Minify(doc);
        }
        catch (JsonException e)
        {
            problems.Add(file, $"not valid JSON: {e.Message}");
            return null;
        }

        try
        {
            // No asset database: sprites read as none, everything else as in the game.
            TemplateReader.Read(payload, rootName.ToLowerInvariant(), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add(file, e is FormatException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
        return problems.Count == before ? new TemplatePlan(bundleName, rootName.ToLowerInvariant(), payload, dependencies.ToList(), rigsUsed) : null;
    }

    /// <summary>("Node.PartAnimator", rig name) for every part animator of the tree that names a rig.</summary>
    static IEnumerable<(string where, string rig)> RigReferences(JsonElement node, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) yield break;
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
        string path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty(TemplateReader.TypeKey(c), out var t) && t.ValueKind == JsonValueKind.String
                    && t.GetString() == nameof(PartAnimator) && c.TryGetProperty("rig", out var r) && r.ValueKind == JsonValueKind.String)
                    yield return ($"{path}.{nameof(PartAnimator)}", r.GetString()!);
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
                foreach (var x in RigReferences(child, path)) yield return x;
    }

    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var s in Strings(item)) yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    foreach (var s in Strings(p.Value)) yield return s;
                break;
        }
    }

    static byte[] Minify(JsonDocument doc)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.WriteTo(w);
        return ms.ToArray();
    }

    /// <summary>"bundle/path:sprite": a bundle path with at least one slash, a colon, a sprite name.</summary>
    [GeneratedRegex(@"^(?<bundle>[A-Za-z0-9_.\-]+(?:/[A-Za-z0-9_.\-]+)+):(?<sprite>[^\s:/]+)$")]
    private static partial Regex SpriteReference();
}
