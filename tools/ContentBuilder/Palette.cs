using System.Globalization;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The house palette (base, light and dark of every colour) and the outline brown, the only
/// colours a picture may name.
/// </summary>
public static class Palette
{
    public const string Outline = "#5A3A1A";

    static readonly Dictionary<uint, string> byValue = Build();

    static Dictionary<uint, string> Build()
    {
        var d = new Dictionary<uint, string>();
        void Colour(string name, params string?[] baseLightDark)
        {
            string[] shades = { "base", "light", "dark" };
            for (int i = 0; i < baseLightDark.Length; i++)
                if (baseLightDark[i] != null) d[ParseHex(baseLightDark[i])!.Value] = $"{name} {shades[i]}";
        }
        Colour("red", "#F2545B", "#F88C90", "#C23B42");
        Colour("orange", "#F79D3C", "#FBC07E", "#D0771E");
        Colour("yellow", "#FFD447", "#FFE68C", "#E0B020");
        Colour("green", "#7BC950", "#A8DE88", "#559A32");
        Colour("teal", "#2EC4B6", "#7EDCD3", "#1E9489");
        Colour("sky", "#6EC6F5", "#A8DDF9", "#3F9ACB");
        Colour("blue", "#4D7CFE", "#8EABFE", "#2F58C9");
        Colour("purple", "#9B6BDF", "#BFA0EB", "#7347B5");
        Colour("pink", "#F78FB3", "#FAB8CF", "#D0648B");
        Colour("brown", "#B07A4F", "#CFA47F", "#86572F");
        Colour("cream", "#FFF3D6", "#FFFAEC", "#E8D6A8");
        Colour("grey", "#A9B4C2", "#CDD4DD", "#7D8897");
        Colour("night", "#1F2A55", "#34427A", "#121A38");
        Colour("white", "#FFFFFF", null, "#E6ECF2");
        d[ParseHex(Outline)!.Value] = "outline";
        return d;
    }

    /// <summary>The palette entry's name ("red light") for a #RRGGBB or #RGB value, or none.</summary>
    public static string? NameOf(string hex) => ParseHex(hex) is uint v && byValue.TryGetValue(v, out var n) ? n : null;

    /// <summary>The nearest palette colour, as "#F2545B (red base)", to suggest in a lint message.</summary>
    public static string Nearest(uint rgb)
    {
        uint best = 0;
        long bestDistance = long.MaxValue;
        foreach (var v in byValue.Keys)
        {
            long dr = (int)((v >> 16) & 0xFF) - (int)((rgb >> 16) & 0xFF);
            long dg = (int)((v >> 8) & 0xFF) - (int)((rgb >> 8) & 0xFF);
            long db = (int)(v & 0xFF) - (int)(rgb & 0xFF);
            long distance = dr * dr + dg * dg + db * db;
            if (distance < bestDistance) { bestDistance = distance; best = v; }
        }
        return $"#{best:X6} ({byValue[best]})";
    }

    /// <summary>0xRRGGBB for "#RRGGBB" or "#RGB" (either case), or none.</summary>
    public static uint? ParseHex(string? text)
    {
        if (text == null || text.Length < 1 || text[0] != '#') return null;
        var digits = text.AsSpan(1);
        if (digits.Length == 3)
        {
            Span<char> wide = stackalloc char[6];
            for (int i = 0; i < 3; i++) wide[2 * i] = wide[2 * i + 1] = digits[i];
            return uint.TryParse(wide, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var w) ? w : null;
        }
        if (digits.Length != 6) return null;
        return uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
