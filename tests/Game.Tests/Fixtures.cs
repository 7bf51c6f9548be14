using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>Small bundles written by the tests themselves.</summary>
public static class Fixtures
{
    public static BundleWriter Manifest(params (string bundle, string[] deps)[] bundles)
    {
        var map = bundles.ToDictionary(b => b.bundle, b => (IReadOnlyList<string>)b.deps);
        return new BundleWriter("StreamingAssets").AddManifest("AssetBundleManifest", map);
    }

    /// <summary>A copy of a folder (the shipped content, the sound store) in a new temporary folder, to damage.</summary>
    public static string CopyFolder(string from, string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dir;
    }

    public static BundleWriter Font() =>
        new BundleWriter("assets/font/myfont").Add("myfont.ttf", AssetKind.Font, new byte[] { 0, 1, 0, 0 });

    /// <summary>A sprite bundle with one 4×4 texture and the named sprites on it.</summary>
    public static BundleWriter Sprites(string bundle, params string[] names)
    {
        var w = new BundleWriter(bundle);
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)200);
        w.AddTexture("atlas0", 4, 4, px);
        // The sprites differ by name alone: they share one 2×2 corner of the texture, so tests
        // tell them apart by name.
        foreach (var n in names) w.AddSprite(n, "atlas0", new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 200);
        return w;
    }

    /// <summary>A template bundle whose root shows <paramref name="spriteRef"/> ("bundle:sprite") when given.</summary>
    public static BundleWriter Template(string bundle, string templateName, string? spriteRef = null)
    {
        string renderer = spriteRef == null ? "" : $$"""{ "type": "SpriteDrawer", "sprite": "{{spriteRef}}" }""";
        string json = $$"""{ "name": "{{templateName}}", "components": [ {{renderer}} ], "children": [ { "name": "Child", "position": [1, 2] } ] }""";
        return new BundleWriter(bundle).AddText("unused.txt", "x").Add(templateName.ToLowerInvariant(), AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(json));
    }
}
