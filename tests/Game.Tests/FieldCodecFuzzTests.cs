using System.Diagnostics;
using Game.Utils;
using Plinkaboo.Engine;
using Xunit.Abstractions;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// Damaged configuration fields, made by the bundle fuzzer's mutations of valid files: reading one
/// must end in values or a field format error, never another exception, a read past the end, or
/// memory out of proportion to the bytes. Each input is read with the layout it was written in and
/// with a shifted one, so counts land on text and text on counts. The default run has a short
/// budget; set PLINKABOO_FUZZ_SECONDS for a long one. Inputs that once broke the codec are kept
/// in the regression table.
/// </summary>
public class FieldCodecFuzzTests
{
    readonly ITestOutputHelper output;

    public FieldCodecFuzzTests(ITestOutputHelper output) => this.output = output;

    enum Kind { Byte, Bool, UInt16, Int16, Int32, Long, Float, String, Bytes, Ints, Floats, Strings, IntList, StringList }

    static readonly Kind[] AllKinds = Enum.GetValues<Kind>();

    /// <summary>Layouts of valid files, and their values.</summary>
    static (Kind[] layout, byte[] bytes)[] Seeds()
    {
        var activity = new List<Kind> { Kind.UInt16 };
        for (int i = 0; i < 3; i++) activity.AddRange(new[] { Kind.Byte, Kind.String, Kind.String, Kind.Float, Kind.Bool });
        var everyKind = AllKinds.Concat(AllKinds.Reverse()).ToArray();
        var collections = new[] { Kind.Strings, Kind.IntList, Kind.Bytes, Kind.StringList, Kind.Floats, Kind.Ints, Kind.Long };
        return new[] { activity.ToArray(), everyKind, collections }.Select(layout =>
        {
            using var ms = new MemoryStream();
            int n = 0;
            foreach (var k in layout) Write(ms, k, n++);
            return (layout, ms.ToArray());
        }).ToArray();
    }

    static void Write(MemoryStream ms, Kind kind, int n)
    {
        switch (kind)
        {
            case Kind.Byte: ParseUtil.WriteByte(ms, (byte)(n * 37)); break;
            case Kind.Bool: ParseUtil.WriteBool(ms, n % 2 == 0); break;
            case Kind.UInt16: ParseUtil.WriteUInt16(ms, 3 + n); break;
            case Kind.Int16: ParseUtil.WriteInt16(ms, -n); break;
            case Kind.Int32: ParseUtil.WriteInt32(ms, int.MinValue + n); break;
            case Kind.Long: ParseUtil.WriteLong(ms, long.MaxValue - n); break;
            case Kind.Float: ParseUtil.WriteFloat32(ms, 512.8f * n); break;
            case Kind.String: ParseUtil.WriteString(ms, n % 3 == 0 ? "prefabs/ui/eggview" : n % 3 == 1 ? "" : "héé🐣"); break;
            case Kind.Bytes: ParseUtil.WriteArray(ms, new byte[] { 0, 1, 255 }); break;
            case Kind.Ints: ParseUtil.WriteArray(ms, new[] { 1, -1, n }); break;
            case Kind.Floats: ParseUtil.WriteArray(ms, new[] { 0.5f, float.NaN }); break;
            case Kind.Strings: ParseUtil.WriteArray(ms, new[] { "a", "", "ü" }); break;
            case Kind.IntList: ParseUtil.WriteList(ms, new List<int> { n, 2 }); break;
            case Kind.StringList: ParseUtil.WriteList(ms, new List<string> { "BtnEgg", "sound_hen" }); break;
        }
    }

