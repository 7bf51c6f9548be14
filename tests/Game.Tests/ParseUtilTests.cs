/*
 * Checks ParseUtil's binary fields in both directions: what its writers put in a stream, what its
 * readers take out, and how each side refuses what it cannot handle. RoundTrips pairs a writer
 * with a reader for each named case, and one theory runs them all between guard bytes. Malformed
 * names a reader, the bytes to feed it and part of the expected message; the Readers table turns
 * that name into a call and also serves the memory test. The cases fix the format as big-endian,
 * with a 16-bit count before strings, arrays and lists, and at most 2048 UTF-8 bytes in a string.
 */
using Game.Utils;

namespace Plinkaboo.Game.Tests;

/// <summary>The field codec: the bytes of every kind at its boundaries, and what damaged bytes give.</summary>
public class ParseUtilTests
{
    /// <summary>One field: how to write it, how to read it, what reads back, and (when it matters) the exact bytes.</summary>
    sealed record Field(Action<MemoryStream> Write, Func<MemoryStream, object?> Read, object? Expected, string? Hex = null);

    /// <summary>
    /// Without an expected value the string must read back as itself. Null needs one, because it is
    /// written as a zero count and comes back as an empty string.
    /// </summary>
    static Field Str(string? s, string? expected = null, string? hex = null) => new(ms => ParseUtil.WriteString(ms, s), ParseUtil.ReadString, expected ?? s, hex);

    /// <summary>
    /// Exactly at the string limit; one byte more is refused. Static fields are initialized in
    /// textual order, and RoundTrips takes the values of these four while it is being built, so
    /// they must stay declared above it.
    /// </summary>
    static readonly string Ascii2048 = new('x', 2048);
    // 682 three-byte letters and two ASCII ones: 2048 bytes, 684 characters.
    static readonly string Wide2048 = new string('€', 682) + "ab";
    /// <summary>
    /// 65535 elements, −32768 to 32766, are the most a 16-bit count can express. The values all
    /// differ, so a lost or swapped element would show.
    /// </summary>
    static readonly int[] ManyInts = Enumerable.Range(-32768, 65535).ToArray();
    /// <summary>
    /// An empty string still costs its two count bytes, so this array takes 2 + 65535 × 2 = 131072
    /// bytes in the stream.
    /// </summary>
    static readonly string[] ManyEmpty = Enumerable.Repeat("", 65535).ToArray();

