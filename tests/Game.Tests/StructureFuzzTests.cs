using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// A fuzzer that knows the formats: it takes the shipped bundles and sound packs apart into their
/// records and edits those (a sprite's texture name, a table row's offset, a count, a texture's
/// size, a sprite list's names, a word of a rig, an enum name, a number or a reference of a
/// template (to itself, too), the nesting of its objects, a clip's frame count
/// with its checksum made to match) so that its inputs get past the first checks, where byte
/// mutations stop. Each input goes through the real open and load path; none may throw, take
/// more than a few seconds, or allocate beyond the budget. The default run is short; set
/// PLINKABOO_STRUCTURE_FUZZ_SECONDS for a long one. A failing input is written to the temporary
/// folder; the kinds it found are kept as crafted cases in HostileFileTests.
/// </summary>
public class StructureFuzzTests
{
    const long AllocationBudget = 160L << 20;
    const double SecondsPerInput = 5;

    sealed class Asset
    {
        public required string name;
        public AssetKind kind;
        public required byte[] payload;
        public uint? offset, length;
    }

    sealed class Bundle
    {
        public required string name;
        public List<Asset> assets = new();
        public uint? count;

        public static Bundle Read(string path)
        {
            var c = BundleReader.ReadFile(path);
            var b = new Bundle { name = c.BundleName };
            foreach (var e in c.Entries) b.assets.Add(new Asset { name = e.Name, kind = e.Kind, payload = c.Payload(e).ToArray() });
            return b;
        }

        public Bundle Clone() => new() { name = name, count = count, assets = assets.Select(a => new Asset { name = a.name, kind = a.kind, payload = (byte[])a.payload.Clone(), offset = a.offset, length = a.length }).ToList() };

        /// <summary>The file, with whatever offsets, lengths and count the edits left, right or wrong.</summary>
        public byte[] ToArray()
        {
            using var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write(BundleFormat.Magic);
            w.Write(BundleFormat.Version);
            w.Write((ushort)0);
            Str(w, name);
            w.Write(count ?? (uint)assets.Count);
            long table = ms.Length + assets.Sum(a => 2 + Encoding.UTF8.GetByteCount(a.name) + 9);
            uint at = (uint)table;
            foreach (var a in assets)
            {
                Str(w, a.name);
                w.Write((byte)a.kind);
                w.Write(a.offset ?? at);
                w.Write(a.length ?? (uint)a.payload.Length);
                at += (uint)a.payload.Length;
            }
            foreach (var a in assets) w.Write(a.payload);
            return ms.ToArray();
        }

        static void Str(BinaryWriter w, string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            w.Write((ushort)b.Length);
            w.Write(b);
        }
    }

    static readonly uint[] Edges = { 0, 1, 2, 255, 4096, 4097, 8192, 65535, 65536, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF };
    static readonly string[] TypeNames = { "Client", "Camera", "Canvas", "PointerRouter", "SoundVoice", "PoolSet", "FPSDisplayer", "SceneController", "Picture", "SpriteDrawer", "StateAnimator", "Nope", "" };

    static uint Edge(Rng rng, uint near) => rng.Range(0, 3) == 0 ? near + (uint)rng.Range(-2, 3) : Edges[rng.Range(0, Edges.Length)];

    static T Pick<T>(Rng rng, IReadOnlyList<T> list) => list[rng.Range(0, list.Count)];

