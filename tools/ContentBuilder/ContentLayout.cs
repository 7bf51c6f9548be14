namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The content folder: sprites/&lt;bundle&gt;/*.svg (+ sprites.json), templates/**/*.json, rigs/*.rig, fonts/*.ttf.
/// Files are named in messages from the content folder's own name down ("content/sprites/x/y.svg").
/// </summary>
public sealed class ContentLayout
{
    public ContentLayout(string contentDir)
    {
        ContentDir = contentDir.TrimEnd(Path.DirectorySeparatorChar);
        DisplayRoot = Path.GetFileName(ContentDir);
    }

    public string ContentDir { get; }
    public string DisplayRoot { get; }
    public string SpritesDir => Path.Combine(ContentDir, "sprites");
    public string TemplatesDir => Path.Combine(ContentDir, "templates");
    public string FontsDir => Path.Combine(ContentDir, "fonts");
    public string RigsDir => Path.Combine(ContentDir, "rigs");

    public IEnumerable<string> SpriteFolders() =>
        Directory.Exists(SpritesDir) ? Directory.GetDirectories(SpritesDir).OrderBy(p => p, StringComparer.Ordinal) : Enumerable.Empty<string>();

    public IEnumerable<string> Templates() =>
        Directory.Exists(TemplatesDir)
            ? Directory.GetFiles(TemplatesDir, "*.json", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    public IEnumerable<string> Rigs() =>
        Directory.Exists(RigsDir)
            ? Directory.GetFiles(RigsDir, "*.rig", SearchOption.TopDirectoryOnly).OrderBy(p => p, StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>"content/sprites/testcard/star.svg" for a full path below the content folder.</summary>
    public string Display(string path) => $"{DisplayRoot}/{Relative(path)}";

    /// <summary>The path below the content folder, '/' separated.</summary>
    public string Relative(string path) => Path.GetRelativePath(ContentDir, path).Replace('\\', '/');

    /// <summary>config/&lt;bundle&gt;/*.json: the sources of the configuration bundles.</summary>
    public string ConfigDir => Path.Combine(ContentDir, "config");

    public IEnumerable<string> ConfigFolders() =>
        Directory.Exists(ConfigDir) ? Directory.GetDirectories(ConfigDir).OrderBy(p => p, StringComparer.Ordinal) : Enumerable.Empty<string>();
}
