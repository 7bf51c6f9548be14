using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace Plinkaboo.ContentBuilder;

/// <summary>A rasterised sprite cut to its visible pixels: premultiplied RGBA rows, top first.</summary>
public sealed class SpriteImage
{
    public required string Name { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public required byte[] Pixels { get; init; }

    /// <summary>Pivot in pixels from the image's top left.</summary>
    public Vector2 PivotPixels { get; init; }

    /// <summary>The pivot as a sprite stores it: 0–1 of the image, origin bottom left.</summary>
    public Vector2 Pivot => new(PivotPixels.X / Width, 1f - PivotPixels.Y / Height);
}

/// <summary>Draws SVG text with Svg.Skia into a premultiplied RGBA bitmap at a number of pixels per user unit.</summary>
public static class SvgRasterizer
{
    public static SpriteImage Render(SpriteSource source, ViewBox viewBox, float viewportWidth, float rasterScale)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(source.Svg) ?? throw new ContentException("the rasteriser could not read the picture");
        int width = (int)MathF.Ceiling(viewBox.Width * rasterScale - 0.001f);
        int height = (int)MathF.Ceiling(viewBox.Height * rasterScale - 0.001f);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The picture is laid out in the viewport (width × height); the viewBox maps onto it.
            float scale = rasterScale * viewBox.Width / viewportWidth;
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
        }
        var pixels = bitmap.GetPixelSpan();
        var bounds = VisibleBounds(pixels, width, height) ?? throw new ContentException($"sprite {source.Name} draws nothing");
        var pivot = new Vector2((source.Pivot.X - viewBox.X) * rasterScale - bounds.x, (source.Pivot.Y - viewBox.Y) * rasterScale - bounds.y);
        return new SpriteImage
        {
            Name = source.Name,
            Width = bounds.w,
            Height = bounds.h,
            Pixels = Crop(pixels, width, bounds),
            PivotPixels = pivot,
        };
    }

    /// <summary>The smallest rectangle holding every pixel with some alpha; none for an empty image.</summary>
    internal static (int x, int y, int w, int h)? VisibleBounds(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                if (row[x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        return maxX < 0 ? null : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    static byte[] Crop(ReadOnlySpan<byte> rgba, int width, (int x, int y, int w, int h) r)
    {
        var result = new byte[r.w * r.h * 4];
        for (int y = 0; y < r.h; y++)
            rgba.Slice(((r.y + y) * width + r.x) * 4, r.w * 4).CopyTo(result.AsSpan(y * r.w * 4));
        return result;
    }
}
