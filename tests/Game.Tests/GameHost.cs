using Plinkaboo.Engine;
using Plinkaboo.Engine.Headless;
using Plinkaboo.Game.Headless;

namespace Plinkaboo.Game.Tests;

/// <summary>
/// The application in the headless host, with its bundles read from a folder of the test's own
/// and logging switched on. Every test gets fresh singletons.
/// </summary>
public sealed class GameHost : IDisposable
{
    public readonly AppHost App;
    public readonly HeadlessHost Host;
    public readonly string ContentDir;
    readonly bool ownsDir;

    public GameHost(string? contentDir = null, PlatformType platform = PlatformType.PC, bool start = true, bool withClient = true, bool screens = false, string? audioStore = null, int seed = 12345,
        int width = 1280, int height = 720, HeadlessRendering rendering = HeadlessRendering.None)
    {
        Client.CreateController = screens;
        ownsDir = contentDir == null;
        ContentDir = contentDir ?? Directory.CreateTempSubdirectory("plinkaboo-test-").FullName;
        App = new AppHost(new AppHostOptions
        {
            Engine = new HeadlessOptions { AudioStorePath = audioStore, Seed = seed, Width = width, Height = height, Rendering = rendering },
            ContentFolder = ContentDir,
            Platform = platform,
            StartClient = withClient,
        });
        Host = App.Host;
        Host.Runtime.GarbageCollector = null!;
        if (start) Host.Step();
    }

    public Runtime Runtime => Host.Runtime;
    public MemoryLogSink Log => Host.Log;
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Writes a bundle file under the content folder at its relative name.</summary>
    public void Write(BundleWriter bundle, string? relativeName = null) =>
        bundle.WriteTo(Path.Combine(ContentDir, relativeName ?? bundle.BundleName));

    public void Dispose()
    {
        App.Dispose();
        Client.CreateController = true;
        if (ownsDir) try { Directory.Delete(ContentDir, true); } catch (IOException) { }
    }
}
