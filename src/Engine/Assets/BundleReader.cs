using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Plinkaboo.Engine.Animation;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;
using Plinkaboo.Engine.Util;

namespace Plinkaboo.Engine.Assets;

/// <summary>One asset of a bundle as the table lists it.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, int Offset, int Length);

/// <summary>
/// The parsed contents of a bundle file: its name, its table and its bytes. Parsing checks
/// everything the table claims against the file (offsets and lengths, every texture's header
/// against the size limits, every sprite's texture and rectangle), so a truncated or corrupt file
/// fails here, off the main thread. Pixels stay compressed until a texture is first used: a bundle
/// costs its file size when it opens and the pixels of the pictures that are shown.
/// </summary>
public sealed class BundleContents
{
    internal BundleContents(string bundleName, IReadOnlyList<BundleEntry> entries, byte[] data)
    {
        BundleName = bundleName;
        Entries = entries;
        Data = data;
    }

    public string BundleName { get; init; }
    public IReadOnlyList<BundleEntry> Entries { get; init; }
    internal byte[] Data { get; init; }

    // Pictures inflated ahead (InflateAllTextures, on the worker that read the file), each handed
    // out once: the texture made from it owns the array from then on.
    Dictionary<string, (int, int, byte[])>? inflated;
    // Rigs parsed ahead on the same worker (a character's rig text takes milliseconds to read),
    // each handed out once.
    Dictionary<string, Rig>? parsedRigs;
    // The same pictures made into textures on the main thread (PrepareTextures), queued to upload
    // before the bundle is even open; taken by the bundle's first load of each.
    Dictionary<string, Texture>? prepared;

    /// <summary>
    /// A view into Data, without copying. The entry must come from this same bundle, since its
    /// offset was checked against this file's length alone.
    /// </summary>
    public ReadOnlySpan<byte> Payload(in BundleEntry e) => Data.AsSpan(e.Offset, e.Length);

    /// <summary>Width, height and inflated pixels of a texture entry; throws <see cref="BundleFormatException"/> if its stream is damaged.</summary>
    public (int width, int height, byte[] pixels) InflateTexture(in BundleEntry e)
    {
        if (inflated != null && inflated.Remove(e.Name, out var ready)) return ready;
        return BundleReader.DecodeTexture(Payload(e), e.Name);
    }

    /// <summary>Parses every rig now (off the main thread); a damaged one is left for its first use to report.</summary>
    internal void ParseRigsAhead()
    {
        foreach (var e in Entries)
        {
            if (e.Kind != AssetKind.Rig) continue;
            try
            {
                var rig = RigParser.Parse(Payload(e));
                (parsedRigs ??= new Dictionary<string, Rig>(StringComparer.Ordinal))[e.Name] = rig;
            }
            catch (FormatException) { } // read again, and reported, where it is first used
        }
    }

    /// <summary>The rig parsed ahead for <paramref name="rigName"/>, handed out once.</summary>
    internal Rig? TakeParsedRig(string rigName) =>
        parsedRigs != null && parsedRigs.Remove(rigName, out var rig) ? rig : null;

    internal bool IsInflated(string textureName) =>
        (inflated != null && inflated.ContainsKey(textureName)) || (prepared != null && prepared.ContainsKey(textureName));

    /// <summary>Makes the pictures inflated ahead into textures (main thread), each handed to <paramref name="made"/>.</summary>
    internal void PrepareTextures(Action<Texture> made)
    {
        if (inflated == null || inflated.Count == 0) return;
        prepared ??= new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var (name, (w, h, px)) in inflated)
        {
            var texture = new Texture(name, w, h, px);
            prepared[name] = texture;
            made(texture);
        }
        inflated.Clear();
    }

    /// <summary>The texture made ahead for <paramref name="textureName"/>, handed out once.</summary>
    internal Texture? TakePrepared(string textureName) =>
        prepared != null && prepared.Remove(textureName, out var t) ? t : null;

    /// <summary>Frees the textures made ahead that no load took (and the backend's copies of them).</summary>
    internal void DropPrepared()
    {
        inflated?.Clear();
        if (prepared == null) return;
        foreach (var t in prepared.Values) EngineObject.DiscardNow(t);
        prepared.Clear();
    }

    /// <summary>
    /// Inflates every texture now, several at once, for the first uses to take. A damaged one is
    /// left for its first use to report. Call it before the contents are shared with other threads.
    /// </summary>
    internal void InflateAllTextures()
    {
        var textures = Entries.Where(e => e.Kind == AssetKind.Texture).ToArray();
        if (textures.Length == 0) return;
        var pixels = new (int, int, byte[])[textures.Length];
        // Two at a time: the screen still showing keeps the main thread and the driver's own
        // rendering threads busy, and a second to read ahead is long enough.
        Parallel.For(0, textures.Length, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
        {
            try { pixels[i] = BundleReader.DecodeTexture(Payload(textures[i]), textures[i].Name); }
            catch (BundleFormatException) { }
        });
        inflated = new Dictionary<string, (int, int, byte[])>(StringComparer.Ordinal);
        for (int i = 0; i < textures.Length; i++)
            if (pixels[i].Item3 != null) inflated[textures[i].Name] = pixels[i];
    }
}

