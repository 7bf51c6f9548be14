/*
 * Supplies the bitmaps that Overlay.Label turns into filled squares, one per set bit. Glyph looks
 * a character up in a fixed table and falls back to one shared box, so a caller gets a bitmap for
 * any character.
 */
namespace Plinkaboo.Engine.Gui;

/// <summary>
/// A tiny built-in font of 5×7 pixel glyphs for debug overlays (digits, a few capitals and
/// punctuation). Characters it lacks are drawn as a hollow box.
/// </summary>
internal static class PixelFont
{
    /// <summary>
    /// Label uses these as its loop bounds, so each glyph needs at least GlyphHeight rows or
    /// indexing fails. Its mask runs from bit 4 at column 0 down to bit 0 at column 4.
    /// </summary>
    public const int GlyphWidth = 5, GlyphHeight = 7;

    // Each glyph: seven rows, top first; bit 4 is the leftmost pixel.
    static readonly Dictionary<char, byte[]> glyphs = new()
    {
        ['0'] = new byte[] { 0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110 },
        ['1'] = new byte[] { 0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110 },
        ['2'] = new byte[] { 0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111 },
        ['3'] = new byte[] { 0b11111, 0b00010, 0b00100, 0b00010, 0b00001, 0b10001, 0b01110 },
        ['4'] = new byte[] { 0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010 },
        ['5'] = new byte[] { 0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110 },
        ['6'] = new byte[] { 0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110 },
        ['7'] = new byte[] { 0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000 },
        ['8'] = new byte[] { 0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110 },
        ['9'] = new byte[] { 0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100 },
        ['F'] = new byte[] { 0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b10000 },
        ['P'] = new byte[] { 0b11110, 0b10001, 0b10001, 0b11110, 0b10000, 0b10000, 0b10000 },
        ['S'] = new byte[] { 0b01111, 0b10000, 0b10000, 0b01110, 0b00001, 0b00001, 0b11110 },
        ['.'] = new byte[] { 0, 0, 0, 0, 0, 0b01100, 0b01100 },
        [':'] = new byte[] { 0, 0b01100, 0b01100, 0, 0b01100, 0b01100, 0 },
        ['：'] = new byte[] { 0, 0b01100, 0b01100, 0, 0b01100, 0b01100, 0 },
        ['-'] = new byte[] { 0, 0, 0, 0b11111, 0, 0, 0 },
        [' '] = new byte[] { 0, 0, 0, 0, 0, 0, 0 },
    };

    /// <summary>
    /// Has the same row count as the table's glyphs, so Label draws it with no special case.
    /// </summary>
    static readonly byte[] missing = { 0b11111, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b11111 };

    /// <summary>
    /// The match is exact, with no case folding: 'f' gives the box though 'F' has a glyph. The
    /// stored array itself is returned, not a copy, so callers must only read it; a write would
    /// change that character for later draws.
    /// </summary>
    public static byte[] Glyph(char c) => glyphs.TryGetValue(c, out var g) ? g : missing;
}
