using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// content/fonts/&lt;name&gt;.ttf (or .otf) → bundle "assets/font/&lt;name&gt;" holding the Font asset
/// "&lt;name&gt;.ttf" (lower case) and, as Text assets, every LICENSE*.txt of the folder: a font's
/// licence travels with every copy of it.
/// </summary>
public static class FontBundles
{
    public static IEnumerable<BundleWriter> Build(string fontsFolder)
    {
        if (!Directory.Exists(fontsFolder)) yield break;
        var licences = Directory.GetFiles(fontsFolder, "LICENSE*.txt").OrderBy(p => p, StringComparer.Ordinal).ToList();
        var fonts = Directory.GetFiles(fontsFolder)
            .Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => p, StringComparer.Ordinal);
        foreach (var font in fonts)
        {
            var writer = new BundleWriter(BundleNames.Font(Path.GetFileNameWithoutExtension(font)));
            writer.Add(Path.GetFileName(font).ToLowerInvariant(), AssetKind.Font, File.ReadAllBytes(font));
            foreach (var licence in licences) writer.AddText(Path.GetFileName(licence), File.ReadAllText(licence));
            yield return writer;
        }
    }
}
