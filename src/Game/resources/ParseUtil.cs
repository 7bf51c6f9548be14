using System.Buffers.Binary;
using System.Text;

namespace Game.Utils
{
    /// <summary>
    /// Reads and writes typed fields over a memory stream: numbers big-endian, strings as UTF-8,
    /// strings, arrays and lists behind an unsigned 16-bit count. Configuration files arrive from
    /// bundles, so every reader treats the bytes as untrusted: a field that runs past the end, a
    /// count the remaining bytes cannot hold, a string over the format's 2048 bytes or bytes that
    /// are not UTF-8 end in a <see cref="FieldFormatException"/> before anything is allocated for
    /// them. Writers refuse values the format cannot hold instead of writing a damaged field.
    /// Scratch space lives on the stack, so the codec may be used from several threads at once.
    /// </summary>
    public static class ParseUtil
    {
        /// <summary>The largest count a string, array or list can carry.</summary>
        public const int MAX_COUNT = ushort.MaxValue;

        /// <summary>The largest string body, in UTF-8 bytes.</summary>
        public const int MAX_STRING_BYTES = 2048;

        static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        public static void WriteByte(MemoryStream ms, byte b) => ms.WriteByte(b);

        public static byte ReadByte(MemoryStream ms)
        {
            int b = ms.ReadByte();
            if (b < 0) throw FieldFormatException.Truncated(ms, "byte");
            return (byte)b;
        }

        public static void WriteBool(MemoryStream ms, bool i) => ms.WriteByte(i ? (byte)1 : (byte)0);

        /// <summary>Only the byte 1 is true.</summary>
        public static bool ReadBool(MemoryStream ms)
        {
            int b = ms.ReadByte();
            if (b < 0) throw FieldFormatException.Truncated(ms, "bool");
            return b == 1;
        }

        /// <summary>Writes the low 16 bits of <paramref name="val"/>.</summary>
        public static void WriteUInt16(MemoryStream ms, int val) => WriteUInt16(ms, unchecked((uint)val));

        /// <summary>Writes the low 16 bits of <paramref name="val"/>.</summary>
        public static void WriteUInt16(MemoryStream ms, uint val)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(b, unchecked((ushort)val));
            ms.Write(b);
        }

        public static uint ReadUInt16(MemoryStream ms)
        {
            Span<byte> b = stackalloc byte[2];
            Fill(ms, b, "16-bit number");
            return BinaryPrimitives.ReadUInt16BigEndian(b);
        }

        /// <summary>Writes the low 16 bits of <paramref name="val"/>.</summary>
        public static void WriteInt16(MemoryStream ms, int val) => WriteUInt16(ms, val);

        public static int ReadInt16(MemoryStream ms)
        {
            Span<byte> b = stackalloc byte[2];
            Fill(ms, b, "16-bit number");
            return BinaryPrimitives.ReadInt16BigEndian(b);
        }

