using System.Diagnostics.CodeAnalysis;

namespace Game.Manager
{
    /// <summary>
    /// The one-byte scramble of shipped configuration files: the byte at <see cref="POSITION"/> is
    /// exclusive-ored with <see cref="MASK"/>, in place. The same operation scrambles (in the
    /// content build) and restores (in <see cref="ConfigManager"/>), so both use this one table.
    /// It falls in a file's first field, so a file read without undoing it is wrong from its start.
    /// A file too short to hold that byte is left as it is.
    /// </summary>
    public static class ConfigScramble
    {
        public const int POSITION = 1;
        public const byte MASK = 0x5A;

        [return: NotNullIfNotNull(nameof(data))]
        public static byte[]? Apply(byte[]? data)
        {
            if (data != null && data.Length > POSITION) data[POSITION] ^= MASK;
            return data;
        }
    }
}
