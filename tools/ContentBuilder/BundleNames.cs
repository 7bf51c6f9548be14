namespace Plinkaboo.ContentBuilder;

/// <summary>How content folders map to bundle names and output files.</summary>
public static class BundleNames
{
    public const string SpritePrefix = "assets/sprite/";
    public const string FontPrefix = "assets/font/";
    public const string Manifest = "StreamingAssets";
    public const string ManifestAsset = "AssetBundleManifest";

    public static string Sprite(string folderName) => SpritePrefix + folderName.ToLowerInvariant();

    public static string Font(string fileStem) => FontPrefix + fileStem.ToLowerInvariant();

    /// <summary>content/templates/prefabs/ui/TestCard.json → "prefabs/ui/testcard".</summary>
    public static string Template(string relativePath) =>
        Path.ChangeExtension(relativePath, null)!.Replace('\\', '/').ToLowerInvariant();

    /// <summary>The bundle's file below the output folder: its name as a relative path.</summary>
    public static string OutputPath(string outDir, string bundleName) => Path.Combine(outDir, bundleName.Replace('/', Path.DirectorySeparatorChar));
}
