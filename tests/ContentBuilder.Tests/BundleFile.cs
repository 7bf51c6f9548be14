/*
 * Reads a built bundle back so that tests can compare its contents with their sources. Read parses
 * the file with the engine's own BundleReader, then decodes each sprite and texture into a
 * dictionary by name. Other kinds stay as raw bytes, which Payload returns and Manifest decodes on
 * request. The decoders share ReadString, which moves the position past what it has read, so
 * fields must be read in their stored order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder.Tests;

public sealed record SpriteRecord(string Name, string Texture, Rect Rect, Vector2 Pivot, float PixelsPerUnit);

public sealed record TextureRecord(string Name, int Width, int Height, byte[] Pixels)
{
    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        // Pixels lie row by row, four bytes each: in a texture 10 wide, (3, 2) starts at byte (2 ×
        // 10 + 3) × 4 = 92.
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>
/// A bundle as the engine's reader accepts it (<see cref="BundleReader.Parse"/> validates every
/// entry), with its sprite, texture and manifest payloads decoded from the documented format.
/// </summary>
public sealed class BundleFile
{
    public BundleContents Contents { get; }
    public Dictionary<string, SpriteRecord> Sprites { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, TextureRecord> Textures { get; } = new(StringComparer.Ordinal);

    BundleFile(BundleContents contents) => Contents = contents;

    public static BundleFile Read(string path)
    {
        var file = new BundleFile(BundleReader.Parse(File.ReadAllBytes(path)));
        foreach (var e in file.Contents.Entries)
        {
            var p = file.Contents.Payload(e).ToArray();
            if (e.Kind == AssetKind.Sprite) file.Sprites[e.Name] = DecodeSprite(e.Name, p);
            else if (e.Kind == AssetKind.Texture) file.Textures[e.Name] = DecodeTexture(e.Name, p);
        }
        return file;
    }

    /// <summary>
    /// Single throws if the name is missing or is borne by two entries, which fails the test at
    /// once.
    /// </summary>
    public byte[] Payload(string assetName) => Contents.Payload(Contents.Entries.Single(e => e.Name == assetName)).ToArray();

    public AssetKind KindOf(string assetName) => Contents.Entries.Single(e => e.Name == assetName).Kind;

    public Dictionary<string, string[]> Manifest(string assetName)
    {
        var p = Payload(assetName);
        int pos = 0;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(p);
        pos += 4;
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string bundle = ReadString(p, ref pos);
            int deps = BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(pos));
            pos += 2;
            // ToArray runs the reads now; left lazy, they would start after the loop had moved pos
            // on to the next bundle.
            result[bundle] = Enumerable.Range(0, deps).Select(_ => ReadString(p, ref pos)).ToArray();
        }
        return result;
    }

    static SpriteRecord DecodeSprite(string name, byte[] p)
    {
        int pos = 0;
        string texture = ReadString(p, ref pos);
        // F leaves pos where the texture name ended and counts in floats from there, so F(6) reads
        // the four bytes at pos + 24.
        float F(int i) => BinaryPrimitives.ReadSingleLittleEndian(p.AsSpan(pos + i * 4));
        return new SpriteRecord(name, texture, new Rect(F(0), F(1), F(2), F(3)), new Vector2(F(4), F(5)), F(6));
    }

    static TextureRecord DecodeTexture(string name, byte[] p)
    {
        int w = (int)BinaryPrimitives.ReadUInt32LittleEndian(p);
        int h = (int)BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(4));
        Assert.Equal(0, p[8]);
        Assert.Equal(1, p[9]); // zlib
        var pixels = new byte[w * h * 4];
        using var z = new ZLibStream(new MemoryStream(p, 10, p.Length - 10), CompressionMode.Decompress);
        // Throws if the data ends before w × h × 4 bytes, so a short picture fails here.
        z.ReadExactly(pixels);
        return new TextureRecord(name, w, h, pixels);
    }

    static string ReadString(byte[] p, ref int pos)
    {
        // The length counts UTF-8 bytes, not characters: "é" has length 2 and moves pos by 4.
        int len = BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(pos));
        var s = Encoding.UTF8.GetString(p, pos + 2, len);
        pos += 2 + len;
        return s;
    }
}