    /// <summary>
    /// Keys are the test names and must be unique: this initializer assigns by index, so a repeated
    /// key would silently replace the earlier case. Hex is the field alone, count included: "héé"
    /// is 1 + 2 + 2 = 5 bytes, hence 0005 and then 68 C3A9 C3A9. Results are compared as objects,
    /// so expected numbers carry the reader's type, such as 65535u for ReadUInt16 and plain −2 for
    /// ReadInt16. An empty or null array reads back as null, while an empty or null list reads back
    /// as an empty list.
    /// </summary>
    static readonly Dictionary<string, Field> RoundTrips = new()
    {
        ["byte 0"] = new(ms => ParseUtil.WriteByte(ms, 0), ms => ParseUtil.ReadByte(ms), (byte)0, "00"),
        ["byte 255"] = new(ms => ParseUtil.WriteByte(ms, 255), ms => ParseUtil.ReadByte(ms), (byte)255, "FF"),
        ["bool true"] = new(ms => ParseUtil.WriteBool(ms, true), ms => ParseUtil.ReadBool(ms), true, "01"),
        ["bool false"] = new(ms => ParseUtil.WriteBool(ms, false), ms => ParseUtil.ReadBool(ms), false, "00"),
        ["uint16 0x1234"] = new(ms => ParseUtil.WriteUInt16(ms, 0x1234), ms => ParseUtil.ReadUInt16(ms), 0x1234u, "1234"),
        ["uint16 65535 (uint)"] = new(ms => ParseUtil.WriteUInt16(ms, 65535u), ms => ParseUtil.ReadUInt16(ms), 65535u, "FFFF"),
        ["uint16 keeps the low bits of -1"] = new(ms => ParseUtil.WriteUInt16(ms, -1), ms => ParseUtil.ReadUInt16(ms), 65535u, "FFFF"),
        ["uint16 keeps the low bits of 0x12345"] = new(ms => ParseUtil.WriteUInt16(ms, 0x12345), ms => ParseUtil.ReadUInt16(ms), 0x2345u, "2345"),
        ["int16 -2"] = new(ms => ParseUtil.WriteInt16(ms, -2), ms => ParseUtil.ReadInt16(ms), -2, "FFFE"),
        ["int16 -2 read unsigned"] = new(ms => ParseUtil.WriteInt16(ms, -2), ms => ParseUtil.ReadUInt16(ms), 65534u, "FFFE"),
        ["int16 min"] = new(ms => ParseUtil.WriteInt16(ms, short.MinValue), ms => ParseUtil.ReadInt16(ms), -32768, "8000"),
        ["int16 max"] = new(ms => ParseUtil.WriteInt16(ms, short.MaxValue), ms => ParseUtil.ReadInt16(ms), 32767, "7FFF"),
        ["int32 1"] = new(ms => ParseUtil.WriteInt32(ms, 1), ms => ParseUtil.ReadInt32(ms), 1, "00000001"),
        ["int32 min"] = new(ms => ParseUtil.WriteInt32(ms, int.MinValue), ms => ParseUtil.ReadInt32(ms), int.MinValue, "80000000"),
        ["int32 max"] = new(ms => ParseUtil.WriteInt32(ms, int.MaxValue), ms => ParseUtil.ReadInt32(ms), int.MaxValue, "7FFFFFFF"),
        ["long -1"] = new(ms => ParseUtil.WriteLong(ms, -1), ms => ParseUtil.ReadLong(ms), -1L, "FFFFFFFFFFFFFFFF"),
        ["long min"] = new(ms => ParseUtil.WriteLong(ms, long.MinValue), ms => ParseUtil.ReadLong(ms), long.MinValue, "8000000000000000"),
        ["long 0x0102030405060708"] = new(ms => ParseUtil.WriteLong(ms, 0x0102030405060708), ms => ParseUtil.ReadLong(ms), 0x0102030405060708L, "0102030405060708"),
        ["float 1"] = new(ms => ParseUtil.WriteFloat32(ms, 1f), ms => ParseUtil.ReadFloat32(ms), 1f, "3F800000"),
        ["float -0"] = new(ms => ParseUtil.WriteFloat32(ms, -0f), ms => ParseUtil.ReadFloat32(ms), -0f, "80000000"),
        ["float NaN"] = new(ms => ParseUtil.WriteFloat32(ms, float.NaN), ms => ParseUtil.ReadFloat32(ms), float.NaN),
        ["float smallest"] = new(ms => ParseUtil.WriteFloat32(ms, float.Epsilon), ms => ParseUtil.ReadFloat32(ms), float.Epsilon, "00000001"),
        ["float max"] = new(ms => ParseUtil.WriteFloat32(ms, float.MaxValue), ms => ParseUtil.ReadFloat32(ms), float.MaxValue, "7F7FFFFF"),
        ["float -infinity"] = new(ms => ParseUtil.WriteFloat32(ms, float.NegativeInfinity), ms => ParseUtil.ReadFloat32(ms), float.NegativeInfinity, "FF800000"),
        ["string abc"] = Str("abc", hex: "0003616263"),
        ["string null"] = Str(null, "", "0000"),
        ["string empty"] = Str("", "", "0000"),
        ["string counts bytes, not letters"] = Str("héé", hex: "000568C3A9C3A9"),
        ["string of four-byte letters"] = Str("🐣🐥", hex: "0008F09F90A3F09F90A5"),
        ["string of 2048 ASCII bytes"] = Str(Ascii2048),
        ["string of 2048 bytes of wide letters"] = Str(Wide2048),
        ["string with a zero letter"] = Str("a\0b", hex: "0003610062"),
        ["byte array empty reads as none"] = new(ms => ParseUtil.WriteArray(ms, Array.Empty<byte>()), ParseUtil.ReadByteArray, null, "0000"),
        ["byte array null"] = new(ms => ParseUtil.WriteArray(ms, (byte[]?)null), ParseUtil.ReadByteArray, null, "0000"),
        ["byte array 0 and 255"] = new(ms => ParseUtil.WriteArray(ms, new byte[] { 0, 255 }), ParseUtil.ReadByteArray, new byte[] { 0, 255 }, "000200FF"),
        ["byte array of 65535"] = new(ms => ParseUtil.WriteArray(ms, new byte[65535]), ParseUtil.ReadByteArray, new byte[65535]),
        ["int array empty reads as none"] = new(ms => ParseUtil.WriteArray(ms, Array.Empty<int>()), ParseUtil.ReadInt32Array, null, "0000"),
        ["int array min, -1, max"] = new(ms => ParseUtil.WriteArray(ms, new[] { int.MinValue, -1, int.MaxValue }), ParseUtil.ReadInt32Array,
            new[] { int.MinValue, -1, int.MaxValue }, "0003" + "80000000" + "FFFFFFFF" + "7FFFFFFF"),
        ["int array of 65535"] = new(ms => ParseUtil.WriteArray(ms, ManyInts), ParseUtil.ReadInt32Array, ManyInts),
        ["float array empty reads as none"] = new(ms => ParseUtil.WriteArray(ms, Array.Empty<float>()), ParseUtil.ReadFloat32Array, null, "0000"),
        ["float array"] = new(ms => ParseUtil.WriteArray(ms, new[] { 1f, -2.5f }), ParseUtil.ReadFloat32Array, new[] { 1f, -2.5f }, "0002" + "3F800000" + "C0200000"),
        ["string array empty reads as none"] = new(ms => ParseUtil.WriteArray(ms, Array.Empty<string>()), ParseUtil.ReadStringArray, null, "0000"),
        ["string array with null and non-ASCII"] = new(ms => ParseUtil.WriteArray(ms, new string?[] { "ü", null, "" }!), ParseUtil.ReadStringArray,
            new[] { "ü", "", "" }, "0003" + "0002C3BC" + "0000" + "0000"),
        ["string array of 65535 empty strings"] = new(ms => ParseUtil.WriteArray(ms, ManyEmpty), ParseUtil.ReadStringArray, ManyEmpty),
        ["int list empty reads as empty"] = new(ms => ParseUtil.WriteList(ms, new List<int>()), ParseUtil.ReadInt32List, new List<int>(), "0000"),
        ["int list null reads as empty"] = new(ms => ParseUtil.WriteList(ms, (List<int>?)null), ParseUtil.ReadInt32List, new List<int>(), "0000"),
        ["int list keeps order"] = new(ms => ParseUtil.WriteList(ms, new List<int> { 3, -1 }), ParseUtil.ReadInt32List, new List<int> { 3, -1 }, "0002" + "00000003" + "FFFFFFFF"),
        ["int list of 65535"] = new(ms => ParseUtil.WriteList(ms, ManyInts.ToList()), ParseUtil.ReadInt32List, ManyInts.ToList()),
        ["string list empty reads as empty"] = new(ms => ParseUtil.WriteList(ms, new List<string>()), ParseUtil.ReadStringList, new List<string>(), "0000"),
        ["string list of a 2048-byte string"] = new(ms => ParseUtil.WriteList(ms, new List<string> { Wide2048, "é" }), ParseUtil.ReadStringList, new List<string> { Wide2048, "é" }),
        ["string list of 65535 empty strings"] = new(ms => ParseUtil.WriteList(ms, ManyEmpty.ToList()), ParseUtil.ReadStringList, ManyEmpty.ToList()),
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks up the delegates by name, so each case
    /// is reported under a readable string.
    /// </summary>
    public static TheoryData<string> RoundTripNames => new(RoundTrips.Keys);

    /// <summary>
    /// Places the field between two guard bytes, so that a writer which ignores the position or a
    /// reader which takes a byte too many is caught. For "bool true" the stream is AA 01 55: the
    /// hex check sees 01, reading starts at position 1 and must stop at 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTripNames))]
    public void EveryKindRoundTripsAtItsBoundaries(string name)
    {
        var field = RoundTrips[name];
        using var ms = new MemoryStream();
        ms.WriteByte(0xAA); // writers append at the position; readers take from it
        field.Write(ms);
        ms.WriteByte(0x55);
        var bytes = ms.ToArray();
        // Skips the leading guard and drops both from the length, leaving just the field's own
        // bytes.
        if (field.Hex != null) Assert.Equal(field.Hex, Convert.ToHexString(bytes, 1, bytes.Length - 2));

        ms.Position = 1;
        Assert.Equal(field.Expected, field.Read(ms));
        Assert.Equal(bytes.Length - 1, ms.Position); // the field and nothing more
    }

    /// <summary>Damaged or hostile bytes, each for the reader that meets them.</summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "byte", "", "ends before a byte" },
        { "bool", "", "ends before a bool" },
        { "uint16", "12", "ends inside a 16-bit number" },
        { "int32", "000000", "ends inside a 32-bit number" },
        { "long", "01020304050607", "ends inside a 64-bit number" },
        { "float", "3F80", "ends inside a float" },
        { "string", "0005616263", "string of 5 bytes runs past the end (3 left)" },
        // A count of 32768 or more is a long string, not a negative one.
        { "string", "8000" + new string('6', 8), "string of 32768 bytes is longer than the 2048" },
        { "string", "0801" + string.Concat(Enumerable.Repeat("61", 2049)), "string of 2049 bytes is longer than the 2048" },
        { "string", "FFFF", "string of 65535 bytes is longer than the 2048" },
        { "string", "0002C328", "not valid UTF-8" },
        { "string", "0001", "string of 1 bytes runs past the end (0 left)" },
        { "byte array", "0003AABB", "byte array of 3 elements runs past the end (2 bytes left)" },
        // Counts the rest of the stream cannot hold are refused before any room is made for them.
        { "int array", "FFFF00000001", "integer array of 65535 elements runs past the end (4 bytes left)" },
        { "float array", "000200000000", "float array of 2 elements runs past the end (4 bytes left)" },
        { "string array", "FFFF0000", "string array of 65535 elements runs past the end (2 bytes left)" },
        { "string array", "000200030000", "string of 3 bytes runs past the end (2 left)" },
        { "int list", "0001", "integer list of 1 elements runs past the end (0 bytes left)" },
        { "string list", "00030000000000", "string list of 3 elements runs past the end (5 bytes left)" },
        { "string list", "0001FFFF", "string of 65535 bytes is longer" },
    };

