using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Rendering;

/// <summary>
/// A picture in memory: premultiplied RGBA, 8 bits a channel, rows from the top. The render
/// backend uploads it on first use and keeps its own copy.
/// </summary>
public sealed class Texture : EngineObject
{
    byte[]? pixels;

    public int width { get; }
    public int height { get; }

    /// <summary>The backend's handle, 0 until uploaded.</summary>
    public nint NativeHandle { get; internal set; }

    /// <summary>The backend that holds <see cref="NativeHandle"/>.</summary>
    /// <summary>The backend holding the uploaded copy; none before the first upload.</summary>
    internal IRenderBackend? Owner { get; set; }

    /// <summary>Premultiplied RGBA bytes, width × height × 4; null once released after upload.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>Keep the pixels after upload (for captures and tests). Off by default to save memory.</summary>
    public bool keepPixels;

    /// <summary>Rows the backend holds, from the top: the whole height once uploaded, fewer while an upload is spread over frames.</summary>
    public int UploadedRows { get; private set; }

    /// <summary>The backend has every row: the picture can be drawn.</summary>
    public bool IsUploaded => NativeHandle != 0 && UploadedRows >= height;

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

    /// <summary>A soft round dot, the default picture of particles.</summary>
    public static Texture SoftDot { get; } = MakeSoftDot(32);

    static Texture MakeSoftDot(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a); // smooth falloff
                byte v = (byte)MathF.Round(a * 255);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v; // premultiplied white
            }
        return new Texture("soft dot", size, size, px) { keepPixels = true };
    }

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
        UploadedRows = height;
        if (!keepPixels && owner.RetainsTextures) pixels = null;
    }

    /// <summary>An empty native texture was made for a spread upload: rows follow.</summary>
    internal void BeganUpload(IRenderBackend owner, nint handle)
    {
        Owner = owner;
        NativeHandle = handle;
        UploadedRows = 0;
    }

    /// <summary>The next <paramref name="rows"/> rows reached the backend; the last ones complete the upload.</summary>
    internal void UploadedMore(int rows)
    {
        UploadedRows = Math.Min(height, UploadedRows + rows);
        if (UploadedRows >= height && Owner != null) AfterUpload(Owner, NativeHandle);
    }

    protected override void OnAssetDestroyed()
    {
        Owner?.ReleaseTexture(this);
        Owner = null;
        NativeHandle = 0;
        UploadedRows = 0;
        pixels = null;
    }
}
