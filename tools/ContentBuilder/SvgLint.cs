/*
 * Walks a parsed SVG and records what breaks the drawing rules, going on after most findings so
 * that one run reports many. Check tests the root's size once, then passes the root and each
 * descendant to CheckElement; paint attributes and CSS declarations both end in CheckPaint. The
 * helpers signal failure only by adding to the shared Problems. SvgPicture.FromDocument relies on
 * a true result, since it reads viewBox, width and height again without testing them for null.
 */
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// Checks a picture against the house style's measurable rules: explicit width, height and viewBox
/// of the same proportions; no &lt;text&gt; (it vanishes without a font); no CSS transform or var()
/// (the rasteriser ignores both silently); only palette colours in fill, stroke and stop-color.
/// </summary>
public static partial class SvgLint
{
    /// <summary>
    /// Kept in lower case, because CheckDeclarations lowers a CSS property name before looking it
    /// up here.
    /// </summary>
    static readonly string[] paintProperties = { "fill", "stroke", "stop-color" };

    /// <returns>True when the picture has no problem.</returns>
    public static bool Check(XDocument document, string file, Problems problems)
    {
        // The list may already hold problems of other pictures, so only its growth during this
        // call decides the result.
        int before = problems.Count;
        var root = document.Root;
        if (root == null || root.Name.LocalName != "svg")
        {
            problems.Add(file, $"the root element is <{root?.Name.LocalName}>, not <svg>");
            return false;
        }
        CheckRootSize(root, file, problems);
        foreach (var element in root.DescendantsAndSelf()) CheckElement(element, file, problems);
        return problems.Count == before;
    }

    /// <summary>
    /// The proportions may differ by 0.5 %: a viewBox of 200×100 has the ratio 2, so a picture of
    /// 199.5×100 (1.995) passes and one of 205×100 (2.05) is reported. A width or height that
    /// RootLength turned down is null and skips this comparison, having its own problem already.
    /// </summary>
    static void CheckRootSize(XElement root, string file, Problems problems)
    {
        int line = Line(root);
        float? width = RootLength(root, "width", file, problems);
        float? height = RootLength(root, "height", file, problems);
        var viewBoxText = (string?)root.Attribute("viewBox");
        if (viewBoxText == null)
        {
            problems.Add(file, line, "the root <svg> has no viewBox (give width, height and viewBox explicitly)");
            return;
        }
        var box = SvgNumbers.List(viewBoxText);
        // FromDocument indexes four numbers without a length check, so any other count must be
        // stopped here.
        if (box == null || box.Length != 4)
        {
            problems.Add(file, line, $"viewBox \"{viewBoxText}\" is not four numbers (min-x min-y width height)");
            return;
        }
        if (box[2] <= 0 || box[3] <= 0)
        {
            problems.Add(file, line, $"viewBox \"{viewBoxText}\" has no area");
            return;
        }
        // Pictures are measured in user units (100 to a world unit); a viewport of other
        // proportions would letterbox or stretch them.
        if (width is > 0 && height is > 0 && MathF.Abs(width.Value / height.Value - box[2] / box[3]) > 0.005f * (box[2] / box[3]))
            problems.Add(file, line, $"width×height {width}×{height} does not have the proportions of the viewBox {box[2]}×{box[3]}");
    }

    static float? RootLength(XElement root, string name, string file, Problems problems)
    {
        var text = (string?)root.Attribute(name);
        if (text == null)
        {
            problems.Add(file, Line(root), $"the root <svg> has no {name} (give width, height and viewBox explicitly)");
            return null;
        }
        var value = SvgNumbers.Length(text);
        // The pattern also holds for null, so "50%", which Length cannot read, is turned down
        // along with "0" and "-5", while "120px" gives 120.
        if (value is not > 0)
        {
            problems.Add(file, Line(root), $"{name} \"{text}\" is not a positive number of user units (write it without units, or in px)");
            return null;
        }
        return value;
    }