    static void EditBundle(Bundle b, Rng rng)
    {
        int edits = rng.Range(1, 4);
        for (int i = 0; i < edits && b.assets.Count > 0; i++)
        {
            var a = Pick(rng, b.assets);
            switch (rng.Range(0, 11))
            {
                case 0 when a.kind == AssetKind.Sprite:
                {
                    // The texture a sprite names: itself, another asset of any kind, nothing, or junk.
                    string target = rng.Range(0, 4) switch { 0 => a.name, 1 => Pick(rng, b.assets).name, 2 => "", _ => "no such" + rng.Range(0, 9) };
                    int old = BinaryPrimitives.ReadUInt16LittleEndian(a.payload);
                    var name = Encoding.UTF8.GetBytes(target);
                    a.payload = [.. BitConverter.GetBytes((ushort)name.Length), .. name, .. a.payload[Math.Min(a.payload.Length, 2 + old)..]];
                    break;
                }
                case 1 when a.kind == AssetKind.Sprite && a.payload.Length >= 28:
                {
                    float[] odd = { float.NaN, float.PositiveInfinity, -1, 0, 1e30f, 4096, 2049 };
                    int field = rng.Range(0, 7);
                    BinaryPrimitives.WriteSingleLittleEndian(a.payload.AsSpan(a.payload.Length - 28 + field * 4), Pick(rng, odd));
                    break;
                }
                case 2 when a.kind == AssetKind.Texture && a.payload.Length >= 10:
                {
                    int field = rng.Range(0, 4);
                    if (field < 2) BinaryPrimitives.WriteUInt32LittleEndian(a.payload.AsSpan(field * 4), Edge(rng, BinaryPrimitives.ReadUInt32LittleEndian(a.payload.AsSpan(field * 4))));
                    else a.payload[6 + field] = (byte)rng.Range(0, 3);
                    break;
                }
                case 3: a.offset = rng.Range(0, 2) == 0 ? Edge(rng, 0) : (uint)rng.Range(0, 200); break;
                case 4: a.length = Edge(rng, (uint)a.payload.Length); break;
                case 5: b.count = Edge(rng, (uint)b.assets.Count); break;
                case 6: a.kind = (AssetKind)rng.Range(0, 8); break;
                case 7:
                    if (rng.Range(0, 2) == 0) b.assets.Remove(a);
                    else b.assets.Add(new Asset { name = rng.Range(0, 2) == 0 ? a.name : a.name + "2", kind = a.kind, payload = (byte[])a.payload.Clone() });
                    break;
                case 8 when a.kind == AssetKind.Manifest && a.payload.Length >= 4:
                    BinaryPrimitives.WriteUInt32LittleEndian(a.payload, Edge(rng, BinaryPrimitives.ReadUInt32LittleEndian(a.payload)));
                    break;
                case 9 when a.kind == AssetKind.SpriteList:
                    // The names a list holds: itself, other assets of any kind, nothing.
                    a.payload = AtlasData.Encode(Enumerable.Range(0, rng.Range(0, 4)).Select(_ => rng.Range(0, 3) == 0 ? a.name : Pick(rng, b.assets).name));
                    break;
                case 9 when a.kind == AssetKind.Rig:
                {
                    // A word of the rig text becomes the name of its bundle or of another asset of it.
                    var words = Encoding.UTF8.GetString(a.payload).Split(' ');
                    words[rng.Range(0, words.Length)] = rng.Range(0, 2) == 0 ? b.name : Pick(rng, b.assets).name;
                    a.payload = Encoding.UTF8.GetBytes(string.Join(' ', words));
                    break;
                }
                default:
                    if (a.kind == AssetKind.Template) a.payload = EditTemplate(a.payload, rng, $"{b.name}:{Pick(rng, b.assets).name}");
                    break;
            }
        }
    }

