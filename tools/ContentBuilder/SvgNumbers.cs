using System.Globalization;
using System.Text.RegularExpressions;

namespace Plinkaboo.ContentBuilder;

/// <summary>Reads the few SVG number forms the content uses: lengths, viewBox, translate(), pivots.</summary>
public static partial class SvgNumbers
{
    /// <summary>A length in user units: "120" or "120px"; none for other units or text.</summary>
    public static float? Length(string? text)
    {
        if (text == null) return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
    }

    /// <summary>Numbers separated by spaces and/or commas; none if any is not a number.</summary>
    public static float[]? List(string? text)
    {
        if (text == null) return null;
        var parts = text.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return null;
        return values;
    }

    /// <summary>The offset of a transform that is exactly one translate(x [y]); none otherwise.</summary>
    public static (float x, float y)? Translate(string? transform)
    {
        if (transform == null) return null;
        var m = TranslateOnly().Match(transform);
        if (!m.Success) return null;
        var values = List(m.Groups[1].Value);
        if (values == null || values.Length is < 1 or > 2) return null;
        return (values[0], values.Length > 1 ? values[1] : 0f);
    }

    [GeneratedRegex(@"^\s*translate\s*\(([^)]*)\)\s*$")]
    private static partial Regex TranslateOnly();
}
