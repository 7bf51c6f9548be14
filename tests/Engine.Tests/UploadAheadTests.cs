/*
 * Checks that pictures read ahead of use are sent to the backend in row bands within a byte budget
 * per frame, and are freed if nothing takes them. A test writes a small bundle to a temporary
 * directory, reads it ahead, steps the scene to let uploads run, then opens the bundle and draws
 * from it. PartsBackend stands in for the graphics side: it copies the rows it is given and, on
 * drawing, records whether its copy matches the texture's pixels.
 */
namespace Plinkaboo.Engine.Tests;

/// <summary>Pictures read ahead of their screen reach the backend a budget a frame, before anything draws them.</summary>
public class UploadAheadTests : IDisposable
{
    readonly TestScene scene = new();
    readonly PartsBackend backend = new();
    readonly string dir = Directory.CreateTempSubdirectory("plinkaboo-uploads-").FullName;

    public UploadAheadTests()
    {
        scene.Runtime.Renderer = backend;
        // Loads finish within the call, so a test can read the queue or the opened bundle straight
        // away without stepping first.
        scene.Runtime.Assets.LoadSynchronously = true;
    }

    public void Dispose()
    {
        // The scene goes before the directory, because a bundle file still held open could block
        // the delete.
        scene.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>A backend that keeps its own copy of each texture, filled row band by row band.</summary>
    sealed class PartsBackend : IRenderBackend
    {
        nint next = 1;
        public readonly Dictionary<nint, byte[]> Copies = new();
        public readonly List<(string texture, int firstRow, int rows)> Bands = new();
        public readonly List<(string texture, bool whole)> Drawn = new();
        public int WholeUploads;
        public bool UploadsInParts => true;
        public nint UploadTexture(Texture texture)
        {
            WholeUploads++;
            Copies[next] = (byte[])texture.Pixels.Required().Clone();
            return next++;
        }
        public nint CreateTexture(Texture texture)
        {
            // Starts as zeros at four bytes a pixel, so rows that were never sent differ from the
            // gradient and show up as not whole when drawn.
            Copies[next] = new byte[texture.width * texture.height * 4];
            return next++;
        }
        public void UploadRows(Texture texture, int firstRow, int rowCount)
        {
            Bands.Add((texture.name, firstRow, rowCount));
            int stride = texture.width * 4;
            // Source and target use the same byte offset. In the tall picture a row is 64 bytes,
            // so a band of 12 rows from row 12 fills bytes 768 to 1535.
            texture.Pixels.AsSpan(firstRow * stride, rowCount * stride).CopyTo(Copies[texture.NativeHandle].AsSpan(firstRow * stride));
        }
        public void ReleaseTexture(Texture texture) => Copies.Remove(texture.NativeHandle);
        public void BeginFrame(int width, int height, Color clear) { }
        public void Draw(Texture texture, BlendMode blend, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
            Drawn.Add((texture.name, texture.Pixels == null || Copies[texture.NativeHandle].AsSpan().SequenceEqual(texture.Pixels)));
        public void EndFrame() { }
    }

    static byte[] Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        // The cast wraps at 256, and the added row number keeps rows distinct: in the tall picture
        // they start with 0, 193, 130 and so on, so a band copied to the wrong place is noticed.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + i / (w * 4));
        return px;
    }

    /// <summary>
    /// The tall picture takes 2560 bytes and the small one 64. Only the tall one has a sprite, so a
    /// drawing test never touches the small one.
    /// </summary>
    string WriteBundle(string name = "assets/sprite/page")
    {
        var path = Path.Combine(dir, name.Replace('/', '_'));
        new BundleWriter(name)
            .AddTexture("tall", 16, 40, Gradient(16, 40))
            .AddTexture("small", 4, 4, Gradient(4, 4))
            .AddSprite("stripe", "tall", new Rect(0, 0, 16, 40), new Vector2(0.5f, 0.5f), 100)
            .WriteTo(path);
        return path;
    }

    [Fact]
    public void AReadAheadIsUploadedABudgetAFrameRowsInOrderAndTheOpenedBundleDrawsThoseTexturesWithoutUploadingAgain()
    {
        scene.Runtime.UploadBudgetBytes = 16 * 4 * 12; // twelve rows of the tall picture a frame
        var path = WriteBundle();
        ContentBundle.ReadAhead(path);
        Assert.Equal(2, scene.Runtime.QueuedUploads);
        // Four frames are enough: three bands of 768 bytes, then the last 256 bytes of the tall
        // picture with the 64 of the small one.
        scene.Step(5);
        Assert.Equal(0, scene.Runtime.QueuedUploads);
        // The budget ends mid-picture: the tall one in bands of twelve, the small one in what is left of a frame.
        var tall = backend.Bands.Where(b => b.texture == "tall").ToList();
        Assert.Equal(new[] { (0, 12), (12, 12), (24, 12), (36, 4) }, tall.Select(b => (b.firstRow, b.rows)));
        Assert.Equal((0, 4), backend.Bands.Where(b => b.texture == "small").Select(b => (b.firstRow, b.rows)).Single());

        var request = ContentBundle.OpenAsync(path);
        var sprite = request.assetBundle.Required().Get<Sprite>("stripe").Required();
        // Already uploaded before anything has drawn it, so the opened bundle must have taken over
        // the texture made by the read-ahead.
        Assert.True(sprite.texture.IsUploaded);
        var go = new Node("stripe");
        go.Attach<SpriteDrawer>().sprite = sprite;
        scene.Step();
        Assert.Equal(new[] { ("tall", true) }, backend.Drawn);
        Assert.Equal(0, backend.WholeUploads);
    }

    /// <summary>
    /// The budget is ten rows of 64 bytes. The second frame could add only ten more within it, so a
    /// whole draw proves that the missing thirty were sent at once, regardless of the budget.
    /// </summary>
    [Fact]
    public void APictureDrawnBeforeItsSpreadUploadEndsGetsItsRemainingRowsFirstAndDrawsWhole()
    {
        scene.Runtime.UploadBudgetBytes = 16 * 4 * 10;
        var path = WriteBundle();
        ContentBundle.ReadAhead(path);
        var sprite = ContentBundle.OpenAsync(path).assetBundle.Required().Get<Sprite>("stripe").Required();
        scene.Step(); // ten rows ahead
        Assert.Equal(10, sprite.texture.UploadedRows);
        new Node("stripe").Attach<SpriteDrawer>().sprite = sprite;
        scene.Step();
        Assert.Equal(new[] { ("tall", true) }, backend.Drawn);
        Assert.True(sprite.texture.IsUploaded);
        Assert.Equal(40, backend.Bands.Where(b => b.texture == "tall").Sum(b => b.rows)); // no row twice
    }

    [Theory]
    [InlineData(true)]  // the screen asked for was replaced before its bundle opened
    [InlineData(false)] // the bundle opened and closed without its pictures being loaded
    public void PicturesMadeAheadThatNoLoadTookAreFreedWithTheBackendsCopies(bool forget)
    {
        var path = WriteBundle();
        ContentBundle.ReadAhead(path);
        scene.Step(2);
        // Both pictures have a backend copy by now, so the empty check below shows they were
        // released and not merely never made.
        Assert.Equal(2, backend.Copies.Count);
        if (forget) scene.Runtime.Assets.ForgetReadAhead(path);
        else ContentBundle.OpenAsync(path).assetBundle.Required().Close(false);
        Assert.Empty(backend.Copies);
        Assert.Equal(0, scene.Runtime.QueuedUploads);
        // One more frame must pass without an upload for the freed textures, whose handles the
        // backend no longer knows.
        scene.Step();
    }
}
