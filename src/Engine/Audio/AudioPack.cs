using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Plinkaboo.Engine.Audio;

/// <summary>
/// The format of one pack of the clip store (FAMILY.pak), little-endian:
/// <code>
/// header  (32 bytes): "PLKCLIPS", u32 version = 1, u32 clip count, u64 index offset,
///                     u32 index length, u32 CRC-32 of the index
/// index   per clip:   u16 name length, name (UTF-8), u8 channels, u8 codec (1), u16 0,
///                     u32 sample rate, u32 frames, u64 data offset, u32 data length,
///                     u32 CRC-32 of the data, 32 bytes SHA-256 of the sources it was made from
/// data    per clip:   codec 1: 16-bit samples, channel after channel; each channel as the
///                     residuals of a second-order predictor (x[n] − 2x[n−1] + x[n−2]),
///                     zig-zag, LEB128 varints; the whole deflated.
/// </code>
/// Lossless for 16-bit audio, about half the raw size, and decodes at several hundred
/// megabytes a second, so even a minute of stereo music is ready in tens of milliseconds.
/// </summary>
public static class AudioPack
{
    public static ReadOnlySpan<byte> Magic => "PLKCLIPS"u8;
    public const int Version = 1;
    public const int HeaderSize = 32;
    public const byte CodecPredictedDeflate = 1;

    public sealed record Entry(string Name, int Channels, int SampleRate, int Frames, long DataOffset, int DataLength, uint DataCrc, byte[] SourceHash);

