using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Plinkaboo.ContentBuilder;

/// <summary>The viewBox of a picture: its user-unit rectangle.</summary>
public readonly record struct ViewBox(float X, float Y, float Width, float Height);

/// <summary>One sprite to rasterise: the SVG text to draw and its pivot in the picture's user units.</summary>
public sealed record SpriteSource(string Name, string Svg, Vector2 Pivot);

/// <summary>
/// One SVG picture of a sprite folder, checked and read: its geometry, its pivot, and, for a
/// picture with animation parts (root attribute data-parts="true"), one sprite per top-level group
/// "&lt;g id=… transform=translate(jx jy)&gt;" with its pivot at the joint (jx, jy).
/// </summary>
public sealed class SvgPicture
{
    /// <summary>Top-level elements that draw nothing and so may stand beside the parts.</summary>
    static readonly HashSet<string> nonDrawing = new(StringComparer.Ordinal)
    {
        "defs", "style", "title", "desc", "metadata", "linearGradient", "radialGradient",
        "clipPath", "mask", "pattern", "filter", "symbol", "marker",
    };

    readonly XDocument document;
    readonly List<(string id, Vector2 joint, XElement group)> parts = new();

    SvgPicture(string name, XDocument document, ViewBox viewBox, float width, float height, Vector2 pivot)
    {
        Name = name;
        this.document = document;
        ViewBox = viewBox;
        Width = width;
        Height = height;
        Pivot = pivot;
    }

    /// <summary>The file name without ".svg", case kept: the sprite's name.</summary>
    public string Name { get; }
    public ViewBox ViewBox { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>The pivot of the whole picture, user units.</summary>
    public Vector2 Pivot { get; }

    public bool HasParts => parts.Count > 0;

    /// <summary>Reads and lints a picture; none (with the problems recorded) when it cannot be used.</summary>
    public static SvgPicture? Load(string path, string file, Problems problems)
    {
        XDocument document;
        try
        {
            document = XDocument.Load(path, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            problems.Add(file, $"not well-formed XML: {e.Message}");
            return null;
        }
        return FromDocument(document, Path.GetFileNameWithoutExtension(path), file, problems);
    }

    public static SvgPicture? FromDocument(XDocument document, string name, string file, Problems problems)
    {
        if (!SvgLint.Check(document, file, problems)) return null;
        var root = document.Root!;
        var box = SvgNumbers.List((string?)root.Attribute("viewBox"))!;
        var viewBox = new ViewBox(box[0], box[1], box[2], box[3]);
        var pivot = new Vector2(viewBox.X + viewBox.Width / 2, viewBox.Y + viewBox.Height / 2);
        var pivotText = (string?)root.Attribute("data-pivot");
        if (pivotText != null)
        {
            var p = SvgNumbers.List(pivotText);
            if (p == null || p.Length != 2)
            {
                problems.Add(file, LineOf(root), $"data-pivot \"{pivotText}\" is not two numbers \"x y\" in user units");
                return null;
            }
            pivot = new Vector2(p[0], p[1]);
        }
        var picture = new SvgPicture(name, document, viewBox, SvgNumbers.Length((string?)root.Attribute("width"))!.Value,
            SvgNumbers.Length((string?)root.Attribute("height"))!.Value, pivot);

        var partsText = (string?)root.Attribute("data-parts");
        if (partsText == null || partsText == "false") return picture;
        if (partsText != "true")
        {
            problems.Add(file, LineOf(root), $"data-parts \"{partsText}\" is neither \"true\" nor \"false\"");
            return null;
        }
        if (pivotText != null)
        {
            problems.Add(file, LineOf(root), "data-pivot has no meaning with data-parts: each part turns about its joint");
            return null;
        }
        return picture.ReadParts(file, problems) ? picture : null;
    }

    bool ReadParts(string file, Problems problems)
    {
        int before = problems.Count;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in document.Root!.Elements())
        {
            string tag = element.Name.LocalName;
            if (nonDrawing.Contains(tag)) continue;
            int line = LineOf(element);
            if (tag != "g")
            {
                problems.Add(file, line, $"<{tag}> is drawn outside the parts: with data-parts every top-level drawing is a <g id=\"…\" transform=\"translate(x y)\">");
                continue;
            }
            var id = (string?)element.Attribute("id");
            if (string.IsNullOrWhiteSpace(id))
            {
                problems.Add(file, line, "a part <g> has no id (the sprite is named <file>_<id>)");
                continue;
            }
            if (!ids.Add(id))
            {
                problems.Add(file, line, $"two parts have the id \"{id}\"");
                continue;
            }
            var transform = (string?)element.Attribute("transform");
            var joint = SvgNumbers.Translate(transform);
            if (joint == null)
            {
                problems.Add(file, line, transform == null
                    ? $"part \"{id}\" has no transform=\"translate(x y)\" placing its joint"
                    : $"part \"{id}\" transform \"{transform}\" is not a single translate(x y) placing its joint");
                continue;
            }
            parts.Add((id, new Vector2(joint.Value.x, joint.Value.y), element));
        }
        if (problems.Count == before && parts.Count == 0)
            problems.Add(file, LineOf(document.Root), "data-parts=\"true\" but there is no part group");
        return problems.Count == before;
    }

    /// <summary>The sprites this picture makes: itself, or each of its parts drawn alone.</summary>
    public IEnumerable<SpriteSource> Sprites()
    {
        if (!HasParts)
        {
            yield return new SpriteSource(Name, document.ToString(SaveOptions.DisableFormatting), Pivot);
            yield break;
        }
        foreach (var (id, joint, group) in parts)
        {
            var alone = new XDocument(document);
            // The copy's groups stand in the same order as the original's.
            var groups = alone.Root!.Elements().Where(e => e.Name.LocalName == "g").ToList();
            int index = document.Root!.Elements().Where(e => e.Name.LocalName == "g").ToList().IndexOf(group);
            for (int i = 0; i < groups.Count; i++)
                if (i != index) groups[i].Remove();
            yield return new SpriteSource($"{Name}_{id}", alone.ToString(SaveOptions.DisableFormatting), joint);
        }
    }

    /// <summary>The sprite names this picture makes, without drawing anything.</summary>
    public IEnumerable<string> SpriteNames() => HasParts ? parts.Select(p => $"{Name}_{p.id}") : new[] { Name };

    static int LineOf(XElement e) => e is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
}
