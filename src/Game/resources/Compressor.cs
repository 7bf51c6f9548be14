using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Utils
{
    /// <summary>
    /// Byte arrays to and from the gzip format (RFC 1952), through the standard library's codec,
    /// one gzip member per array.
    /// </summary>
    public static class Compressor
    {
        const int CHUNK = 1024;
        const int HEADER = 10;
        const int TRAILER = 8;

        /// <summary>
        /// The member of no bytes: header, an empty final fixed-code block, CRC 0 and length 0. The
        /// standard library's stream writes nothing at all when given nothing, which is not gzip.
        /// </summary>
        static readonly byte[] EmptyMember = Convert.FromHexString("1F8B08000000000000FF" + "0300" + "00000000" + "00000000");

        public static byte[] Compress(byte[] bytes)
        {
            if (bytes == null || bytes.Length == 0) return (byte[])EmptyMember.Clone();
            using var ms = new MemoryStream();
            using (var gzip = new GZipStream(ms, CompressionMode.Compress, leaveOpen: true))
                gzip.Write(bytes);
            return ms.ToArray();
        }

        /// <exception cref="InvalidDataException">the bytes are not a whole gzip member: not gzip, damaged, or cut short</exception>
        public static byte[] Uncompress(byte[] bytes)
        {
            if (bytes == null || bytes.Length < HEADER + TRAILER) throw new InvalidDataException("too short for gzip data");
            byte[] result;
            using (var input = new MemoryStream(bytes, writable: false))
            using (var gzip = new GZipStream(input, CompressionMode.Decompress))
            using (var output = new MemoryStream())
            {
                var chunk = new byte[CHUNK];
                int n;
                while ((n = gzip.Read(chunk, 0, CHUNK)) > 0) output.Write(chunk, 0, n);
                result = output.ToArray();
            }
            // The decoder checks the checksum when it reaches the trailer, but data cut short just
            // ends: the trailer's length field must then disagree with what came out.
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
            if (length != unchecked((uint)result.Length)) throw new InvalidDataException("gzip data is cut short or damaged");
            return result;
        }
    }
}
