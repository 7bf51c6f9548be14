/*
 * Collects named assets in memory and serialises them into one little-endian byte array. The typed
 * Add methods encode their input into a payload and pass it to Add, which checks the name and
 * appends to a shared list. ToArray then writes a header, a table of names, kinds, offsets and
 * lengths, and finally the payloads. Nothing reaches the disk until WriteTo saves that array.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Plinkaboo.Engine;

/// <summary>Builds bundle files (the content build, test fixtures).</summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Insertion order decides the order of both table and payloads. Payload arrays are held by
    /// reference, so a change made to one before ToArray shows up in the output.
    /// </summary>
    readonly List<(string name, AssetKind kind, byte[] payload)> assets = new();

    /// <param name="bundleName">The bundle's relative name, as other bundles refer to it.</param>
    public BundleWriter(string bundleName) => BundleName = bundleName ?? "";

    public string BundleName { get; }

    public int Count => assets.Count;

    public BundleWriter Add(string name, AssetKind kind, byte[] payload)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("asset name is empty");
        // The limit counts UTF-8 bytes, not characters: "é" uses two.
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException($"asset name too long: {name}");
        // The comparison is ordinal, so "Logo" and "logo" can both be added.
        if (assets.Exists(a => a.name == name)) throw new ArgumentException($"duplicate asset name: {name}");
        assets.Add((name, kind, payload));
        return this;
    }

    public BundleWriter AddTexture(string name, int width, int height, ReadOnlySpan<byte> premultipliedRgba, bool compress = true)
    {
        using var ms = new MemoryStream();
        // Layout: width at 0, height at 4, a zero byte at 8, and at 9 a flag telling whether the
        // pixels after it are zlib-compressed. The header itself stays uncompressed.
        var head = new byte[10];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)height);
        head[8] = 0;
        head[9] = (byte)(compress ? 1 : 0);
        ms.Write(head);
        if (compress)
        {
            // Disposed at the end of this block, which flushes the last compressed bytes into ms
            // before ToArray copies it.
            using var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true);
            z.Write(premultipliedRgba);
        }
        else ms.Write(premultipliedRgba);
        return Add(name, AssetKind.Texture, ms.ToArray());
    }

    public BundleWriter AddSprite(string name, string textureName, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit)
    {
        using var ms = new MemoryStream();
        WriteString(ms, textureName);
        Span<byte> f = stackalloc byte[4];
        foreach (var v in new[] { rect.x, rect.y, rect.width, rect.height, pivot.X, pivot.Y, pixelsPerUnit })
        {
            BinaryPrimitives.WriteSingleLittleEndian(f, v);
            ms.Write(f);
        }
        return Add(name, AssetKind.Sprite, ms.ToArray());
    }

    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddManifest(string name, IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        using var ms = new MemoryStream();
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)directDependencies.Count);
        ms.Write(n);
        // Sorted so that equal dictionaries give identical bytes whatever their enumeration order;
        // each dependency list keeps its given order.
        foreach (var (bundle, deps) in directDependencies.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            WriteString(ms, bundle);
            BinaryPrimitives.WriteUInt16LittleEndian(n, (ushort)deps.Count);
            ms.Write(n[..2]);
            foreach (var d in deps) WriteString(ms, d);
        }
        return Add(name, AssetKind.Manifest, ms.ToArray());
    }

    internal static void WriteString(Stream s, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        ms.Write(BundleFormat.Magic);
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(b4, BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(b4[2..], 0);
        ms.Write(b4);
        WriteString(ms, BundleName);
        BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)assets.Count);
        ms.Write(b4);

        // Must match what the loop below writes per entry: 11 bytes plus the name. Names "a" and
        // "bc" give 12 + 13 = 25.
        int tableSize = assets.Sum(a => 2 + Encoding.UTF8.GetByteCount(a.name) + 1 + 4 + 4);
        // Offsets count from the start of the bundle, so the first payload begins right after the
        // table.
        uint offset = (uint)(ms.Length + tableSize);
        foreach (var (name, kind, payload) in assets)
        {
            WriteString(ms, name);
            ms.WriteByte((byte)kind);
            BinaryPrimitives.WriteUInt32LittleEndian(b4, offset);
            ms.Write(b4);
            BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)payload.Length);
            ms.Write(b4);
            offset += (uint)payload.Length;
        }
        // Same order as the table and no padding, or the offsets above would point at the wrong
        // bytes.
        foreach (var a in assets) ms.Write(a.payload);
        return ms.ToArray();
    }

    public void WriteTo(string path)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToArray());
    }
}