public static class BundleReader
{
    /// <summary>The largest texture side a bundle may hold (our atlases are at most 2048).</summary>
    public const int MaxTextureSide = 4096;

    /// <summary>
    /// The inflated pixels all textures of one bundle may declare together: the menu's three
    /// 2048² atlases take 48 MB. Checked before anything is inflated.
    /// </summary>
    public const long MaxPixelBytesPerBundle = 64L << 20;

    /// <summary>The largest bundle file that is read at all (the biggest we ship is under 2 MB).</summary>
    public const long MaxFileBytes = 16L << 20;

    const int HeaderBytes = 4 + 2 + 2 + 2 + 4;
    // u16 name length, u8 kind, u32 offset, u32 length: the least a table row takes.
    const int MinRowBytes = 2 + 1 + 4 + 4;
    const int TextureHeaderBytes = 10;

    /// <summary>
    /// Reads and parses a bundle file. The file must pass <see cref="FileChecks"/> (a regular file
    /// no larger than <see cref="MaxFileBytes"/>, inside <paramref name="contentFolder"/> when one
    /// is given), and its header is checked before the rest of it is read.
    /// </summary>
    public static BundleContents ReadFile(string path, string? contentFolder = null)
    {
        var check = FileChecks.Check(path, MaxFileBytes, contentFolder);
        if (!check.Ok)
        {
            if (check.Verdict == FileVerdict.Missing) throw new FileNotFoundException(check.Reason);
            throw new BundleFormatException(check.Reason);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = Math.Min(check.Length, MaxFileBytes);
        if (length < HeaderBytes) throw new BundleFormatException("file too short for a bundle header");
        var data = new byte[length];
        stream.ReadExactly(data, 0, 8);
        CheckMagicAndVersion(data);
        int read = 8;
        while (read < data.Length)
        {
            int n = stream.Read(data, read, data.Length - read);
            if (n == 0) throw new BundleFormatException($"file ended at {read} of {length} bytes");
            read += n;
        }
        return Parse(data);
    }

    static void CheckMagicAndVersion(byte[] data)
    {
        if (!data.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic)) throw new BundleFormatException("not a bundle (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != BundleFormat.Version) throw new BundleFormatException($"unsupported bundle version {version}");
    }

    public static BundleContents Parse(byte[] data)
    {
        if (data == null || data.Length < HeaderBytes) throw new BundleFormatException("file too short for a bundle header");
        CheckMagicAndVersion(data);
        int pos = 8;
        string bundleName = ReadString(data, ref pos);
        uint count = ReadU32(data, ref pos);
        if (count > BundleFormat.MaxAssets || (long)count * MinRowBytes > data.Length - pos)
            throw new BundleFormatException($"asset count {count} is implausible for a file of {data.Length} bytes");

        var entries = new List<BundleEntry>((int)count);
        var byName = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = ReadString(data, ref pos);
            if (pos >= data.Length) throw new BundleFormatException("asset table is truncated");
            var kind = (AssetKind)data[pos++];
            uint offset = ReadU32(data, ref pos);
            uint length = ReadU32(data, ref pos);
            if (!Enum.IsDefined(kind)) throw new BundleFormatException($"asset {name} has unknown kind {(int)kind}");
            if ((ulong)offset + length > (ulong)data.Length) throw new BundleFormatException($"asset {name} points past the end of the file");
            var entry = new BundleEntry(name, kind, (int)offset, (int)length);
            if (!byName.TryAdd(name, entry)) throw new BundleFormatException($"asset {name} is listed twice");
            entries.Add(entry);
        }

        long pixelBytes = 0;
        var sizes = new Dictionary<string, (int w, int h)>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.Kind != AssetKind.Texture) continue;
            var (w, h) = CheckTextureHeader(data.AsSpan(e.Offset, e.Length), e.Name);
            sizes[e.Name] = (w, h);
            pixelBytes += (long)w * h * 4;
            if (pixelBytes > MaxPixelBytesPerBundle)
                throw new BundleFormatException($"textures declare more than {MaxPixelBytesPerBundle >> 20} MB of pixels");
        }
        // A sprite is a region of a texture of its own bundle: never of a sprite (a sprite naming
        // itself or another sprite would chase itself for ever), never outside the picture.
        foreach (var e in entries)
        {
            if (e.Kind != AssetKind.Sprite) continue;
            var rec = ParseSprite(data.AsSpan(e.Offset, e.Length), e.Name);
            if (!sizes.TryGetValue(rec.Texture, out var size))
                throw new BundleFormatException($"sprite {e.Name} names {rec.Texture}, which is no texture of this bundle");
            var r = rec.Rect;
            if (r.x < 0 || r.y < 0 || r.x + r.width > size.w || r.y + r.height > size.h)
                throw new BundleFormatException($"sprite {e.Name} lies outside its {size.w}×{size.h} texture");
        }
        // A sprite list names sprites of its own bundle, one a line: never itself, a template or a list.
        foreach (var e in entries)
        {
            if (e.Kind != AssetKind.SpriteList) continue;
            foreach (var line in Encoding.UTF8.GetString(data, e.Offset, e.Length).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (!byName.TryGetValue(line, out var named) || named.Kind != AssetKind.Sprite)
                    throw new BundleFormatException($"sprite list {e.Name} names {line}, which is no sprite of this bundle");
        }
        return new BundleContents(bundleName, entries, data);
    }

    /// <summary>The texture's size, once its header is known to be sane and its payload could hold it.</summary>
    static (int, int) CheckTextureHeader(ReadOnlySpan<byte> p, string name)
    {
        if (p.Length < TextureHeaderBytes) throw new BundleFormatException($"texture {name} is truncated");
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(p);
        uint h = BinaryPrimitives.ReadUInt32LittleEndian(p[4..]);
        byte format = p[8], compression = p[9];
        if (w == 0 || h == 0 || w > MaxTextureSide || h > MaxTextureSide) throw new BundleFormatException($"texture {name} has implausible size {w}×{h}");
        if (format != 0) throw new BundleFormatException($"texture {name} has unknown pixel format {format}");
        long size = (long)w * h * 4;
        long body = p.Length - TextureHeaderBytes;
        // What the payload can hold, before any room is made for it: a damaged header must not make
        // the reader ask for memory the file could never fill (zlib packs at most ~1:1032).
        if (compression == 0 && body != size) throw new BundleFormatException($"texture {name} has {body} bytes for {size}");
        if (compression == 1 && body * 1032 + 64 < size) throw new BundleFormatException($"texture {name} is too short for {w}×{h}");
        if (compression > 1) throw new BundleFormatException($"texture {name} has unknown compression {compression}");
        return ((int)w, (int)h);
    }

    internal static (int, int, byte[]) DecodeTexture(ReadOnlySpan<byte> p, string name)
    {
        var (w, h) = CheckTextureHeader(p, name);
        int size = w * h * 4;
        var body = p[TextureHeaderBytes..];
        var pixels = new byte[size];
        if (p[9] == 0)
        {
            body.CopyTo(pixels);
            return (w, h, pixels);
        }
        try
        {
            using var z = new ZLibStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
            int read = 0;
            while (read < size)
            {
                int n = z.Read(pixels, read, size - read);
                if (n == 0) break;
                read += n;
            }
            if (read != size || z.ReadByte() != -1) throw new BundleFormatException($"texture {name} decompresses to the wrong size");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // A damaged stream surfaces as either, depending on where the decoder stops.
            throw new BundleFormatException($"texture {name} is corrupt: {e.Message}");
        }
        return (w, h, pixels);
    }

    internal readonly record struct SpriteRecord(string Texture, Rect Rect, System.Numerics.Vector2 Pivot, float PixelsPerUnit);

    internal static SpriteRecord ParseSprite(ReadOnlySpan<byte> p, string name)
    {
        var copy = p.ToArray();
        int pos = 0;
        string tex = ReadString(copy, ref pos);
        if (copy.Length - pos < 28) throw new BundleFormatException($"sprite {name} is truncated");
        float F(int i) => BinaryPrimitives.ReadSingleLittleEndian(copy.AsSpan(pos + i * 4));
        var rec = new SpriteRecord(tex, new Rect(F(0), F(1), F(2), F(3)), new System.Numerics.Vector2(F(4), F(5)), F(6));
        for (int i = 0; i < 7; i++)
            if (!float.IsFinite(F(i))) throw new BundleFormatException($"sprite {name} has a number that is not finite");
        if (!(rec.Rect.width > 0 && rec.Rect.height > 0 && rec.PixelsPerUnit > 0)) throw new BundleFormatException($"sprite {name} has an empty rectangle");
        return rec;
    }

    internal static Dictionary<string, string[]> ParseManifest(ReadOnlySpan<byte> p)
    {
        var data = p.ToArray();
        int pos = 0;
        uint count = ReadU32(data, ref pos);
        // Each bundle takes at least its name length and its dependency count.
        if (count > BundleFormat.MaxAssets || (long)count * 4 > data.Length - pos) throw new BundleFormatException($"manifest count {count} is implausible for {data.Length} bytes");
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string bundle = ReadString(data, ref pos);
            if (pos + 2 > data.Length) throw new BundleFormatException("manifest is truncated");
            int deps = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos));
            pos += 2;
            if (deps * 2 > data.Length - pos) throw new BundleFormatException($"manifest entry {bundle} lists {deps} dependencies in {data.Length - pos} bytes");
            var list = new string[deps];
            for (int d = 0; d < deps; d++) list[d] = ReadString(data, ref pos);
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
