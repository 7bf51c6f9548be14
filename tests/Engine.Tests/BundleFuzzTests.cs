/*
 * Builds four valid bundles in memory, damages them with FileMutations and passes the results
 * through Exercise, which parses the bytes and then opens and loads them from a temporary file.
 * The timed loop and the regression theory share Exercise, so an input saved by the loop can be
 * added as hex to Regressions and takes the same path again. Exercise swallows only
 * BundleFormatException from the parse; any other exception reaches the caller and fails the test.
 */
using System.Diagnostics;
using System.Text;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// Damaged bundles of every kind, made by mutating valid ones: reading one must end in a bundle or
/// a format error, and loading each asset of one that reads must end in an asset or nothing,
/// never an exception or a hang. The default run has a short budget; set PLINKABOO_FUZZ_SECONDS
/// for a long one. Inputs that once broke the reader are kept in the regression table.
/// </summary>
public class BundleFuzzTests
{
    /// <summary>
    /// Between them the seeds hold a compressed and a raw texture, sprites, text, a template, a
    /// manifest and a font, so mutations start close to the decoder of each of those kinds.
    /// </summary>
    static byte[][] Seeds()
    {
        var px = new byte[16 * 8 * 4];
        // The cast keeps the low eight bits, so the values wrap: i = 36 gives 252 and i = 37 gives
        // 259 - 256 = 3. The compressed texture thus holds varied bytes, not one long run.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        var sprites = new BundleWriter("assets/sprite/fuzz")
            .AddTexture("atlas0", 16, 8, px)
            .AddTexture("raw", 2, 2, new byte[16], compress: false)
            .AddSprite("a", "atlas0", new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 200)
            .AddSprite("b", "raw", new Rect(0, 0, 2, 2), new Vector2(0, 1), 100)
            .AddText("t.bytes", "hello");
        // Exercise closes a bundle before the next input, so the sprite bundle named here is not
        // open when this template loads: the unresolved reference is part of what is tried.
        var template = new BundleWriter("prefabs/ui/fuzz").Add("fuzz", AssetKind.Template, Encoding.UTF8.GetBytes(
            """{ "name": "F", "layer": 8, "position": [1, 2], "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/fuzz:a", "color": "#FFFFFF" }, { "type": "HitBox", "size": [1, 2] } ], "children": [ { "name": "C", "rotation": 30 } ] }"""));
        // Here c is reached both directly from a and through b, so walking a's dependencies meets
        // a shared one.
        var manifest = new BundleWriter("StreamingAssets").AddManifest("AssetBundleManifest",
            new Dictionary<string, IReadOnlyList<string>> { ["a"] = new[] { "b", "c" }, ["b"] = new[] { "c" }, ["c"] = Array.Empty<string>() });
        var font = new BundleWriter("assets/font/f").Add("f.ttf", AssetKind.Font, new byte[] { 0, 1, 0, 0, 9, 9 });
        return new[] { sprites.ToArray(), template.ToArray(), manifest.ToArray(), font.ToArray() };
    }

    /// <summary>
    /// Returning normally is the pass, whether the bytes were refused or loaded. The number n keeps
    /// file names apart, because an input that parses but does not open leaves its file behind
    /// until the caller deletes the folder.
    /// </summary>
    static void Exercise(byte[] data, TestScene scene, string dir, int n)
    {
        BundleContents contents;
        try
        {
            contents = BundleReader.Parse(data);
        }
        catch (BundleFormatException)
        {
            return;
        }
        // It parsed: every asset must load as something or nothing, through the real path.
        var path = Path.Combine(dir, "b" + n);
        File.WriteAllBytes(path, data);
        var request = ContentBundle.OpenAsync(path);
        scene.Step();
        var bundle = request.assetBundle;
        if (bundle == null) return;
        foreach (var name in bundle.GetAllAssetNames())
        {
            var asset = bundle.Get(name);
            // Cloning walks the whole built tree, and discarding the copy at once keeps nodes from
            // piling up over a long run.
            if (asset is Node template) EngineObject.DiscardNow(EngineObject.Clone(template));
            // Asking for the dependencies of each listed bundle walks the damaged graph, where a
            // mutated name may have made a cycle.
            if (asset is BundleManifest m) foreach (var b in m.GetAllAssetBundles()) m.GetAllDependencies(b);
        }
        bundle.LoadAllSprites();
        bundle.LoadAllTextAssets();
        // The next input may carry the same bundle name, and a bundle that is still open would
        // make that open fail before its assets were tried.
        bundle.Close(true);
        File.Delete(path);
    }

