/*
 * Turns a sprite folder's optional JSON settings into a record that SpriteFolder.Read checks
 * against the folder's pictures and SpriteBundles.Build draws and packs by. A missing settings
 * file yields Default, and Read returns null only after adding a problem, so its caller need not
 * report the failure again.
 */
using System.Text.Json;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The optional sprites.json of a sprite folder:
/// {"rasterScale": 2, "unitsPerWorldUnit": 100, "lists": {"walk": ["walk_1", "walk_2"]}}.
/// A sprite's pixels per world unit are rasterScale × unitsPerWorldUnit. Each list becomes a
/// sprite list (the frames of a flip-book) of the folder's bundle, named like a sprite.
/// </summary>
public sealed record SpriteFolderSettings(float RasterScale, float UnitsPerWorldUnit)
{
    public IReadOnlyDictionary<string, string[]> Lists { get; init; } = new Dictionary<string, string[]>();

    public const string FileName = "sprites.json";

    public static readonly SpriteFolderSettings Default = new(2f, 100f);

    /// <summary>
    /// Pixels and this divisor grow together, so changing the raster scale alone keeps a sprite's
    /// world size: 50 user units are 100 px over 200 at scale 2, and 200 px over 400 at scale 4,
    /// both 0.5.
    /// </summary>
    public float PixelsPerUnit => RasterScale * UnitsPerWorldUnit;

    public static SpriteFolderSettings? Read(string folder, string displayFolder, Problems problems)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return Default;
        string file = $"{displayFolder}/{FileName}";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            float scale = Default.RasterScale, units = Default.UnitsPerWorldUnit;
            // Ordinal sorting hands the lists on in the same order however the file arranges them;
            // a list name given twice keeps its last members.
            var lists = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "rasterScale": scale = p.Value.GetSingle(); break;
                    case "unitsPerWorldUnit": units = p.Value.GetSingle(); break;
                    case "lists":
                        foreach (var list in p.Value.EnumerateObject())
                            lists[list.Name] = list.Value.EnumerateArray().Select(e => e.GetString()!).ToArray();
                        break;
                    default:
                        problems.Add(file, $"unknown setting \"{p.Name}\" (known: rasterScale, unitsPerWorldUnit, lists)");
                        return null;
                }
            }
            if (!(scale > 0 && scale <= 16 && units > 0))
            {
                problems.Add(file, $"rasterScale must lie in (0, 16] and unitsPerWorldUnit be positive (got {scale}, {units})");
                return null;
            }
            return new SpriteFolderSettings(scale, units) { Lists = lists };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A value of the wrong JSON kind, such as a string for rasterScale or an array as the
            // root, arrives here as InvalidOperationException.
            problems.Add(file, $"not a settings object: {e.Message}");
            return null;
        }
    }
}
