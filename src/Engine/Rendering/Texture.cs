namespace Plinkaboo.Engine;

/// <summary>
/// A picture in memory: premultiplied RGBA, 8 bits a channel, rows from the top. The render
/// backend uploads it on first use and keeps its own copy.
/// </summary>
public sealed class Texture : EngineObject
{
    byte[] pixels;

    public int width { get; }
    public int height { get; }

    /// <summary>The backend's handle, 0 until uploaded.</summary>
    public nint NativeHandle { get; internal set; }

    /// <summary>The backend that holds <see cref="NativeHandle"/>.</summary>
    internal IRenderBackend Owner { get; set; }

    /// <summary>Premultiplied RGBA bytes, width × height × 4; null once released after upload.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Keep the pixels after upload (for captures and tests). Off by default to save memory.</summary>
    public bool keepPixels;

    public Texture(string name, int width, int height, byte[] premultipliedRgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (premultipliedRgba == null || premultipliedRgba.Length != width * height * 4)
            throw new ArgumentException("pixel data must be width × height × 4 bytes", nameof(premultipliedRgba));
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = premultipliedRgba;
    }

    /// <summary>A small white texture; solid shapes are drawn with it (untextured geometry blends darker).</summary>
    public static Texture White { get; } = MakeWhite();

    static Texture MakeWhite()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return new Texture("white", 4, 4, px) { keepPixels = true };
    }

    internal void AfterUpload(IRenderBackend owner, nint handle)
    {
        Owner = owner;
        NativeHandle = handle;
        if (!keepPixels && owner.RetainsTextures && this != White) pixels = null;
    }

    protected override void OnAssetDestroyed()
    {
        Owner?.ReleaseTexture(this);
        Owner = null;
        NativeHandle = 0;
        pixels = null;
    }
}
