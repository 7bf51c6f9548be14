/*
 * Turns folders of JSON field lists into bundles of encoded, scrambled text assets. Read walks the
 * folders and has Encode parse each file; WriteFields then goes through the fields in document
 * order and lets the Kinds table append each value's bytes to one stream. The value helpers at the
 * end throw ContentException, which WriteFields turns into a problem line, so one run can report
 * several bad fields. Success is judged by comparing the shared problem count before and after a
 * step. Nothing reaches the disk here: Writer only packs a finished plan for the caller to write.
 */
using System.Text.Json;
using Game.Manager;
using Game.Utils;
using Plinkaboo.Engine;

namespace Plinkaboo.ContentBuilder;

/// <summary>
/// content/config/&lt;bundle&gt;/&lt;file&gt;.json → bundle "prefabs/config/&lt;bundle&gt;" with one
/// Text asset "&lt;file&gt;" (lower case) per source, in name order: the source's typed fields
/// written with the game's field codec, then scrambled as the game's configuration loader expects.
/// A source is a JSON array of fields, each an object of one kind and its value
/// (<c>{ "string": "MUSIC" }</c>); an array inside it groups fields (one record per line) and is
/// written in place. Comments and trailing commas are accepted.
/// </summary>
public static class ConfigBundles
{
    /// <summary>
    /// ContentBuild cuts this many characters off a plan's bundle name to get the folder name back,
    /// so a plan's name must begin with it.
    /// </summary>
    public const string Prefix = "prefabs/config/";

