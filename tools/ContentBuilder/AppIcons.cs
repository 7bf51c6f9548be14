using SkiaSharp;
using Svg.Skia;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// The application's own icons: each content/icons/NAME.svg, checked like every picture, becomes
/// icons/NAME.png in the output (<see cref="Size"/> pixels square, straight alpha, as window
/// systems and desktop entries take it) and is copied as icons/NAME.svg for desktops that draw
/// scalable icons.
/// </summary>
public static class AppIcons
{
    public const string Folder = "icons";
    public const int Size = 256;

    public sealed record Icon(string Name, string SourcePath, string Svg)
    {
        public string PngPath => $"{Folder}/{Name}.png";
        public string SvgPath => $"{Folder}/{Name}.svg";
    }

    /// <summary>Reads and checks every icon; those with a problem are left out, with the problem recorded.</summary>
    public static List<Icon> Read(ContentLayout layout, Problems problems)
    {
        var icons = new List<Icon>();
        var dir = Path.Combine(layout.ContentDir, Folder);
        if (!Directory.Exists(dir)) return icons;
        foreach (var path in Directory.GetFiles(dir, "*.svg").Order(StringComparer.Ordinal))
        {
            var file = layout.Display(path);
            var picture = SvgPicture.Load(path, file, problems);
            if (picture == null) continue;
            if (picture.Width != picture.Height)
            {
                problems.Add(file, $"an icon must be square, not {picture.Width} × {picture.Height}");
                continue;
            }
            icons.Add(new Icon(Path.GetFileNameWithoutExtension(path).ToLowerInvariant(), path, File.ReadAllText(path)));
        }
        return icons;
    }

    /// <summary>The icon drawn at <see cref="Size"/> pixels and encoded as PNG.</summary>
    public static byte[] RenderPng(Icon icon)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(icon.Svg) ?? throw new ContentException("the rasteriser could not read the icon");
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(Size / picture.CullRect.Width);
            canvas.DrawPicture(picture);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
