namespace Plinkaboo.Engine.Tests;

/// <summary>
/// Bundles read ahead at start-up: an open of a path read ahead is served from that read (here the
/// files are deleted before the opens to show it), once, and a read that failed fails its open as a
/// plain open would.
/// </summary>
public sealed class BundlePrefetchTests : IDisposable
{
    readonly TestScene scene = new();
    readonly string root = Directory.CreateTempSubdirectory("plinkaboo-prefetch-").FullName + "/";

    public void Dispose()
    {
        scene.Dispose();
        Directory.Delete(root, true);
    }

    void Write(BundleWriter w)
    {
        var path = root + w.BundleName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.WriteTo(path);
    }

    BundleOpening Open(string bundle)
    {
        scene.Runtime.MakeCurrent(); // the test goes on on another thread after an await
        scene.Runtime.Assets.LoadSynchronously = true;
        var request = ContentBundle.OpenAsync(root + bundle, root);
        scene.Step();
        Assert.True(request.isDone);
        return request;
    }

    [Fact]
    public async Task The_named_bundles_and_all_they_depend_on_are_opened_from_reads_begun_ahead_and_each_read_serves_one_open()
    {
        var deps = new Dictionary<string, IReadOnlyList<string>>
        {
            ["prefabs/ui/splash"] = ["assets/sprite/a"],
            ["assets/sprite/a"] = ["assets/sprite/b"],
            ["prefabs/ui/menu"] = ["assets/sprite/c"],
        };
        Write(new BundleWriter("StreamingAssets").AddManifest("AssetBundleManifest", deps));
        foreach (var name in new[] { "prefabs/ui/splash", "assets/sprite/a", "assets/sprite/b", "prefabs/ui/menu", "assets/sprite/c" })
            Write(new BundleWriter(name).AddText("config.bytes", name));

        await BundlePrefetch.StartWithDependencies(root + "StreamingAssets", root, root, "prefabs/ui/splash");
        // Every read has ended, so the files can go: the opens below are served from those reads.
        Directory.Delete(root + "prefabs", true);
        Directory.Delete(root + "assets", true);

        foreach (var name in new[] { "prefabs/ui/splash", "assets/sprite/a", "assets/sprite/b" })
        {
            var bundle = Open(name).assetBundle.Required();
            Assert.True(bundle, name);
            Assert.Equal(name, bundle.Get<TextBlob>("config.bytes").Required().text);
            bundle.Close(false);
        }
        Assert.Null(Open("prefabs/ui/menu").assetBundle); // not the splash's: never read ahead
        Assert.Null(Open("prefabs/ui/splash").assetBundle); // its read served the first open only
    }

    [Fact]
    public async Task A_bundle_that_cannot_be_read_ahead_fails_its_open_with_the_usual_line()
    {
        var read = BundlePrefetch.Start(root + "missing", root);
        await Assert.ThrowsAsync<FileNotFoundException>(() => read.Required());
        Assert.Null(Open("missing").assetBundle);
        Assert.True(scene.Host.Log.Contains(LogLevel.Warning, "could not be opened"));
        Assert.Null(BundlePrefetch.Start(root + "missing", root)); // read ahead once a process
    }
}