    static readonly JsonDocumentOptions readOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The kinds a source may name, and how each writes its value.</summary>
    static readonly Dictionary<string, Action<MemoryStream, JsonElement>> Kinds = new(StringComparer.Ordinal)
    {
        ["byte"] = (ms, v) => ParseUtil.WriteByte(ms, (byte)Whole(v, byte.MinValue, byte.MaxValue)),
        ["bool"] = (ms, v) => ParseUtil.WriteBool(ms, v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException("is not true or false"),
        }),
        ["uint16"] = (ms, v) => ParseUtil.WriteUInt16(ms, (int)Whole(v, ushort.MinValue, ushort.MaxValue)),
        ["int16"] = (ms, v) => ParseUtil.WriteInt16(ms, (int)Whole(v, short.MinValue, short.MaxValue)),
        ["int32"] = (ms, v) => ParseUtil.WriteInt32(ms, (int)Whole(v, int.MinValue, int.MaxValue)),
        ["long"] = (ms, v) => ParseUtil.WriteLong(ms, Whole(v, long.MinValue, long.MaxValue)),
        ["float"] = (ms, v) => ParseUtil.WriteFloat32(ms, Float(v)),
        ["string"] = (ms, v) => ParseUtil.WriteString(ms, Text(v)),
        ["byte[]"] = (ms, v) => ParseUtil.WriteArray(ms, Items(v).Select(e => (byte)Whole(e, byte.MinValue, byte.MaxValue)).ToArray()),
        ["int32[]"] = (ms, v) => ParseUtil.WriteArray(ms, Items(v).Select(e => (int)Whole(e, int.MinValue, int.MaxValue)).ToArray()),
        ["float[]"] = (ms, v) => ParseUtil.WriteArray(ms, Items(v).Select(Float).ToArray()),
        ["string[]"] = (ms, v) => ParseUtil.WriteArray(ms, Items(v).Select(Text).ToArray()),
        // Lists are written as arrays are; the names say how the game's reader takes them.
        ["int32 list"] = (ms, v) => ParseUtil.WriteList(ms, Items(v).Select(e => (int)Whole(e, int.MinValue, int.MaxValue)).ToList()),
        ["string list"] = (ms, v) => ParseUtil.WriteList(ms, Items(v).Select(Text).ToList()),
    };

    /// <summary>
    /// The bytes are already scrambled, ready to be stored as they stand.
    /// </summary>
    public sealed record ConfigPlan(string BundleName, IReadOnlyList<(string asset, byte[] bytes)> Files);

    /// <summary>Every configuration bundle, or none of a folder with a problem (reported).</summary>
    public static List<ConfigPlan> Read(ContentLayout layout, Problems problems)
    {
        var plans = new List<ConfigPlan>();
        foreach (var folder in layout.ConfigFolders())
        {
            // Taken afresh for each folder, so that a problem in an earlier folder does not reject
            // this one.
            int before = problems.Count;
            var files = new List<(string, byte[])>();
            // The file system promises no order; sorting by ordinal path keeps the asset order the
            // same from one machine to the next.
            foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            {
                // Null means that Encode has already reported a problem. The loop goes on, so that
                // the folder's other files are checked in the same run.
                var bytes = Encode(path, layout.Display(path), problems);
                if (bytes != null) files.Add((Path.GetFileNameWithoutExtension(path).ToLowerInvariant(), ConfigScramble.Apply(bytes)));
            }
            // A folder whose only file is broken also ends with no files, but its problem count
            // has risen, so it is not reported as empty too.
            if (files.Count == 0 && problems.Count == before)
                problems.Add(layout.Display(folder), "a configuration folder needs at least one .json file of fields");
            if (problems.Count == before) plans.Add(new ConfigPlan(Prefix + Path.GetFileName(folder).ToLowerInvariant(), files));
        }
        return plans;
    }

    public static BundleWriter Writer(ConfigPlan plan)
    {
        var writer = new BundleWriter(plan.BundleName);
        foreach (var (asset, bytes) in plan.Files) writer.Add(asset, AssetKind.Text, bytes);
        return writer;
    }

    /// <summary>The source's fields as the codec writes them, unscrambled; none when it has a problem.</summary>
    internal static byte[]? Encode(string path, string file, Problems problems)
    {
        try
        {
            // The elements read below are views into this document, so they must be used up before
            // it is disposed; the result is a copy made by ToArray.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                problems.Add(file, "the file is not a list of fields ([ { \"kind\": value }, … ])");
                return null;
            }
            using var ms = new MemoryStream();
            // Passed by reference through the nested calls, so that numbering runs on across
            // groups instead of starting again in each.
            int index = 0;
            int before = problems.Count;
            WriteFields(ms, doc.RootElement, file, ref index, problems);
            // A field that failed leaves a gap in the stream, so the bytes are dropped as a whole
            // when anything was reported.
            return problems.Count == before ? ms.ToArray() : null;
        }
        catch (JsonException e)
        {
            problems.Add(file, $"not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A group adds no length or marker of its own: [{"byte":1},[{"byte":2},{"byte":3}]] gives the
    /// same bytes as the flat list, and its fields are numbered 1, 2 and 3.
    /// </summary>
    static void WriteFields(MemoryStream ms, JsonElement list, string file, ref int index, Problems problems)
    {
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Array)
            {
                WriteFields(ms, item, file, ref index, problems);
                continue;
            }
            // Counted before any check, so a bad field uses up its number too and messages count
            // from 1.
            index++;
            // EnumerateObject throws on anything but an object, hence the null, which the next
            // test refuses as well. A kind given twice in one object counts as two properties and
            // is refused.
            var props = item.ValueKind == JsonValueKind.Object ? item.EnumerateObject().ToList() : null;
            if (props is not { Count: 1 })
            {
                problems.Add(file, $"field {index}: not an object of one kind and its value, like {{ \"int32\": 3 }}");
                continue;
            }
            var (kind, value) = (props[0].Name, props[0].Value);
            if (!Kinds.TryGetValue(kind, out var write))
            {
                problems.Add(file, $"field {index}: unknown kind \"{kind}\" (kinds: {string.Join(", ", Kinds.Keys)})");
                continue;
            }
            try
            {
                write(ms, value);
            }
            catch (Exception e) when (e is ContentException or ArgumentException or InvalidOperationException)
            {
                problems.Add(file, $"field {index} ({kind}): {e.Message}");
            }
        }
    }

    /// <summary>
    /// The casts in Kinds rely on this range check: 256 as a byte is reported as outside 0 to 255
    /// rather than wrapping to 0. A number written as 3.0 is refused, since TryGetInt64 takes
    /// integer notation only.
    /// </summary>
    static long Whole(JsonElement v, long min, long max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw new ContentException($"{v.GetRawText()} is not a whole number");
        if (n < min || n > max) throw new ContentException($"{n} is outside {min} to {max}");
        return n;
    }

    /// <summary>
    /// TryGetSingle can succeed with infinity for a number that is too large, such as 1e39, so
    /// finiteness is tested separately.
    /// </summary>
    static float Float(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException($"{v.GetRawText()} is not a number");
        if (!v.TryGetSingle(out float f) || !float.IsFinite(f)) throw new ContentException($"{v.GetRawText()} is outside the range of a float");
        return f;
    }

    /// <summary>
    /// A JSON null is refused, while an empty string passes.
    /// </summary>
    static string Text(JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException($"{v.GetRawText()} is not a string");

    /// <summary>
    /// An empty list is accepted. Callers convert all the elements before the codec is called, so a
    /// bad element writes nothing of its array.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw new ContentException($"{v.GetRawText()} is not a list");
}