    /// <summary>Reads one field; returns something of it so that nothing is optimised away.</summary>
    static long Read(MemoryStream ms, Kind kind) => kind switch
    {
        Kind.Byte => ParseUtil.ReadByte(ms),
        Kind.Bool => ParseUtil.ReadBool(ms) ? 1 : 0,
        Kind.UInt16 => ParseUtil.ReadUInt16(ms),
        Kind.Int16 => ParseUtil.ReadInt16(ms),
        Kind.Int32 => ParseUtil.ReadInt32(ms),
        Kind.Long => ParseUtil.ReadLong(ms),
        Kind.Float => (long)ParseUtil.ReadFloat32(ms).GetHashCode(),
        Kind.String => ParseUtil.ReadString(ms).Length,
        Kind.Bytes => ParseUtil.ReadByteArray(ms)?.Length ?? -1,
        Kind.Ints => ParseUtil.ReadInt32Array(ms)?.Length ?? -1,
        Kind.Floats => ParseUtil.ReadFloat32Array(ms)?.Length ?? -1,
        Kind.Strings => ParseUtil.ReadStringArray(ms)?.Sum(s => s.Length) ?? -1,
        Kind.IntList => ParseUtil.ReadInt32List(ms).Count,
        _ => ParseUtil.ReadStringList(ms).Sum(s => s.Length),
    };

    /// <summary>
    /// Reads the input as <paramref name="layout"/> from <paramref name="shift"/> on, then as further
    /// fields until the bytes run out; true when it ended in a format error.
    /// </summary>
    static bool Exercise(byte[] input, Kind[] layout, int shift)
    {
        using var ms = new MemoryStream(input, writable: false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool refused = false;
        try
        {
            for (int i = 0; ms.Position < ms.Length; i++)
            {
                Read(ms, layout[(i + shift) % layout.Length]);
                if (ms.Position > ms.Length) throw new InvalidOperationException($"read past the end: position {ms.Position} of {ms.Length}");
            }
        }
        catch (FieldFormatException e) when (e.Offset >= 0 && e.Offset <= input.Length)
        {
            refused = true;
        }
        // What reading made is bounded by what the bytes hold: a UTF-16 letter or a reference per
        // byte, with room for the exception that may end it.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        if (made > 8L * input.Length + 64 * 1024) throw new InvalidOperationException($"{made} bytes made for {input.Length} of input");
        return refused;
    }

    [Fact]
    public void MutatedFieldsReadAsValuesOrFormatErrorsAndNothingElse()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("PLINKABOO_FUZZ_SECONDS"), out var s) ? s : 1.5;
        var seeds = Seeds();
        foreach (var (layout, bytes) in seeds) Exercise(bytes, layout, 0); // valid files read whole, warming up
        int seed = Environment.TickCount;
        var rng = new Rng(seed);
        var watch = Stopwatch.StartNew();
        long runs = 0, formatErrors = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var (layout, bytes) = seeds[runs % seeds.Length];
            var input = FileMutations.Mutate(bytes, rng);
            int shift = runs % 4 == 3 ? rng.Range(1, layout.Length) : 0;
            try
            {
                if (Exercise(input, layout, shift)) formatErrors++;
            }
            catch (Exception e)
            {
                var dir = Environment.GetEnvironmentVariable("PLINKABOO_CAPTURE_DIR") ?? Path.Combine(Path.GetTempPath(), "plinkaboo-captures");
                Directory.CreateDirectory(dir);
                var keep = Path.Combine(dir, $"codec-crash-{runs}.bin");
                File.WriteAllBytes(keep, input);
                Assert.Fail($"input {keep} (layout {runs % seeds.Length}, shift {shift}) broke the codec: {e}");
            }
            runs++;
        }
        output.WriteLine($"field codec fuzz: {runs} inputs ({formatErrors} refused as format errors) in {watch.Elapsed.TotalSeconds:0.0} s, seed {seed}, no failure");
        Assert.True(runs > 1000, $"only {runs} inputs in {seconds} s");
    }

    /// <summary>Inputs that once broke the codec: (layout index, shift, bytes).</summary>
    public static TheoryData<int, int, string> Regressions => new()
    {
        // A string count of 0x8000 or more, which a signed reader takes for a negative length.
        { 0, 0, "0003" + "2B" + "8000" },
    };

    [Theory]
    [MemberData(nameof(Regressions))]
    public void InputsThatOnceBrokeTheCodecAreFormatErrorsNow(int layout, int shift, string hex)
    {
        Assert.True(Exercise(Convert.FromHexString(hex), Seeds()[layout].layout, shift));
    }
}