    /// <summary>
    /// Keys must match the first column of Malformed, since an unknown name fails the lookup
    /// instead of testing anything. Readers that return numbers or bools are wrapped in lambdas
    /// because a method group returning a value type does not convert to a delegate returning
    /// object; those returning strings, arrays and lists are passed directly.
    /// </summary>
    static readonly Dictionary<string, Func<MemoryStream, object?>> Readers = new()
    {
        ["byte"] = ms => ParseUtil.ReadByte(ms),
        ["bool"] = ms => ParseUtil.ReadBool(ms),
        ["uint16"] = ms => ParseUtil.ReadUInt16(ms),
        ["int32"] = ms => ParseUtil.ReadInt32(ms),
        ["long"] = ms => ParseUtil.ReadLong(ms),
        ["float"] = ms => ParseUtil.ReadFloat32(ms),
        ["string"] = ParseUtil.ReadString,
        ["byte array"] = ParseUtil.ReadByteArray,
        ["int array"] = ParseUtil.ReadInt32Array,
        ["float array"] = ParseUtil.ReadFloat32Array,
        ["string array"] = ParseUtil.ReadStringArray,
        ["int list"] = ParseUtil.ReadInt32List,
        ["string list"] = ParseUtil.ReadStringList,
    };

    /// <summary>
    /// Each row must fail at the check its message describes. For "0005616263" the count says 5 and
    /// 3 bytes follow. In C328 the second byte cannot continue the first, so the text is not UTF-8.
    /// String collections are measured at two bytes an element at least: 3 elements need 6, so 5
    /// left is refused at the count, whereas "000200030000" has the 4 bytes that 2 elements need,
    /// passes that check and fails inside its first string, which claims 3 bytes with 2 left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void DamagedFieldsAreFormatErrorsThatSayWhatIsWrong(string reader, string hex, string problem)
    {
        // The extra leading byte makes the field start at position 1, so a reader that counted
        // from the start of the stream rather than from its position would report the wrong number
        // of bytes left.
        var bytes = Convert.FromHexString("77" + hex);
        using var ms = new MemoryStream(bytes);
        ms.Position = 1;
        // Assert.Throws accepts this exact type only, so an end-of-stream or index error escaping
        // from a reader fails the test.
        var e = Assert.Throws<FieldFormatException>(() => Readers[reader](ms));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("field at byte ", e.Message);
        Assert.True(ms.Position <= bytes.Length);
    }

