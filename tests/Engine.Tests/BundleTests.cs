/*
 * Tests bundles from writing to loading: BundleWriter makes a file in a temporary folder,
 * ContentBundle opens it inside a TestScene, and the assets, log lines and lifetimes are checked.
 * Most tests go through Write and Open, and Open steps the scene once because a plain open
 * finishes in a later frame. Tests of read-ahead and of worker reads call ContentBundle directly,
 * since their requests finish at other times. Bad input is tried at two levels: damaged bytes must
 * fail the open or the parse, while a broken asset in a sound bundle must fail only when it is
 * loaded.
 */
using System.Text;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so a case has its own scene
/// and folder and open bundles do not carry over.
/// </summary>
public class BundleTests : IDisposable
{
    readonly TestScene scene = new();
    readonly string dir = Directory.CreateTempSubdirectory("plinkaboo-bundles-").FullName;

    /// <summary>
    /// Templates name their components by text, so the probe has to be registered before one that
    /// mentions it is loaded. This runs once per test case, so registering the same type again must
    /// be harmless.
    /// </summary>
    public BundleTests() => ComponentTypes.Register(typeof(TemplateProbe));

    public void Dispose()
    {
        scene.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Four bytes a pixel, each set to the same value: 8 by 4 gives 128 bytes, and the value 255
    /// gives opaque white.
    /// </summary>
    static byte[] Pixels(int w, int h, byte value)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, value);
        return px;
    }

    /// <summary>
    /// Both sprites lie side by side in one atlas but differ in pivot and pixels per unit, so a
    /// reader that mixed up their records would be noticed. Tests rely on the order star, note.
    /// </summary>
    static BundleWriter SpriteBundle(string name = "assets/sprite/card") =>
        new BundleWriter(name)
            .AddTexture("atlas0", 8, 4, Pixels(8, 4, 255))
            .AddSprite("star", "atlas0", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0f), 200)
            .AddSprite("note", "atlas0", new Rect(4, 0, 4, 4), new Vector2(0.5f, 0.5f), 100)
            .AddText("config.bytes", "hello");

    /// <summary>
    /// The file name is independent of the bundle name stored inside: "assets/sprite/card" is
    /// usually written to a file called just "card".
    /// </summary>
    string Write(BundleWriter w, string file)
    {
        var path = Path.Combine(dir, file);
        w.WriteTo(path);
        return path;
    }

    /// <summary>
    /// Opens a path that was not read ahead and returns null if the open failed. Reading
    /// synchronously makes exactly one step enough; a path read ahead would break the first
    /// assertion, because its request is done at once.
    /// </summary>
    ContentBundle? Open(string path)
    {
        scene.Runtime.Assets.LoadSynchronously = true;
        var request = ContentBundle.OpenAsync(path);
        Assert.False(request.isDone); // never in the frame that asked
        scene.Step();
        Assert.True(request.isDone);
        return request.assetBundle;
    }

    [Fact]
    public void WrittenAssetsReadBackAsTheyWereWritten()
    {
        var bundle = Open(Write(SpriteBundle(), "card")).Required();
        Assert.Equal("assets/sprite/card", bundle.name);
        var sprites = bundle.LoadAllSprites();
        Assert.Equal(new[] { "star", "note" }, sprites.Select(s => s.name));
        var star = sprites[0];
        Assert.Equal(new Rect(0, 0, 4, 4), star.rect);
        Assert.Equal(new Vector2(0.5f, 0f), star.pivot);
        Assert.Equal(200f, star.pixelsPerUnit);
        Assert.Same(star.texture, sprites[1].texture); // one atlas
        Assert.Equal(8, star.texture.width);
        // The same object must come back, because LoadAllSprites has already loaded the star.
        Assert.Same(star, bundle.Get("star")); // loaded once
        Assert.Equal("hello", Assert.Single(bundle.LoadAllTextAssets()).text);
        Assert.Null(bundle.Get("nothing"));
        Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "has no asset nothing"));
    }

    /// <summary>
    /// The walk from the view queues a and b; a then adds common and myfont; b's common has been
    /// seen already; and common leads back to the view, which is left out of its own answer.
    /// Unknown and null names give an empty list.
    /// </summary>
    [Fact]
    public void TheManifestAnswersEveryDependencyOnceInBreadthFirstOrder()
    {
        var deps = new Dictionary<string, IReadOnlyList<string>>
        {
            ["prefabs/ui/view"] = new[] { "assets/sprite/a", "assets/sprite/b" },
            ["assets/sprite/a"] = new[] { "assets/sprite/common", "assets/font/myfont" },
            ["assets/sprite/b"] = new[] { "assets/sprite/common" },
            ["assets/sprite/common"] = new[] { "prefabs/ui/view" }, // a cycle must not loop
        };
        var bundle = Open(Write(new BundleWriter("StreamingAssets").AddManifest("AssetBundleManifest", deps), "StreamingAssets")).Required();
        var manifest = bundle.Get<BundleManifest>("AssetBundleManifest").Required();
        Assert.Equal(new[] { "assets/sprite/a", "assets/sprite/b", "assets/sprite/common", "assets/font/myfont" }, manifest.GetAllDependencies("prefabs/ui/view"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Empty(manifest.GetAllDependencies(null!));
    }

    /// <summary>
    /// Follows one atlas through both ways of closing. Close(false) leaves loaded objects alive
    /// until a sweep finds them unused, while Close(true) frees them at once.
    /// </summary>
    [Fact]
    public void UnloadingKeepsLoadedObjectsUnlessAskedAndTheSweepFreesOnlyUnusedPictures()
    {
        var bundle = Open(Write(SpriteBundle(), "card")).Required();
        var star = bundle.Get<Sprite>("star").Required();
        var shown = new Node("shown").Attach<SpriteDrawer>();
        shown.sprite = star;
        bundle.Close(false);
        Assert.True(bundle.IsUnloaded);
        // The name must be free again after closing, or the second open further down would be
        // refused.
        Assert.Null(scene.Runtime.Assets.FindOpenBundle("assets/sprite/card"));
        // An engine object converts to bool as whether it is still alive, so this can turn false
        // while the C# reference stays non-null.
        Assert.True(star.texture);
        Assert.Equal(0, scene.Runtime.Assets.UnloadUnusedAssets()); // still shown

        // The node is discarded and a frame stepped before the sweep, so the drawer no longer
        // holds the sprite. The sweep then counts one freed picture, the atlas.
        EngineObject.Discard(shown.node);
        scene.Step();
        Assert.Equal(1, scene.Runtime.Assets.UnloadUnusedAssets());
        Assert.False(star.texture);
        scene.Step(); // a renderer with a freed picture draws nothing and does not fail
        Assert.DoesNotContain(scene.Host.Log.Lines, l => l.Level == LogLevel.Error);

        var again = Open(Write(SpriteBundle(), "card")).Required();
        var note = again.Get<Sprite>("note").Required();
        again.Close(true);
        Assert.False(note);
    }

    /// <summary>
    /// The refused second request still completes one frame later, as the assertions inside Open
    /// require, but with no bundle and a warning.
    /// </summary>
    [Fact]
    public void ABundleAlreadyOpenIsNotOpenedTwice()
    {
        var path = Write(SpriteBundle(), "card");
        Assert.NotNull(Open(path));
        Assert.Null(Open(path));
        Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "already open"));
    }

    [Fact]
    public void ReadsOnAWorkerThreadCompleteInALaterFrame()
    {
        var path = Write(SpriteBundle(), "card");
        // The helper Open cannot be used here: it reads synchronously, whereas a worker finishes
        // after no fixed number of frames.
        scene.Runtime.Assets.LoadSynchronously = false;
        var request = ContentBundle.OpenAsync(path);
        // Frames of the headless host take no real time: give the worker some between them.
        Assert.True(scene.Host.StepUntil(() => { Thread.Sleep(2); return request.isDone; }, 2500));
        Assert.Equal("assets/sprite/card", request.assetBundle.Required().name);
    }

    /// <summary>
    /// The flags choose where the early read runs and whether the file exists. In all four cases
    /// the later open must finish within the call, with no step, and a missing file is reported at
    /// that open.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void AFileReadAheadOpensInTheFrameThatAsksWithItsPicturesInflatedOrFailsAsAReadAtTheOpenWould(bool onWorker, bool present)
    {
        var path = present ? Write(SpriteBundle(), "card") : Path.Combine(dir, "absent");
        var assets = scene.Runtime.Assets;
        assets.LoadSynchronously = !onWorker;
        ContentBundle.ReadAhead(path);
        // A worker may still be reading, so the test waits for it to finish before asking; the
        // synchronous read needs no wait.
        if (onWorker) Assert.True(SpinWait.SpinUntil(() => assets.IsReadAheadFinished(path), 5000));
        var request = ContentBundle.OpenAsync(path);
        Assert.True(request.isDone);
        Assert.Empty(assets.ReadAheadPaths); // taken, not kept beside the open bundle
        if (!present)
        {
            Assert.Null(request.assetBundle);
            Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "could not be opened"));
            return;
        }
        var star = request.assetBundle.Required().Get<Sprite>("star").Required();
        // Compares all 128 bytes, so the picture has to be fully inflated and not merely present.
        Assert.Equal(Pixels(8, 4, 255), star.texture.Pixels);
    }

    /// <summary>
    /// The second rig names the parent torso, which it never declares. Reading ahead and opening
    /// must both get past it, so that the good rig still loads and the error appears only when the
    /// broken one is asked for.
    /// </summary>
    [Fact]
    public void RigsReadAheadLoadAsTheyWouldAtTheOpenAndADamagedOneIsStillReportedWhereItIsLoaded()
    {
        var path = Write(new BundleWriter("prefabs/ui/zoo")
            .Add("good", AssetKind.Rig, Encoding.UTF8.GetBytes("rig good\nparts assets/sprite/zoo\nbone body\nbone head parent=body y=1\n"))
            .Add("broken", AssetKind.Rig, Encoding.UTF8.GetBytes("rig broken\nbone arm parent=torso\n")), "zoo");
        scene.Runtime.Assets.LoadSynchronously = true;
        ContentBundle.ReadAhead(path);
        var bundle = ContentBundle.OpenAsync(path).assetBundle.Required();
        var good = bundle.Get<Rig>("good").Required();
        // A bone's parent is an index into the bones list: head has 0, which is body.
        Assert.Equal(("good", "assets/sprite/zoo", "body head", 0), (good.name, good.partsBundle, string.Join(' ', good.bones.Select(b => b.name)), good.bones[1].parent));
        Assert.Null(bundle.Get("broken"));
        Assert.True(scene.Host.Log.Contains(LogLevel.Error, "asset broken of bundle prefabs/ui/zoo is corrupt"));
    }

    /// <summary>
    /// A read made early is used only if it has not been forgotten and its content folder matches
    /// the one given at the open. Either mismatch shows as a request that is not done at once.
    /// </summary>
    [Fact]
    public void AReadAheadThatWasForgottenOrForAnotherFolderIsNotTaken()
    {
        var path = Write(SpriteBundle(), "card");
        var assets = scene.Runtime.Assets;
        assets.LoadSynchronously = true;
        ContentBundle.ReadAhead(path);
        assets.ForgetReadAhead(path);
        Assert.False(ContentBundle.OpenAsync(path).isDone); // read now: done a frame later
        scene.Step();

        var other = Write(SpriteBundle("assets/sprite/other"), "other");
        ContentBundle.ReadAhead(other, contentFolder: Path.Combine(dir, "elsewhere"));
        Assert.False(ContentBundle.OpenAsync(other, dir).isDone);
    }

    /// <summary>
    /// Parses in memory only, without opening files or loading assets. The catch takes
    /// BundleFormatException alone, so an index, overflow or I/O exception would escape and fail
    /// the test.
    /// </summary>
    [Fact]
    public void EveryTruncationAndByteFlipIsAFormatErrorOrAValidBundleNeverAnythingElse()
    {
        var bytes = SpriteBundle().AddText("t", "x").ToArray();
        var cases = new List<byte[]>();
        // Spreads about a hundred cuts over the file, starting with the empty one: 400 bytes would
        // give a step of 4 and 100 lengths. The minimum of 1 keeps the loop moving for files under
        // 97 bytes.
        for (int len = 0; len < bytes.Length; len += Math.Max(1, bytes.Length / 97)) cases.Add(bytes[..len]);
        for (int at = 0; at < bytes.Length; at++)
        {
            var c = (byte[])bytes.Clone();
            // XOR with a nonzero value changes any byte, for example 0x00 to 0xA5 and 0xFF to
            // 0x5A. Working on a clone leaves exactly one damaged byte in each case.
            c[at] ^= 0xA5;
            cases.Add(c);
        }
        foreach (var c in cases)
        {
            try
            {
                var contents = BundleReader.Parse(c);
                Assert.NotNull(contents.Entries);
            }
            catch (BundleFormatException) { }
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("past end")]
    public void ABadFileGivesNoBundleAndOneWarning(string damage)
    {
        var bytes = SpriteBundle().ToArray();
        string path = Path.Combine(dir, "bad");
        // The missing case writes nothing, so the path names no file; the other cases write a
        // damaged copy of the same valid bundle.
        switch (damage)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length - 10)]); break;
            case "magic": bytes[1] = (byte)'X'; File.WriteAllBytes(path, bytes); break;
            case "version": bytes[4] = 2; File.WriteAllBytes(path, bytes); break;
            // The sum in the comment below puts the offset at bytes 41 to 44, low byte first, so
            // byte 44 is the highest. Setting it to 0x40 makes the offset at least 0x40000000,
            // over a billion, far beyond this small file. A longer bundle or texture name in
            // SpriteBundle would move these positions.
            case "past end":
                // The first table entry's offset, after the header (4 + 2 + 2 + 2 + 18 + 4) and its name (2 + 6) and kind (1).
                bytes[41 + 3] = 0x40;
                File.WriteAllBytes(path, bytes);
                break;
        }
        Assert.Null(Open(path));
        Assert.Single(scene.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be opened"));
    }

    [Fact]
    public void TemplatesBuildTreesWithComponentsReferencesAndSpritesFromOpenBundles()
    {
        // The sprite bundle has to be open first and stay open, because the template's
        // "assets/sprite/card:star" is looked up among open bundles.
        Open(Write(SpriteBundle(), "card"));
        string json = """
        {
          "name": "Card", "layer": 8, "position": [1, 2, 3], "rotation": 90, "scale": [2, 2],
          "components": [ { "type": "TemplateProbe", "target": "@Face", "renderer": "@Face", "speeds": [1, 2.5], "mode": "Additive", "tint": "#F2545B80" } ],
          "children": [
            { "name": "Face", "active": false,
              "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/card:star", "color": [1, 0.5, 0, 1], "sortingOrder": 2 },
                              { "type": "HitBox", "size": [1.5, 2], "offset": [0, 0.5] } ] }
          ]
        }
        """;
        // The file is called cardview because "card" in the same folder already holds the sprite
        // bundle.
        var tpl = Open(Write(new BundleWriter("prefabs/ui/card").Add("card", AssetKind.Template, Encoding.UTF8.GetBytes(json)), "cardview")).Required().Get<Node>("card").Required();
        Assert.True(tpl.isTemplate);
        Assert.Equal(8, tpl.layer);
        Assert.Equal(new Vector3(1, 2, 3), tpl.placement.localPosition);
        Assert.Equal(90f, tpl.placement.localAngles.Z);
        // The JSON gives only two scale numbers; the missing third becomes 1, not 0.
        Assert.Equal(new Vector3(2, 2, 1), tpl.placement.localScale);
        var face = tpl.placement.FindPath("Face").Required().node;
        Assert.False(face.liveSelf);
        var r = face.Get<SpriteDrawer>().Required();
        Assert.Equal("star", r.sprite.Required().name);
        Assert.Equal(new Color(1, 0.5f, 0, 1), r.color);
        Assert.Equal(2, r.sortingOrder);
        Assert.Equal(new Vector2(0, 0.5f), face.Get<HitBox>().Required().offset);
        var probe = tpl.Get<TemplateProbe>().Required();
        Assert.Same(face, probe.target);
        Assert.Same(r, probe.renderer);
        Assert.Equal(new List<float> { 1, 2.5f }, probe.speeds);
        Assert.Equal(BlendMode.Additive, probe.mode);
        // The last pair of hex digits is alpha: 0x80 is 128, and 128 / 255 is about 0.502,
        // compared to three decimals.
        Assert.Equal(0x80 / 255f, probe.tint.a, 3);

        // Cloning must point references inside the tree at the copy's own nodes; otherwise the
        // copy's probe would still act on the template's Face.
        var copy = EngineObject.Clone(tpl).Required();
        Assert.Same(copy.placement.FindPath("Face").Required().node, copy.Get<TemplateProbe>().Required().target);
    }

    /// <summary>
    /// Rows cover unknown names, dangling references, values of the wrong type or range, and
    /// cut-off JSON. An enum is accepted by name only: 99 and the text "1" are both refused, though
    /// .NET's own enum parsing would take "1".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""", "unknown component type")]
    [InlineData("""{ "name": "X", "components": [ { "type": "SpriteDrawer", "nosuchfield": 1 } ] }""", "no settable member")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "target": "@Missing" } ] }""", "names no object")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "mode": "Addi/ive" } ] }""", "Addi/ive is no BlendMode")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "mode": 99 } ] }""", "99 is no BlendMode")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "mode": "1" } ] }""", "is no BlendMode")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Camera" } ] }""", "unknown component type \"Camera\"")]
    [InlineData("""{ "name": "X", "components": [ { "type": "SpriteDrawer", "sortingOrder": "front" } ] }""", "X.SpriteDrawer.sortingOrder")]
    [InlineData("""{ "name": "X", "layer": 1e40 }""", "x: ")]
    [InlineData("""{ "name": "X", "wobble": 1 }""", "unknown node property")]
    [InlineData("""{ "components": [] }""", "has no name")]
    [InlineData("""{ "name": "X", "children": [ """, "is corrupt")]
    public void ABrokenTemplateLoadsAsNothingWithAnErrorLine(string json, string message)
    {
        // The bundle itself is sound and must open; the template is judged only when Get asks for
        // it. On failure the whole log is printed, which shows the message that came instead.
        var bundle = Open(Write(new BundleWriter("prefabs/ui/x").Add("x", AssetKind.Template, Encoding.UTF8.GetBytes(json)), "x")).Required();
        Assert.Null(bundle.Get("x"));
        Assert.True(scene.Host.Log.Contains(LogLevel.Error, message), string.Join("\n", scene.Host.Log.Lines));
    }
}

/// <summary>A component with one field of each kind the template reader fills.</summary>
public sealed class TemplateProbe : Script
{
    public Node? target;
    public SpriteDrawer? renderer;
    public List<float>? speeds;
    public BlendMode mode;
    public Color tint;
}