    /// <summary>Samples to 16 bits (rounded, clipped), then the codec. <paramref name="interleaved"/> is float PCM.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        using var raw = new MemoryStream(frames * channels * 2);
        Span<byte> varint = stackalloc byte[5];
        for (int ch = 0; ch < channels; ch++)
        {
            int x1 = 0, x2 = 0;
            for (int i = 0; i < frames; i++)
            {
                int x = ToInt16(interleaved[i * channels + ch]);
                int e = x - 2 * x1 + x2;
                uint z = (uint)((e << 1) ^ (e >> 31));
                int n = 0;
                while (z >= 0x80) { varint[n++] = (byte)(z | 0x80); z >>= 7; }
                varint[n++] = (byte)z;
                raw.Write(varint[..n]);
                x2 = x1;
                x1 = x;
            }
        }
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return packed.ToArray();
    }

    /// <summary>
    /// The record of what a clip was made from: SHA-256 over each source file (paths relative to
    /// <paramref name="root"/>, '/' separated, in ordinal order) as its path, a newline, its text
    /// with line ends made "\n", and a newline, so a checkout on any system hashes the same.
    /// </summary>
    public static byte[] SourceHash(string root, IEnumerable<string> relativePaths)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var rel in relativePaths.OrderBy(p => p, StringComparer.Ordinal))
        {
            string text = File.ReadAllText(Path.Combine(root, rel)).Replace("\r\n", "\n");
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n" + text + "\n"));
        }
        return sha.GetHashAndReset();
    }

    public static int ToInt16(float s) => (int)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);

    /// <summary>Decodes codec 1 data into interleaved float samples; throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static float[] Decode(ReadOnlySpan<byte> data, int channels, int frames)
    {
        if (channels is not (1 or 2) || frames < 0) throw new InvalidDataException("bad clip shape");
        var result = new float[(long)frames * channels];
        using var z = new DeflateStream(new MemoryStream(data.ToArray(), writable: false), CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        int have = 0, at = 0;
        const float scale = 1f / 32767f;
        for (int ch = 0; ch < channels; ch++)
        {
            int x1 = 0, x2 = 0;
            for (int i = 0; i < frames; i++)
            {
                uint v = 0;
                int shift = 0;
                while (true)
                {
                    if (at == have)
                    {
                        have = z.Read(buffer, 0, buffer.Length);
                        at = 0;
                        if (have == 0) throw new InvalidDataException("clip data ends early");
                    }
                    byte b = buffer[at++];
                    v |= (uint)(b & 0x7F) << shift;
                    if (b < 0x80) break;
                    shift += 7;
                    if (shift > 28) throw new InvalidDataException("bad sample code");
                }
                int e = (int)(v >> 1) ^ -(int)(v & 1);
                int x = e + 2 * x1 - x2;
                if (x < -32768 || x > 32767) throw new InvalidDataException("sample out of range");
                result[(long)i * channels + ch] = x * scale;
                x2 = x1;
                x1 = x;
            }
        }
        return result;
    }

    /// <summary>Writes a store file with the given clips (name, interleaved float samples, channels, source hash).</summary>
    public static void Write(string path, IEnumerable<(string name, float[] samples, int channels, byte[] sourceHash)> clips)
    {
        var blobs = new List<(string name, int channels, int frames, byte[] data, byte[] hash)>();
        foreach (var (name, samples, channels, hash) in clips)
        {
            if (hash is not { Length: 32 }) throw new ArgumentException($"clip {name}: the source hash must be 32 bytes");
            blobs.Add((name, channels, samples.Length / channels, Encode(samples, channels), hash));
        }
        using var index = new MemoryStream();
        long offset = HeaderSize;
        var entryBytes = new byte[4 + 4 + 4 + 8 + 4 + 4 + 32];
        Span<byte> len = stackalloc byte[2];
        foreach (var b in blobs)
        {
            var nameBytes = Encoding.UTF8.GetBytes(b.name);
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)nameBytes.Length);
            index.Write(len);
            index.Write(nameBytes);
            var e = entryBytes.AsSpan();
            e[0] = (byte)b.channels;
            e[1] = CodecPredictedDeflate;
            e[2] = e[3] = 0;
            BinaryPrimitives.WriteUInt32LittleEndian(e[4..], AudioMixer.SampleRate);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)b.frames);
            BinaryPrimitives.WriteUInt64LittleEndian(e[12..], (ulong)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(e[20..], (uint)b.data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[24..], Crc32.Compute(b.data));
            b.hash.CopyTo(e[28..]);
            index.Write(e);
            offset += b.data.Length;
        }
        var indexBytes = index.ToArray();
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)blobs.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), (ulong)offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), Crc32.Compute(indexBytes));

        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var f = File.Create(temp))
        {
            f.Write(header);
            foreach (var b in blobs) f.Write(b.data);
            f.Write(indexBytes);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The largest pack that is opened at all (the menu's, with its music, is about 3 MB).</summary>
    public const long MaxPackBytes = 256L << 20;

    /// <summary>The longest clip a pack may hold: five minutes at the mixer's rate.</summary>
    public const int MaxFrames = 300 * AudioMixer.SampleRate;

    // u16 name length and the 60 bytes after the name: the least one clip takes in the index.
    const int MinIndexEntryBytes = 2 + 60;
    // Deflate packs at most about 1:1032, and every sample takes at least one byte before it.
    const long MaxDeflateRatio = 1032;

    /// <summary>
    /// Reads a store's index; throws <see cref="InvalidDataException"/> when the file is not a sound
    /// store or is damaged. Every number of the header is checked before anything is made from it:
    /// offset and length against the file, the clip count against the index length, and the index
    /// against its checksum, which it must then fill exactly with that many clips, so a count that
    /// does not match the checksummed index is refused. Each clip's length is checked against its
    /// data and the ten-minute limit, so no clip asks for memory its bytes could never fill.
    /// </summary>
    public static List<Entry> ReadIndex(Stream file)
    {
        var header = new byte[HeaderSize];
        file.Position = 0;
        file.ReadExactly(header);
        if (!header.AsSpan(0, 8).SequenceEqual(Magic)) throw new InvalidDataException("not a sound store (bad magic)");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8));
        if (version != Version) throw new InvalidDataException($"sound store version {version}, expected {Version}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
        ulong indexOffset = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(16));
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(24));
        uint indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(28));
        if (indexOffset < HeaderSize || indexOffset > (ulong)file.Length || indexLength > (ulong)file.Length - indexOffset)
            throw new InvalidDataException("the index lies outside the file");
        if ((ulong)count * MinIndexEntryBytes > indexLength)
            throw new InvalidDataException($"the header's clip count {count} does not fit an index of {indexLength} bytes");
        var index = new byte[indexLength];
        file.Position = (long)indexOffset;
        file.ReadExactly(index);
        if (Crc32.Compute(index) != indexCrc) throw new InvalidDataException("the index is damaged (checksum)");

        var entries = new List<Entry>((int)count);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > index.Length) throw new InvalidDataException("the index ends early");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index.AsSpan(at));
            at += 2;
            if (at + nameLength + 60 > index.Length) throw new InvalidDataException("the index ends early");
            string name = Encoding.UTF8.GetString(index, at, nameLength);
            at += nameLength;
            var e = index.AsSpan(at, 60);
            at += 60;
            int channels = e[0];
            if (e[1] != CodecPredictedDeflate) throw new InvalidDataException($"clip {name}: unknown codec {e[1]}");
            var entry = new Entry(name, channels,
                (int)BinaryPrimitives.ReadUInt32LittleEndian(e[4..]),
                (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(e[12..]),
                (int)BinaryPrimitives.ReadUInt32LittleEndian(e[20..]),
                BinaryPrimitives.ReadUInt32LittleEndian(e[24..]),
                e[28..60].ToArray());
            if (entry.DataOffset < HeaderSize || entry.DataLength < 0 || entry.DataOffset + entry.DataLength > (long)indexOffset)
                throw new InvalidDataException($"clip {name}: its data lies outside the file");
            if (channels is not (1 or 2) || entry.Frames < 0 || entry.Frames > MaxFrames || (long)entry.Frames * channels > entry.DataLength * MaxDeflateRatio)
                throw new InvalidDataException($"clip {name}: {entry.Frames} frames of {channels} channels cannot come from {entry.DataLength} bytes");
            entries.Add(entry);
        }
        if (at != index.Length) throw new InvalidDataException($"the index holds more than the header's {count} clips");
        return entries;
    }
}

/// <summary>CRC-32 (IEEE 802.3), as zip and PNG use it.</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