    /// <summary>
    /// An int or float array of the claimed 65535 elements would take 262140 bytes, so making room
    /// before checking the count would by itself break the 64 KB limit below.
    /// </summary>
    [Fact]
    public void AHostileCountCostsNoMoreMemoryThanTheBytesThatCarryIt()
    {
        // 65535 claimed, 6 bytes there: nothing near 256 KB may be made for them.
        using var ms = new MemoryStream(Convert.FromHexString("FFFF000000000000"));
        // First calls can allocate for one-time setup, which would be charged to the readers if it
        // fell inside the measured stretch.
        ParseUtilWarmUp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // All readers share one stream, hence the rewind. Some succeed, such as the byte reader,
        // and others refuse the count; both outcomes are fine here, but any other exception fails
        // the test.
        foreach (var read in Readers.Values)
        {
            ms.Position = 0;
            try { read(ms); } catch (FieldFormatException) { }
        }
        // The limit covers all the readers together, including the exceptions they throw. The
        // counter belongs to the current thread, so work on other threads does not disturb it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    /// <summary>
    /// The two bytes are a count of 65535 with nothing after it, so the counted readers go through
    /// their refusal and its exception once before anything is measured.
    /// </summary>
    static void ParseUtilWarmUp()
    {
        using var ms = new MemoryStream(new byte[] { 0xFF, 0xFF });
        foreach (var read in Readers.Values)
        {
            ms.Position = 0;
            try { read(ms); } catch (FieldFormatException) { }
        }
    }

    /// <summary>
    /// The last name is handled by the switch's default arm, so a new name without an arm of its
    /// own would silently repeat the list case.
    /// </summary>
    public static TheoryData<string> Unwritable => new() { "string of 2049 bytes", "string with a broken surrogate", "array of 65536", "list of 65536" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void WritersRefuseWhatTheFormatCannotHoldAndWriteNothing(string what)
    {
        using var ms = new MemoryStream();
        // Each case is the smallest step past a limit: 683 three-byte letters are 2049 bytes
        // though only 683 characters, and 65536 is one more than a 16-bit count can hold. The lone
        // high surrogate has no UTF-8 form. The delegates only run inside Assert.Throws below.
        Action write = what switch
        {
            "string of 2049 bytes" => () => ParseUtil.WriteString(ms, new string('€', 683)),
            "string with a broken surrogate" => () => ParseUtil.WriteString(ms, "a\uD83D"),
            "array of 65536" => () => ParseUtil.WriteArray(ms, new int[65536]),
            _ => () => ParseUtil.WriteList(ms, Enumerable.Repeat("", 65536).ToList()),
        };
        // The type must be exactly ArgumentException. A strict .NET encoder throws the derived
        // EncoderFallbackException for a broken surrogate, and that would not pass if it came
        // through as it is.
        Assert.Throws<ArgumentException>(write);
        // A writer must finish its checks before its first byte, count included; otherwise a
        // refused value would leave half a field in the stream and shift everything written after
        // it.
        Assert.Equal(0, ms.Length);
    }
}
