/*
 * Reads the settings that decide how finely a folder's pictures are drawn and how large their
 * sprites appear. Read gives Default when the file is absent, checked values when it is good, and
 * null after recording a problem when it is bad, so null does not mean a missing file.
 */
using System.Text.Json;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The optional sprites.json of a sprite folder: {"rasterScale": 2, "unitsPerWorldUnit": 100}.
/// A sprite's pixels per world unit are rasterScale × unitsPerWorldUnit.
/// </summary>
public sealed record SpriteFolderSettings(float RasterScale, float UnitsPerWorldUnit)
{
    public const string FileName = "sprites.json";

    public static readonly SpriteFolderSettings Default = new(2f, 100f);

    /// <summary>
    /// By default 2 × 100 = 200: a shape 50 user units wide becomes 100 pixels, half a world unit.
    /// </summary>
    public float PixelsPerUnit => RasterScale * UnitsPerWorldUnit;

    public static SpriteFolderSettings Read(string folder, string displayFolder, Problems problems)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return Default;
        string file = $"{displayFolder}/{FileName}";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // A setting left out keeps its default, so {"rasterScale": 4} gives 4 and 100.
            float scale = Default.RasterScale, units = Default.UnitsPerWorldUnit;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "rasterScale": scale = p.Value.GetSingle(); break;
                    case "unitsPerWorldUnit": units = p.Value.GetSingle(); break;
                    default:
                        // Refusing unknown names keeps a misspelt setting from silently leaving
                        // the default in force. Names are matched with case.
                        problems.Add(file, $"unknown setting \"{p.Name}\" (known: rasterScale, unitsPerWorldUnit)");
                        return null;
                }
            }
            if (!(scale > 0 && scale <= 16 && units > 0))
            {
                problems.Add(file, $"rasterScale must lie in (0, 16] and unitsPerWorldUnit be positive (got {scale}, {units})");
                return null;
            }
            return new SpriteFolderSettings(scale, units);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Well-formed JSON can land here too: EnumerateObject throws if the root is not an
            // object, and GetSingle if a value is not a number.
            problems.Add(file, $"not a settings object: {e.Message}");
            return null;
        }
    }
}