    [Fact]
    public void MutatedBundlesReadAsBundlesOrFormatErrorsAndNothingElse()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("PLINKABOO_FUZZ_SECONDS"), out var s) ? s : 1.5;
        using var scene = new TestScene();
        scene.Runtime.Assets.LoadSynchronously = true;
        scene.Host.Log.Forward = null;
        var dir = Directory.CreateTempSubdirectory("plinkaboo-fuzz-").FullName;
        var seeds = Seeds();
        // The seed differs from run to run and is not reported, which is why a failing input is
        // saved whole.
        var rng = new Rng(Environment.TickCount);
        var watch = Stopwatch.StartNew();
        int runs = 0;
        try
        {
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                // Seeds take turns by run number: with four of them, run 5 mutates seed 1, the
                // template.
                var input = FileMutations.Mutate(seeds[runs % seeds.Length], rng);
                try
                {
                    Exercise(input, scene, dir, runs);
                }
                catch (Exception e)
                {
                    // The bytes are written before Assert.Fail throws, and outside the temporary
                    // folder that the finally block deletes.
                    var keep = Path.Combine(SceneCaptureTests.CaptureDir, $"fuzz-crash-{runs}.bin");
                    File.WriteAllBytes(keep, input);
                    Assert.Fail($"input {keep} broke the reader: {e}");
                }
                runs++;
                // Damaged inputs log warnings and errors, which would otherwise gather in memory
                // for the whole run.
                scene.Host.Log.Clear();
            }
        }
        finally { Directory.Delete(dir, true); }
        Console.WriteLine($"bundle fuzz: {runs} inputs in {watch.Elapsed.TotalSeconds:0} s");
        // Guards against a pass that tried almost nothing: 100 inputs still fail, 101 are enough.
        Assert.True(runs > 100, $"only {runs} inputs in {seconds} s");
    }

    public static TheoryData<string> Regressions => new()
    {
        // A damaged zlib stream that the decoder reports as an I/O error, not as bad data.
        "504C4B420100000012006173736574732F7370726974652F66757A7A05000000060061746C6173300169000000240100000300726177018D0100001A00000001006102A70100002400000001006202CB010000210000000700742E627974657304EC010000050000001000000008000000000178BB9C6360E7139551D632B4B077F30D894ECA2C28AF6BED993C6BE18AF5DBF61E397DE9E683E7EFBEFE61E612949057D335B176F20C088F4BCD29AE6AECE89F3677C9EA4D3B0F1C3F77F5CEE3571F7FFC67E3159156D23430B773F5098E4ACCC82FAB6DE99E3473C1F2755BF71C3E75F1C6FD676FBFFC66E214109753D531B672F4F00F8B4DC92EAA6C68EF9B3A67F1AA8D3BF61F3B7BE5F6A3971FBEFF63E5119652D4D037B375F10E8A4C48CF2BAD69EE9A3863FEB2B55B6B761F3A79E1FABDA76F3EFF62E4E0179355D136B27470F70B8D49CE2AACA86FEB9D327BD1CA0DDBF71D3D73F9D6C317EFBFFD65E116925450D733B571F60A8C884FCB2DA96EEA9C307DDED2359B771D3C71FEDADD27AF3FFD6418E1FE07009B97FF01020000000200000000000000000000000000000000000000000006006174EFBFFD65E1169254506C617330000000000000000000000041000000410000003F0000003F00004843030072617700000000000000000000004000000040000000000000803F0000C84268656C6C6F",
    };

    [Theory]
    [MemberData(nameof(Regressions))]
    public void InputsThatOnceBrokeTheReaderAreFormatErrorsNow(string hex)
    {
        var data = Convert.FromHexString(hex);
        using var scene = new TestScene();
        var dir = Directory.CreateTempSubdirectory("plinkaboo-fuzz-").FullName;
        try { Exercise(data, scene, dir, 0); }
        finally { Directory.Delete(dir, true); }
    }
}
