using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;

namespace Plinkaboo.Engine.Gui;

/// <summary>
/// Immediate-mode drawing for debug overlays, in screen pixels with the origin at the top left.
/// Only valid inside a script's DrawOverlay, which runs after every camera has drawn.
/// </summary>
public static class Overlay
{
    [ThreadStatic] static RenderContext? context; // the overlay being drawn; none outside OnGUI

    /// <summary>Fill colour of the next controls.</summary>
    public static Color backgroundColor = Color.white;
    public static Color contentColor = Color.white;

    internal static void Begin(RenderContext ctx)
    {
        context = ctx;
        backgroundColor = Color.white;
        contentColor = Color.white;
    }

    internal static void End() => context = null;

    /// <summary>Draws a button: a filled rectangle with its caption centred. Overlays take no input, so it is never pressed.</summary>
    public static bool Button(Rect rect, string caption)
    {
        FillRect(rect, backgroundColor);
        Label(rect, caption, 2);
        return false;
    }

    public static void FillRect(Rect r, Color color) => context?.AddSolidPixels(r, color);

    /// <summary>Text in the built-in pixel font, centred in <paramref name="rect"/>, each font pixel <paramref name="scale"/> screen pixels.</summary>
    public static void Label(Rect rect, string text, int scale = 2)
    {
        if (context == null || string.IsNullOrEmpty(text)) return;
        float advance = (PixelFont.GlyphWidth + 1) * scale;
        float x = rect.x + (rect.width - (text.Length * advance - scale)) * 0.5f;
        float y = rect.y + (rect.height - PixelFont.GlyphHeight * scale) * 0.5f;
        foreach (char ch in text)
        {
            var rows = PixelFont.Glyph(ch);
            for (int row = 0; row < PixelFont.GlyphHeight; row++)
                for (int col = 0; col < PixelFont.GlyphWidth; col++)
                    if ((rows[row] & (1 << (PixelFont.GlyphWidth - 1 - col))) != 0)
                        FillRect(new Rect(x + col * scale, y + row * scale, scale, scale), contentColor);
            x += advance;
        }
    }
}