    /// <param name="own">"bundle:asset" of an asset of the template's own bundle, perhaps the template itself.</param>
    static byte[] EditTemplate(byte[] json, Rng rng, string own)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return json; }
        if (root == null) return json; // a bare null has nothing to edit either
        var nodes = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            if (n == null) return;
            nodes.Add(n);
            if (n is JsonObject o) foreach (var p in o.ToList()) Walk(p.Value);
            else if (n is JsonArray a) foreach (var x in a.ToList()) Walk(x);
        }
        Walk(root);
        int edits = rng.Range(1, 4);
        for (int i = 0; i < edits; i++)
        {
            var n = Pick(rng, nodes);
            if (n == root && rng.Range(0, 4) != 0) continue;
            JsonNode? replacement = null;
            switch (n)
            {
                case JsonValue v when v.TryGetValue<string>(out var s):
                    replacement = rng.Range(0, 5) switch
                    {
                        0 when s.Length > 0 => s[..(rng.Range(0, s.Length))] + "/" + s[Math.Min(s.Length, rng.Range(0, s.Length) + 1)..], // "InOutSine" → "InO/tSine"
                        1 => "@Missing/Child",
                        2 => Pick(rng, TypeNames),
                        3 => own,
                        _ => "assets/sprite/none:x",
                    };
                    break;
                case JsonValue:
                    replacement = rng.Range(0, 6) switch
                    {
                        0 => JsonValue.Create(1e40),
                        1 => JsonValue.Create(-1),
                        2 => JsonValue.Create(2147483648L),
                        3 => JsonValue.Create(3.5),
                        4 => JsonValue.Create(true),
                        _ => null,
                    };
                    break;
                case JsonObject o:
                    switch (rng.Range(0, 4))
                    {
                        case 0: o.Remove("name"); break;
                        case 1: o["wobble"] = 1; break;
                        case 2:
                            // An object nested in itself many times over.
                            JsonNode deep = o.DeepClone();
                            for (int d = 0; d < rng.Range(1, 80); d++) deep = new JsonObject { ["name"] = "N" + d, ["children"] = new JsonArray(deep) };
                            o["children"] = new JsonArray(deep);
                            break;
                        default: if (o["type"] != null) o["type"] = Pick(rng, TypeNames); break;
                    }
                    continue;
                case JsonArray arr:
                    if (rng.Range(0, 2) == 0) { arr.Clear(); continue; }
                    JsonNode wrapped = arr.DeepClone();
                    for (int d = 0; d < 200; d++) wrapped = new JsonArray(wrapped);
                    replacement = wrapped;
                    break;
            }
            if (n.Parent is JsonObject po) po[n.GetPropertyName()] = replacement;
            else if (n.Parent is JsonArray pa) pa[n.GetElementIndex()] = replacement;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>A pack with one header field or one clip's field edited, its index checksum mostly made to match.</summary>
    static byte[] EditPack(byte[] pack, Rng rng)
    {
        var b = (byte[])pack.Clone();
        long indexOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(16));
        int indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        if (rng.Range(0, 3) == 0)
        {
            int[] fields = { 12, 16, 20, 24, 28 };
            int f = Pick(rng, fields);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(f), Edge(rng, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(f))));
            return b;
        }
        // The clips' fixed fields, one at a time: channels, codec, rate, frames, offset, length, data CRC.
        var starts = new List<int>();
        for (int at = 0; at + 2 <= indexLength;)
        {
            starts.Add(at);
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)indexOffset + at)) + 60;
        }
        int entry = (int)indexOffset + Pick(rng, starts);
        int fixedAt = entry + 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(entry));
        switch (rng.Range(0, 7))
        {
            case 0: b[fixedAt] = (byte)Pick(rng, new[] { 0, 3, 255, 2, 1 }); break;
            case 1: b[fixedAt + 1] = (byte)rng.Range(0, 3); break;
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(entry), (ushort)Edge(rng, 8)); break;
            default:
            {
                int[] words = { 4, 8, 12, 16, 20, 24 };
                int w = fixedAt + Pick(rng, words);
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(w), Edge(rng, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(w))));
                break;
            }
        }
        if (rng.Range(0, 5) != 0) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), Crc32.Compute(b.AsSpan((int)indexOffset, indexLength)));
        return b;
    }

    // How far the inputs got: how many opened, and how many of their assets or clips came out whole.
    static int opened, made, packsRead, clipsDecoded;

    static void ExerciseBundle(byte[] data, string dir, GameHost game)
    {
        var path = Path.Combine(dir, "fuzzed");
        File.WriteAllBytes(path, data);
        var request = ContentBundle.OpenAsync(path, dir);
        game.Step();
        var bundle = request.assetBundle;
        if (bundle == null) return;
        opened++;
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                var asset = bundle.Get(name);
                if (asset != null) made++;
                if (asset is Node template) EngineObject.DiscardNow(EngineObject.Clone(template));
                if (asset is BundleManifest m) foreach (var b in m.GetAllAssetBundles()) m.GetAllDependencies(b);
            }
            bundle.LoadAllSprites();
        }
        finally { bundle.Close(true); }
    }

    static void ExercisePack(byte[] data, string dir)
    {
        var path = Path.Combine(dir, "fuzzed.pak");
        File.WriteAllBytes(path, data);
        using var store = new AudioClipStore(path);
        if (store.Names.Count > 0) packsRead++;
        foreach (var name in store.Names.ToList())
            if (store.Load(name) != null) clipsDecoded++;
    }

    /// <summary>Runs one input through its path, failing on an exception, a hang or an allocation beyond the budget.</summary>
    static string? Check(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        try { run(); }
        catch (Exception e) { return "threw " + e; }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > AllocationBudget) return $"allocated {allocated >> 20} MB";
        if (watch.Elapsed.TotalSeconds > SecondsPerInput) return $"took {watch.Elapsed.TotalSeconds:0.0} s";
        return null;
    }

    [Fact]
    public void EditedRecordsOfShippedBundlesAndPacksNeverThrowHangOrBloat()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("PLINKABOO_STRUCTURE_FUZZ_SECONDS"), out var s) ? s : 2;
        using var game = new GameHost(start: false, withClient: false);
        game.Log.Forward = null;
        var content = ClientConfig.DefaultRootPath;
        // Every bundle of the content folder (it also holds files that are not bundles, such as the icon).
        var bundles = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order()
            .Where(f => File.ReadAllBytes(f).AsSpan().StartsWith(BundleFormat.Magic)).Select(Bundle.Read).ToList();
        // Templates name sprites of the shipped sprite bundles: open those, so that edits reach the sprites too.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(content, "assets", "sprite")))
            ContentBundle.OpenAsync(f);
        game.Step();
        var templates = bundles.Where(b => b.assets.Any(a => a.kind == AssetKind.Template)).ToList();
        var others = bundles.Where(b => !b.assets.Any(a => a.kind == AssetKind.Template)).ToList();
        var packs = new[] { "common.pak", "splash.pak", "balloon.pak" }.Select(p => File.ReadAllBytes(Path.Combine(AudioClipStore.DefaultPath, p))).ToList();

        int seed = Environment.TickCount;
        var rng = new Rng(seed);
        var dir = Directory.CreateTempSubdirectory("plinkaboo-structure-fuzz-").FullName;
        var watch = Stopwatch.StartNew();
        int runs = 0;
        try
        {
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                byte[] input;
                string? failure;
                bool isPack = runs % 4 == 3;
                if (isPack)
                {
                    input = EditPack(Pick(rng, packs), rng);
                    failure = Check(() => ExercisePack(input, dir));
                }
                else
                {
                    var b = Pick(rng, runs % 2 == 0 ? templates : others).Clone();
                    b.name = "fuzz/" + b.name; // never the name of a bundle that is open
                    EditBundle(b, rng);
                    input = b.ToArray();
                    failure = Check(() => ExerciseBundle(input, dir, game));
                }
                if (failure != null)
                {
                    var keep = Path.Combine(Path.GetTempPath(), $"structure-fuzz-{(isPack ? "pack" : "bundle")}-{seed}-{runs}.bin");
                    File.WriteAllBytes(keep, input);
                    Assert.Fail($"input {keep} (seed {seed}, run {runs}) {failure}");
                }
                runs++;
                game.Log.Clear();
            }
        }
        finally { Directory.Delete(dir, true); }
        // The figures of a long run go to docs/performance.md by hand; the default run only proves it runs.
        Console.WriteLine($"structure fuzz: {runs} inputs in {watch.Elapsed.TotalSeconds:0} s, seed {seed}; bundles opened {opened}, assets made {made}, packs read {packsRead}, clips decoded {clipsDecoded}");
        Assert.True(runs > 20, $"only {runs} inputs in {seconds} s");
    }
}
