/*
 * Turns the bytes of a bundle file into a BundleContents, or throws BundleFormatException. Parse
 * walks the header and the table with one cursor, pos, which ReadU32 and ReadString check and
 * advance by reference; it then checks the sprites and inflates the textures, in parallel when
 * there are several. Payloads of other kinds get a bounds check here and are handed out unparsed
 * by Payload. ParseManifest is a separate step, run on a manifest's payload with the same cursor
 * helpers and the same exception type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Plinkaboo.Engine;

/// <summary>One asset of a bundle as the table lists it.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, int Offset, int Length);

/// <summary>
/// The parsed contents of a bundle file: its name, its table, its bytes and its textures already
/// decompressed. Parsing checks everything the table claims against the file, so a truncated or
/// corrupt file fails here, off the main thread, and never later while a view is being built.
/// </summary>
public sealed class BundleContents
{
    public string BundleName { get; init; }
    public IReadOnlyList<BundleEntry> Entries { get; init; }
    /// <summary>
    /// The very array given to Parse, not a copy: entries index into it, so it must not change
    /// while these contents are in use.
    /// </summary>
    internal byte[] Data { get; init; }
    internal Dictionary<string, (int width, int height, byte[] pixels)> Textures { get; init; }

    /// <summary>
    /// A view into Data, without copying. The entry must come from this same bundle, since its
    /// offset was checked against this file's length alone.
    /// </summary>
    public ReadOnlySpan<byte> Payload(in BundleEntry e) => Data.AsSpan(e.Offset, e.Length);
}

public static class BundleReader
{
    /// <summary>The largest texture side a bundle may hold (our atlases are at most 2048).</summary>
    public const int MaxTextureSide = 4096;

    public static BundleContents Parse(byte[] data)
    {
        // 14 bytes is the smallest header: magic 4, version 2, flags 2, an empty name's length 2,
        // asset count 4. The fixed reads below rely on it.
        if (data == null || data.Length < 4 + 2 + 2 + 2 + 4) throw new BundleFormatException("file too short for a bundle header");
        if (!data.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic)) throw new BundleFormatException("not a bundle (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != BundleFormat.Version) throw new BundleFormatException($"unsupported bundle version {version}");
        // The name starts at 8, after magic (0–3), version (4–5) and flags (6–7).
        int pos = 8;
        string bundleName = ReadString(data, ref pos);
        uint count = ReadU32(data, ref pos);
        // Checked before the list is sized from it, so a damaged count cannot ask for a huge
        // allocation.
        if (count > BundleFormat.MaxAssets) throw new BundleFormatException($"asset count {count} is implausible");

        var entries = new List<BundleEntry>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = ReadString(data, ref pos);
            // ReadString may stop exactly at the end of the data, and the kind byte is read
            // without a helper, so it needs its own check.
            if (pos >= data.Length) throw new BundleFormatException("asset table is truncated");
            var kind = (AssetKind)data[pos++];
            uint offset = ReadU32(data, ref pos);
            uint length = ReadU32(data, ref pos);
            if (!Enum.IsDefined(kind)) throw new BundleFormatException($"asset {name} has unknown kind {(int)kind}");
            // The sum is taken in 64 bits: in 32 bits, offset 0xFFFFFFF0 plus length 0x20 would
            // wrap to 0x10 and pass. Passing also proves that both values fit the int casts below.
            if ((ulong)offset + length > (ulong)data.Length) throw new BundleFormatException($"asset {name} points past the end of the file");
            if (!names.Add(name)) throw new BundleFormatException($"asset {name} is listed twice");
            entries.Add(new BundleEntry(name, kind, (int)offset, (int)length));
        }

        foreach (var e in entries)
            if (e.Kind == AssetKind.Sprite) ParseSprite(data.AsSpan(e.Offset, e.Length), e.Name); // validates

        // Atlases inflate independently: a bundle of several is decoded on several cores at once.
        var atlasEntries = entries.Where(e => e.Kind == AssetKind.Texture).ToArray();
        // One slot per texture, at the same index as atlasEntries; each parallel pass writes its
        // own slot, so no lock is needed.
        var decoded = new (int, int, byte[])[atlasEntries.Length];
        if (atlasEntries.Length > 1)
        {
            try
            {
                Parallel.For(0, atlasEntries.Length, i => decoded[i] = DecodeTexture(data.AsSpan(atlasEntries[i].Offset, atlasEntries[i].Length), atlasEntries[i].Name));
            }
            catch (AggregateException e) when (e.InnerException is BundleFormatException inner)
            {
                // Parallel.For wraps failures in an AggregateException. Unwrapping the first gives
                // callers the same exception type as the single-texture path.
                throw inner;
            }
        }
        else if (atlasEntries.Length == 1)
        {
            decoded[0] = DecodeTexture(data.AsSpan(atlasEntries[0].Offset, atlasEntries[0].Length), atlasEntries[0].Name);
        }
        var textures = new Dictionary<string, (int, int, byte[])>(StringComparer.Ordinal);
        for (int i = 0; i < atlasEntries.Length; i++) textures[atlasEntries[i].Name] = decoded[i];
        return new BundleContents { BundleName = bundleName, Entries = entries, Data = data, Textures = textures };
    }

    static (int, int, byte[]) DecodeTexture(ReadOnlySpan<byte> p, string name)
    {
        if (p.Length < 10) throw new BundleFormatException($"texture {name} is truncated");
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(p);
        uint h = BinaryPrimitives.ReadUInt32LittleEndian(p[4..]);
        byte format = p[8], compression = p[9];
        if (w == 0 || h == 0 || w > MaxTextureSide || h > MaxTextureSide) throw new BundleFormatException($"texture {name} has implausible size {w}×{h}");
        if (format != 0) throw new BundleFormatException($"texture {name} has unknown pixel format {format}");
        // Sides of at most 4096 give at most 4096 × 4096 × 4 = 67,108,864 bytes, so the uint
        // product cannot wrap. This relies on the size check above coming first.
        int size = checked((int)(w * h * 4));
        var body = p[10..];
        // Check what the payload can hold before making room for it: a damaged header must not
        // make the reader ask for memory the file could never fill (zlib packs at most ~1:1032).
        if (compression == 0 && body.Length != size) throw new BundleFormatException($"texture {name} has {body.Length} bytes for {size}");
        // A 10-byte body allows 10 × 1032 + 64 = 10,384 bytes, so a 64×64 texture, which needs
        // 16,384, is refused. The long keeps bodies over about 2 MB from overflowing the product.
        if (compression == 1 && (long)body.Length * 1032 + 64 < size) throw new BundleFormatException($"texture {name} is too short for {w}×{h}");
        var pixels = new byte[size];
        if (compression == 0)
        {
            body.CopyTo(pixels);
        }
        else if (compression == 1)
        {
            try
            {
                using var z = new ZLibStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
                int read = 0;
                // A decompression stream may return fewer bytes than asked for, so reading goes on
                // until the buffer is full or the stream ends.
                while (read < size)
                {
                    int n = z.Read(pixels, read, size - read);
                    if (n == 0) break;
                    read += n;
                }
                // The extra ReadByte must find the end, which refuses a stream longer than the
                // header's size. This exception passes the filter below, being neither of the two
                // types named there.
                if (read != size || z.ReadByte() != -1) throw new BundleFormatException($"texture {name} decompresses to the wrong size");
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // A damaged stream surfaces as either, depending on where the decoder stops.
                throw new BundleFormatException($"texture {name} is corrupt: {e.Message}");
            }
        }
        else throw new BundleFormatException($"texture {name} has unknown compression {compression}");
        return ((int)w, (int)h, pixels);
    }

    internal readonly record struct SpriteRecord(string Texture, Rect Rect, System.Numerics.Vector2 Pivot, float PixelsPerUnit);

    internal static SpriteRecord ParseSprite(ReadOnlySpan<byte> p, string name)
    {
        // ReadString takes an array, and the local function F could not capture a span.
        var copy = p.ToArray();
        int pos = 0;
        string tex = ReadString(copy, ref pos);
        // Seven floats of 4 bytes follow the name; bytes beyond them are ignored.
        if (copy.Length - pos < 28) throw new BundleFormatException($"sprite {name} is truncated");
        float F(int i) => BinaryPrimitives.ReadSingleLittleEndian(copy.AsSpan(pos + i * 4));
        var rec = new SpriteRecord(tex, new Rect(F(0), F(1), F(2), F(3)), new System.Numerics.Vector2(F(4), F(5)), F(6));
        // Written as a negated "greater than" so that NaN, which fails every comparison, is
        // refused along with zero and negative values.
        if (!(rec.Rect.width > 0 && rec.Rect.height > 0 && rec.PixelsPerUnit > 0)) throw new BundleFormatException($"sprite {name} has an empty rectangle");
        return rec;
    }

    internal static Dictionary<string, string[]> ParseManifest(ReadOnlySpan<byte> p)
    {
        var data = p.ToArray();
        int pos = 0;
        uint count = ReadU32(data, ref pos);
        if (count > BundleFormat.MaxAssets) throw new BundleFormatException("manifest lists too many bundles");
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string bundle = ReadString(data, ref pos);
            if (pos + 2 > data.Length) throw new BundleFormatException("manifest is truncated");
            int deps = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos));
            pos += 2;
            var list = new string[deps];
            for (int d = 0; d < deps; d++) list[d] = ReadString(data, ref pos);
            // A bundle listed twice keeps its last list.
            result[bundle] = list;
        }
        return result;
    }

    static uint ReadU32(byte[] data, ref int pos)
    {
        if (pos + 4 > data.Length) throw new BundleFormatException("bundle is truncated");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        return v;
    }

    static string ReadString(byte[] data, ref int pos)
    {
        if (pos + 2 > data.Length) throw new BundleFormatException("bundle is truncated");
        int len = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos));
        pos += 2;
        if (len > BundleFormat.MaxNameBytes || pos + len > data.Length) throw new BundleFormatException("a name runs past the end of the bundle");
        try
        {
            // The second argument makes invalid bytes throw; the default decoder would quietly put
            // replacement characters into the name.
            string s = new UTF8Encoding(false, true).GetString(data, pos, len);
            pos += len;
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("a name is not valid UTF-8");
        }
    }
}