        public static void WriteInt32(MemoryStream ms, int val)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, val);
            ms.Write(b);
        }

        public static int ReadInt32(MemoryStream ms)
        {
            Span<byte> b = stackalloc byte[4];
            Fill(ms, b, "32-bit number");
            return BinaryPrimitives.ReadInt32BigEndian(b);
        }

        public static void WriteLong(MemoryStream ms, long i)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64BigEndian(b, i);
            ms.Write(b);
        }

        public static long ReadLong(MemoryStream ms)
        {
            Span<byte> b = stackalloc byte[8];
            Fill(ms, b, "64-bit number");
            return BinaryPrimitives.ReadInt64BigEndian(b);
        }

        public static void WriteFloat32(MemoryStream ms, float i)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleBigEndian(b, i);
            ms.Write(b);
        }

        public static float ReadFloat32(MemoryStream ms)
        {
            Span<byte> b = stackalloc byte[4];
            Fill(ms, b, "float");
            return BinaryPrimitives.ReadSingleBigEndian(b);
        }

        /// <summary>A null or empty string is written as the count 0.</summary>
        /// <exception cref="ArgumentException">more than 2048 UTF-8 bytes, or not valid UTF-16</exception>
        public static void WriteString(MemoryStream ms, string? s)
        {
            if (string.IsNullOrEmpty(s))
            {
                WriteUInt16(ms, 0);
                return;
            }
            byte[] bytes;
            try
            {
                bytes = Utf8.GetBytes(s);
            }
            catch (EncoderFallbackException)
            {
                throw new ArgumentException("a string with a broken surrogate pair cannot be written as UTF-8", nameof(s));
            }
            if (bytes.Length > MAX_STRING_BYTES)
                throw new ArgumentException($"a string of {bytes.Length} UTF-8 bytes is longer than the {MAX_STRING_BYTES} a field holds", nameof(s));
            WriteUInt16(ms, bytes.Length);
            ms.Write(bytes);
        }

        /// <summary>Never null: the count 0 reads as the empty string.</summary>
        public static string ReadString(MemoryStream ms)
        {
            long start = ms.Position;
            int count = (int)ReadUInt16(ms);
            if (count == 0) return string.Empty;
            if (count > MAX_STRING_BYTES)
                throw new FieldFormatException(start, $"a string of {count} bytes is longer than the {MAX_STRING_BYTES} a field holds");
            if (count > Remaining(ms))
                throw new FieldFormatException(start, $"a string of {count} bytes runs past the end ({Remaining(ms)} left)");
            Span<byte> body = stackalloc byte[count];
            Fill(ms, body, "string");
            try
            {
                return Utf8.GetString(body);
            }
            catch (DecoderFallbackException)
            {
                throw new FieldFormatException(start, "a string is not valid UTF-8");
            }
        }

        public static void WriteArray(MemoryStream ms, byte[]? array)
        {
            WriteCount(ms, array?.Length ?? 0);
            if (array != null) ms.Write(array);
        }

        /// <summary>Null for the count 0.</summary>
        public static byte[]? ReadByteArray(MemoryStream ms)
        {
            int count = ReadCount(ms, 1, "byte array");
            if (count == 0) return null;
            var array = new byte[count];
            Fill(ms, array, "byte array");
            return array;
        }

        public static void WriteArray(MemoryStream ms, int[]? array)
        {
            WriteCount(ms, array?.Length ?? 0);
            if (array == null) return;
            foreach (var v in array) WriteInt32(ms, v);
        }

        /// <summary>Null for the count 0.</summary>
        public static int[]? ReadInt32Array(MemoryStream ms)
        {
            int count = ReadCount(ms, 4, "integer array");
            if (count == 0) return null;
            var array = new int[count];
            for (int i = 0; i < count; i++) array[i] = ReadInt32(ms);
            return array;
        }

        public static void WriteArray(MemoryStream ms, float[]? array)
        {
            WriteCount(ms, array?.Length ?? 0);
            if (array == null) return;
            foreach (var v in array) WriteFloat32(ms, v);
        }

        /// <summary>Null for the count 0.</summary>
        public static float[]? ReadFloat32Array(MemoryStream ms)
        {
            int count = ReadCount(ms, 4, "float array");
            if (count == 0) return null;
            var array = new float[count];
            for (int i = 0; i < count; i++) array[i] = ReadFloat32(ms);
            return array;
        }

        public static void WriteArray(MemoryStream ms, string[]? array)
        {
            WriteCount(ms, array?.Length ?? 0);
            if (array == null) return;
            foreach (var s in array) WriteString(ms, s);
        }

        /// <summary>Null for the count 0.</summary>
        public static string[]? ReadStringArray(MemoryStream ms)
        {
            // Each string takes at least its own 2-byte count.
            int count = ReadCount(ms, 2, "string array");
            if (count == 0) return null;
            var array = new string[count];
            for (int i = 0; i < count; i++) array[i] = ReadString(ms);
            return array;
        }

        public static void WriteList(MemoryStream ms, List<int>? list)
        {
            WriteCount(ms, list?.Count ?? 0);
            if (list == null) return;
            foreach (var v in list) WriteInt32(ms, v);
        }

        /// <summary>Never null: the count 0 reads as an empty list.</summary>
        public static List<int> ReadInt32List(MemoryStream ms)
        {
            int count = ReadCount(ms, 4, "integer list");
            var list = new List<int>(count);
            for (int i = 0; i < count; i++) list.Add(ReadInt32(ms));
            return list;
        }

        public static void WriteList(MemoryStream ms, List<string>? list)
        {
            WriteCount(ms, list?.Count ?? 0);
            if (list == null) return;
            foreach (var s in list) WriteString(ms, s);
        }

        /// <summary>Never null: the count 0 reads as an empty list.</summary>
        public static List<string> ReadStringList(MemoryStream ms)
        {
            int count = ReadCount(ms, 2, "string list");
            var list = new List<string>(count);
            for (int i = 0; i < count; i++) list.Add(ReadString(ms));
            return list;
        }

        /// <summary>Reverses the first 2 bytes in place.</summary>
        public static void Byte2Reverse(byte[] bytes) => Array.Reverse(bytes, 0, 2);

        /// <summary>Reverses the first 4 bytes in place.</summary>
        public static void Byte4Reverse(byte[] bytes) => Array.Reverse(bytes, 0, 4);

        /// <summary>Reverses the first 8 bytes in place.</summary>
        public static void Byte8Reverse(byte[] bytes) => Array.Reverse(bytes, 0, 8);

        static void WriteCount(MemoryStream ms, int count)
        {
            if (count > MAX_COUNT) throw new ArgumentException($"{count} elements are more than the {MAX_COUNT} a field holds");
            WriteUInt16(ms, count);
        }

        /// <summary>
        /// A count whose elements (each at least <paramref name="minBytesEach"/> long) the rest of the
        /// stream can hold: a damaged count never makes room for data that is not there.
        /// </summary>
        static int ReadCount(MemoryStream ms, int minBytesEach, string kind)
        {
            long start = ms.Position;
            int count = (int)ReadUInt16(ms);
            if ((long)count * minBytesEach > Remaining(ms))
                throw new FieldFormatException(start, $"a {kind} of {count} elements runs past the end ({Remaining(ms)} bytes left)");
            return count;
        }

        static long Remaining(MemoryStream ms) => Math.Max(0, ms.Length - ms.Position);

        static void Fill(MemoryStream ms, Span<byte> into, string kind)
        {
            long start = ms.Position;
            int read = 0;
            while (read < into.Length)
            {
                int n = ms.Read(into[read..]);
                if (n == 0) throw new FieldFormatException(start, $"the stream ends inside a {kind} ({read} of {into.Length} bytes)");
                read += n;
            }
        }
    }

    /// <summary>A field that cannot be read: truncated, over its limits, or not what its kind allows.</summary>
    public sealed class FieldFormatException : FormatException
    {
        public FieldFormatException(long offset, string problem) : base($"field at byte {offset}: {problem}")
        {
            Offset = offset;
        }

        /// <summary>Where the field begins in its stream.</summary>
        public long Offset { get; }

        internal static FieldFormatException Truncated(MemoryStream ms, string kind) =>
            new(ms.Position, $"the stream ends before a {kind}");
    }
}
