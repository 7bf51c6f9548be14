/*
 * Builds malformed bundles and puts odd things where a bundle file should be, then checks that the
 * reader refuses them with little memory used and a single log line. Crafted bytes go first to the
 * parser and then, through a file, to the opening call the engine uses, so both must report the
 * same error. Other tests cover templates that refer to themselves, pictures that inflate on first
 * use, and links inside and outside the content folder. All files live in a temporary folder that
 * is deleted after each test.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Plinkaboo.Engine.Tests;

/// <summary>
/// Files made to hurt the reader rather than damaged by chance: records that point at themselves,
/// pictures that claim gigabytes, and things that are not files at all where a bundle should be.
/// Each must end in no bundle (or no asset) and one log line, quickly and without a burst of memory.
/// </summary>
public class HostileFileTests : IDisposable
{
    readonly TestScene scene = new();
    readonly string dir = Directory.CreateTempSubdirectory("plinkaboo-hostile-").FullName;

    Socket? listener;

    public void Dispose()
    {
        // The socket and the scene are let go before the folder that holds their files is deleted.
        listener?.Dispose();
        scene.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns 0 on success. It is called only after the Linux check in the test that uses it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>A sprite payload naming <paramref name="texture"/>, with a 2×2 rectangle at the origin.</summary>
    static byte[] SpriteRecord(string texture, float x = 0, float y = 0, float w = 2, float h = 2)
    {
        var name = Encoding.UTF8.GetBytes(texture);
        // A two-byte name length, the name, then seven four-byte floats (28 bytes). For "atlas0"
        // that is 36 bytes, with the floats starting at byte 8.
        var p = new byte[2 + name.Length + 28];
        BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)name.Length);
        name.CopyTo(p, 2);
        float[] values = { x, y, w, h, 0.5f, 0.5f, 100 };
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(p.AsSpan(2 + name.Length + i * 4), values[i]);
        return p;
    }

    /// <summary>
    /// The texture is 4 by 4 pixels at four bytes each, hence 64 bytes; sprite rectangles are
    /// measured against that size.
    /// </summary>
    static BundleWriter WithAtlas() => new BundleWriter("assets/sprite/hostile").AddTexture("atlas0", 4, 4, new byte[64]);

    /// <summary>A texture payload whose header claims <paramref name="side"/>² pixels, deflated from zeros (about 1:1000).</summary>
    static byte[] ZeroTexture(int side)
    {
        using var ms = new MemoryStream();
        var head = new byte[10];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)side);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)side);
        head[9] = 1;
        ms.Write(head);
        // The compressor must be closed before the bytes are taken, as closing writes the end of
        // its data; leaveOpen keeps the memory stream usable after that.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // One row of zeros is written again for each line, so a side of 2048 yields 16 MB of
            // pixels from an 8 KB buffer.
            var row = new byte[side * 4];
            for (int i = 0; i < side; i++) z.Write(row);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// These names select the cases in Craft. A new name needs its own case there, because a name
    /// without one gets the bundle with the huge asset count.
    /// </summary>
    public static TheoryData<string> CraftedRecords => new()
    {
        "sprite names itself", "two sprites name each other", "sprite names a text asset", "sprite outside its texture",
        "sprite with a NaN", "texture of 65536²", "textures over the bundle's budget", "asset count 0x7FFFFFFF",
        "sprite list names itself", "sprite list names a template",
    };

    static byte[] Craft(string what)
    {
        switch (what)
        {
            case "sprite names itself": return WithAtlas().Add("loop", AssetKind.Sprite, SpriteRecord("loop")).ToArray();
            case "two sprites name each other":
                return WithAtlas().Add("a", AssetKind.Sprite, SpriteRecord("b")).Add("b", AssetKind.Sprite, SpriteRecord("a")).ToArray();
            case "sprite names a text asset": return WithAtlas().AddText("t", "x").Add("s", AssetKind.Sprite, SpriteRecord("t")).ToArray();
            // The rectangle starts at 3 and is 2 wide, so it ends at 5 in a texture of 4.
            case "sprite outside its texture": return WithAtlas().Add("s", AssetKind.Sprite, SpriteRecord("atlas0", 3, 3, 2, 2)).ToArray();
            // Comparisons with NaN are false, so a check that only asks whether x is too small or
            // too large would let it through.
            case "sprite with a NaN": return WithAtlas().Add("s", AssetKind.Sprite, SpriteRecord("atlas0", float.NaN)).ToArray();
            case "sprite list names itself": return WithAtlas().Add("list", AssetKind.SpriteList, AtlasData.Encode(["list"])).ToArray();
            case "sprite list names a template":
                return WithAtlas().Add("list", AssetKind.SpriteList, AtlasData.Encode(["t"]))
                    .Add("t", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "T" }""")).ToArray();
            case "texture of 65536²":
            {
                // Only the header is changed: it claims 65536² pixels while the data holds 16.
                // That pixel count is 2 to the power 32, which wraps to 0 in 32-bit arithmetic.
                var t = ZeroTexture(4);
                BinaryPrimitives.WriteUInt32LittleEndian(t, 65536);
                BinaryPrimitives.WriteUInt32LittleEndian(t.AsSpan(4), 65536);
                return new BundleWriter("assets/sprite/hostile").Add("huge", AssetKind.Texture, t).ToArray();
            }
            case "textures over the bundle's budget":
            {
                // Five 2048² pictures of nothing: 80 MB of pixels from a file of a few hundred kilobytes.
                var w = new BundleWriter("assets/sprite/hostile");
                var t = ZeroTexture(2048);
                for (int i = 0; i < 5; i++) w.Add("atlas" + i, AssetKind.Texture, t);
                return w.ToArray();
            }
            default:
            {
                var b = WithAtlas().ToArray();
                // The count follows ten bytes of fixed fields and the 21-byte bundle name, so it
                // sits at offset 31. This must change along with the header's layout.
                int at = 4 + 2 + 2 + 2 + "assets/sprite/hostile".Length;
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), 0x7FFFFFFF);
                return b;
            }
        }
    }

    [Theory]
    [MemberData(nameof(CraftedRecords))]
    public void CraftedRecordsAreFormatErrorsBeforeAnythingIsMade(string what)
    {
        var bytes = Craft(what);
        // The counter covers this thread alone, so the parse has to run here; crafting the bytes
        // is already done and is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<BundleFormatException>(() => BundleReader.Parse(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, $"{what}: the parse allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");

        var path = Path.Combine(dir, "hostile");
        File.WriteAllBytes(path, bytes);
        Assert.Null(Open(path));
        // The logged line must carry the parser's own message, and exactly one line may do so.
        Assert.Single(scene.Host.Log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(e.Message));
    }

    [Theory]
    [InlineData("SpriteDrawer", "sprite")]
    public void ATemplateThatNamesItselfAsItsPictureIsNoAssetNotAStackOverflow(string component, string field)
    {
        var json = $$"""{ "name": "Selfie", "components": [ { "type": "{{component}}", "{{field}}": "prefabs/ui/selfie:selfie" } ] }""";
        var path = Path.Combine(dir, "selfie");
        new BundleWriter("prefabs/ui/selfie").Add("selfie", AssetKind.Template, Encoding.UTF8.GetBytes(json)).WriteTo(path);
        // The bundle itself must open, since the loop only shows when the asset is asked for.
        var bundle = Open(path).Required();
        Assert.Null(bundle.Get("selfie"));
        Assert.Contains(scene.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("selfie") && l.Message.Contains("itself"));
    }

    [Fact]
    public void APictureInflatesWhenFirstUsedNotWhenItsBundleOpens()
    {
        // Three 2048² atlases (48 MB of pixels): opening costs the file, showing one sprite one atlas.
        var w = new BundleWriter("assets/sprite/big");
        var t = ZeroTexture(2048);
        for (int i = 0; i < 3; i++) w.Add("atlas" + i, AssetKind.Texture, t);
        // The sprite uses the middle atlas, so the other two have no reason to inflate.
        w.Add("s", AssetKind.Sprite, SpriteRecord("atlas1"));
        var path = Path.Combine(dir, "big");
        w.WriteTo(path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = Open(path);
        Assert.NotNull(bundle);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2 << 20, $"opening allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
        var sprite = bundle.Get<Sprite>("s").Required();
        Assert.Equal(2048, sprite.texture.width);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Counted from before the opening: one atlas is 2048 × 2048 × 4 bytes, exactly 16 MB, and
        // the upper limit leaves no room for a second.
        Assert.InRange(used, 16L << 20, 20L << 20);
    }

    public static TheoryData<string> NotFiles => new() { "named pipe", "link to /dev/zero", "folder", "socket", "1 GB of junk", "link out of the folder", "empty file" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task WhatIsNotARegularFileInsideTheFolderIsMissingWithOneWarningAndNeverBlocks(string what)
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var content = Directory.CreateDirectory(Path.Combine(dir, "content")).FullName;
        var path = Path.Combine(content, "bundle");
        switch (what)
        {
            // The mode is octal 644, parsed from text because C# has no octal literals.
            case "named pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            // This device never reaches an end, so a reader that reads until the end would never
            // finish.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "socket":
                listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                listener.Bind(new UnixDomainSocketEndPoint(path)); // the file lives as long as the socket
                break;
            case "1 GB of junk":
                using (var f = File.Create(path)) f.SetLength(1L << 30); // sparse: costs no disk
                break;
            case "link out of the folder":
            {
                // The target is a well-formed bundle, so only its place outside the content folder
                // can be the reason for refusing it.
                var outside = Path.Combine(dir, "outside");
                WithAtlas().WriteTo(outside);
                File.CreateSymbolicLink(path, outside);
                break;
            }
            default: File.WriteAllBytes(path, Array.Empty<byte>()); break;
        }
        // Read on a worker, so that a reader that blocks fails the test instead of hanging it.
        var reading = Task.Run(() =>
        {
            // Both readings are taken inside the worker because the counter belongs to the thread
            // that allocates.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var error = Record.Exception(() => BundleReader.ReadFile(path, content));
            return (error, allocated: GC.GetAllocatedBytesForCurrentThread() - before);
        });
        var (error, allocated) = await reading.WaitAsync(TimeSpan.FromSeconds(10)); // a TimeoutException if it blocked
        Assert.IsType<BundleFormatException>(error);
        // The limit is 1 MB, far below the 1 GB file, so the size has to be judged before the
        // content is read.
        Assert.True(allocated < 1 << 20, $"{what}: allocated {allocated} bytes");

        scene.Runtime.MakeCurrent(); // the test may go on on another thread
        scene.Runtime.Assets.LoadSynchronously = true;
        var request = ContentBundle.OpenAsync(path, content);
        scene.Step();
        Assert.Null(request.assetBundle);
        var line = Assert.Single(scene.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be opened"));
        Assert.DoesNotContain("no file", line.Message); // something is there: it says what, not that nothing is
    }

    [Fact]
    public void ALinkThatStaysInsideTheFolderIsFollowed()
    {
        var content = Directory.CreateDirectory(Path.Combine(dir, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "real"));
        WithAtlas().WriteTo(Path.Combine(content, "real", "bundle"));
        // The relative target resolves from the link's own folder, so the path stays within
        // content. This is the counterpart of the link that leads outside.
        Directory.CreateSymbolicLink(Path.Combine(content, "linked"), "real");
        Assert.Equal(FileVerdict.Ok, FileChecks.Check(Path.Combine(content, "linked", "bundle"), 1 << 20, content).Verdict);
    }

    ContentBundle? Open(string path)
    {
        // With synchronous loading one step is enough to finish the request, and the result is
        // null when the bundle was refused. Tests that measure memory also need the work to stay
        // on their own thread.
        scene.Runtime.Assets.LoadSynchronously = true;
        var request = ContentBundle.OpenAsync(path);
        scene.Step();
        return request.assetBundle;
    }
}
