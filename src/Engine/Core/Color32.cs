namespace Plinkaboo.Engine.Core;

/// <summary>An 8-bit RGBA colour (straight alpha).</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>Each channel divided by 255.</summary>
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