    static void CheckElement(XElement element, string file, Problems problems)
    {
        string tag = element.Name.LocalName;
        int line = Line(element);
        if (tag is "text" or "tspan" or "textPath")
        {
            problems.Add(file, line, $"<{tag}> is not allowed: letters disappear without a font; draw them as paths");
            // Only this element's attributes are skipped; Check still visits its children, so a
            // <tspan> inside a <text> gets a problem of its own.
            return;
        }
        if (tag == "style")
        {
            CheckDeclarations(element.Value, $"<style>", file, line, problems);
            return;
        }
        foreach (var attribute in element.Attributes())
        {
            string name = attribute.Name.LocalName;
            // LINQ to XML lists xmlns declarations among the attributes, though they style
            // nothing.
            if (attribute.IsNamespaceDeclaration) continue;
            if (name == "style")
            {
                CheckDeclarations(attribute.Value, $"<{tag}> style", file, line, problems);
                continue;
            }
            // Tested on every remaining attribute, not just paints, and before CheckPaint, so a
            // fill using var() is reported once instead of twice.
            if (ContainsVar(attribute.Value))
            {
                problems.Add(file, line, $"<{tag}> {name}=\"{attribute.Value}\" uses var(), which the rasteriser ignores");
                continue;
            }
            if (Array.IndexOf(paintProperties, name) >= 0)
                CheckPaint($"<{tag}> {name}=\"{attribute.Value}\"", attribute.Value, file, line, problems);
        }
    }

    /// <summary>CSS declarations, from a style attribute or a &lt;style&gt; element.</summary>
    static void CheckDeclarations(string css, string where, string file, int line, Problems problems)
    {
        foreach (Match m in Declaration().Matches(css))
        {
            string property = m.Groups[1].Value.Trim().ToLowerInvariant();
            string value = m.Groups[2].Value.Trim();
            if (ContainsVar(value))
                problems.Add(file, line, $"{where} \"{property}: {value}\" uses var(), which the rasteriser ignores");
            else if (property == "transform")
                problems.Add(file, line, $"{where} sets a CSS transform \"{value}\", which the rasteriser ignores; use the transform attribute");
            else if (Array.IndexOf(paintProperties, property) >= 0)
                CheckPaint($"{where} \"{property}: {value}\"", value, file, line, problems);
        }
    }

    /// <summary>
    /// A reference with a fallback, such as "url(#g) #RRGGBB", calls this method again with only
    /// the text after the bracket; a bare "url(#g)" leaves nothing to check. Other values must be a
    /// keyword or a colour that ParseHex reads and NameOf knows.
    /// </summary>
    static void CheckPaint(string what, string value, string file, int line, Problems problems)
    {
        var v = value.Trim();
        var reference = UrlReference().Match(v);
        if (reference.Success)
        {
            // A paint server reference may carry a fallback colour, which must be a palette one too.
            var fallback = reference.Groups[1].Value.Trim();
            if (fallback.Length > 0) CheckPaint(what, fallback, file, line, problems);
            return;
        }
        if (v.Equals("none", StringComparison.OrdinalIgnoreCase) || v.Equals("transparent", StringComparison.OrdinalIgnoreCase)) return;
        var rgb = Palette.ParseHex(v);
        if (rgb == null)
        {
            problems.Add(file, line, $"{what}: write palette colours as #RRGGBB (or none, transparent, url(#id))");
            return;
        }
        if (Palette.NameOf(v) == null)
            problems.Add(file, line, $"{what} is not a palette colour (nearest: {Palette.Nearest(rgb.Value)})");
    }

    static bool ContainsVar(string text) => text.Contains("var(", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Gives 0 unless the document was loaded with line information, as SvgPicture.Load does.
    /// </summary>
    static int Line(XElement e) => e is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    /// <summary>
    /// A value ends at a semicolon or brace, so the same pattern serves style attributes and whole
    /// rules. In "a:hover{fill:none}" it finds "a" with "hover", which no check concerns, then
    /// "fill" with "none".
    /// </summary>
    [GeneratedRegex(@"([A-Za-z-]+)\s*:\s*([^;{}]+)")]
    private static partial Regex Declaration();

    /// <summary>
    /// Matches only references to an id within the document, quoted or not, and captures what
    /// follows the closing bracket as the fallback.
    /// </summary>
    [GeneratedRegex(@"^url\(\s*['""]?#[^)'""]+['""]?\s*\)(.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex UrlReference();
}
