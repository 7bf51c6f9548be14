using Plinkaboo.Engine.Animation;

namespace Plinkaboo.Engine.Assets;

/// <summary>
/// The bundle container, version 1. All numbers little-endian.
/// <code>
/// header   "PLKB" magic, u16 version, u16 flags (0), u16 name length + the bundle's own
///          relative name (UTF-8, "assets/sprite/menu"), u32 asset count
/// table    per asset: u16 name length, name (UTF-8), u8 kind, u32 offset, u32 length
/// payloads at the offsets the table gives, anywhere after the table
/// </code>
/// Payloads by kind:
/// <list type="bullet">
/// <item>Texture: u32 width, u32 height, u8 pixel format (0: premultiplied RGBA8), u8 compression
///   (0: none, 1: zlib), then the pixels, rows from the top;</item>
/// <item>Sprite: u16 texture-asset name length + name (a texture of the same bundle), f32 x, y,
///   width, height (texture pixels, origin top left, inside the texture), f32 pivot x, y (0–1,
///   origin bottom left), f32 pixels per unit;</item>
/// <item>Template: UTF-8 JSON of an object tree (see <see cref="TemplateReader"/>);</item>
/// <item>Text, Font: raw bytes;</item>
/// <item>SpriteList: the names of sprites of the same bundle, one a line (UTF-8), an <see cref="AtlasData"/>;</item>
/// <item>Rig: UTF-8 rig text (see <see cref="RigParser"/>), in the bundle of the template that names it;</item>
/// <item>Manifest: u32 bundle count; per bundle: u16 name length + name, u16 dependency count,
///   then per dependency u16 length + name (direct dependencies only).</item>
/// </list>
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "PLKB"u8;
    public const ushort Version = 1;
    public const int MaxAssets = 65536;
    public const int MaxNameBytes = 1024;
}

public enum AssetKind : byte
{
    Texture = 1,
    Sprite = 2,
    Template = 3,
    Text = 4,
    Font = 5,
    Manifest = 6,
    /// <summary>A character rig in the rig text format (UTF-8), read by <see cref="RigParser"/>.</summary>
    Rig = 7,
    /// <summary>An <see cref="AtlasData"/>: the names of sprites of the same bundle, one a line (UTF-8).</summary>
    SpriteList = 8,
}

/// <summary>A bundle file that cannot be read: wrong magic or version, truncated, or inconsistent.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
