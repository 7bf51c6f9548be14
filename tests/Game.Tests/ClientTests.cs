/*
 * Checks the client's start-up and per-frame work by running it inside a GameHost, a test host
 * that can fake the platform, the display and the clock. Tests that pass start: false call into
 * the client or singletons themselves, while the others let the host start the client and step
 * until IsReady. Client, AssetBundleManager and Flaky are reached through static Instance
 * properties, so each test first builds its own host and disposes it at the end.
 */
using Game.Core.Loader;
using Game.Manager;
using Plinkaboo.Engine;

namespace Plinkaboo.Game.Tests;

public class ClientTests
{
    /// <summary>
    /// The Android rows scale the display by the larger of 960/w and 640/h, so neither side falls
    /// below that floor. 1920 × 1080 gives 640/1080, hence 1138 × 640, while 2048 × 1536 is held by
    /// its width and gives 960 × 720. When the factor is 1 or more, as for 1280 × 600, nothing is
    /// requested, which the rows write as 0, 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1138, 640)]
    [InlineData(2048, 1536, 960, 720)]
    [InlineData(2560, 1600, 1024, 640)]
    [InlineData(1440, 960, 960, 640)]
    [InlineData(960, 640, 0, 0)]
    [InlineData(1280, 600, 0, 0)]
    public void AndroidCapsTheRenderResolutionKeepingTheAspect(int w, int h, int expectedW, int expectedH)
    {
        using var game = new GameHost(platform: PlatformType.Android, start: false);
        game.Runtime.SetDisplayResolution(w, h);
        Client.Instance.Required().InitResolution();
        var requested = game.Runtime.Screen.requestedResolution;
        if (expectedW == 0) Assert.Null(requested);
        else Assert.Equal((expectedW, expectedH, true), requested);
    }

    [Theory]
    [InlineData(PlatformType.PC)]
    [InlineData(PlatformType.Editor)]
    [InlineData(PlatformType.IOS)]
    public void OtherPlatformsNeverChangeTheResolution(PlatformType platform)
    {
        using var game = new GameHost(platform: platform, start: false);
        game.Runtime.SetDisplayResolution(1920, 1080);
        Client.Instance.Required().InitResolution();
        Assert.Null(game.Runtime.Screen.requestedResolution);
    }

    [Fact]
    public void StartAppliesTheScreenSettingsAndStartsTheBundleManager()
    {
        using var game = new GameHost();
        Assert.Equal(300, game.Runtime.Screen.sleepTimeout);
        Assert.Equal(60, game.Runtime.Screen.frameRateTarget);
        Assert.Equal(Client.APPLICATION_ID, CrashReporter.ApplicationId);
        Assert.True(game.Host.StepUntil(() => Client.Instance.Required().IsReady, 10));
    }

    /// <summary>
    /// Android has room for 8 loaders in flight and iOS for 3, and a frame starts only as many as
    /// there is room for. With 5 already in flight, 12 queued loaders leave in four frames of 3.
    /// The row with 9 in flight shows that a count above the limit starts none.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.Android, 0, 12, new[] { 8, 4 })]
    [InlineData(PlatformType.IOS, 0, 5, new[] { 3, 2 })]
    [InlineData(PlatformType.Android, 5, 12, new[] { 3, 3, 3, 3 })]
    [InlineData(PlatformType.Android, 8, 3, new[] { 0, 0 })]
    [InlineData(PlatformType.Android, 9, 3, new[] { 0, 0 })]
    public void ThePumpStartsQueuedLoadersInOrderWithinThePlatformLimit(PlatformType platform, int inFlight, int queued, int[] startedPerFrame)
    {
        using var game = new GameHost(platform: platform);
        game.Host.StepUntil(() => Client.Instance.Required().IsReady, 10);
        var manager = AssetBundleManager.Instance;
        // No fixed step in these frames: started loaders wait for one and so stay in flight.
        game.Runtime.Time.stepSeconds = 1000;
        var loaders = Enumerable.Range(0, queued).Select(i => new ResourceLoader("prefabs/ui/missing" + i, "x", false)).ToList();
        foreach (var l in loaders) Client.Instance.Required().AddResourceLoaderLoader(l);
        var begun = new List<ResourceLoader>();
        foreach (var expected in startedPerFrame)
        {
            // The loaders started so far are not counted here: a clear counts them all out for good.
            manager.ClearAssets(false);
            // The count is rebuilt to exactly inFlight before each frame, so every expected number
            // is measured against the same free room.
            for (int i = 0; i < inFlight; i++) manager.CountLoaderIn();
            int before = Client.Instance.Required().QueuedLoaders.Count;
            game.Step();
            int startedNow = before - Client.Instance.QueuedLoaders.Count;
            Assert.Equal(expected, startedNow);
            // Loaders are assumed to leave from the front, and the comparison after the loop
            // proves it: any other order would leave a different tail.
            begun.AddRange(loaders.Skip(begun.Count).Take(startedNow));
        }
        // Queue order is kept: what is left is the tail of the queue.
        Assert.Equal(loaders.Skip(begun.Count), Client.Instance.Required().QueuedLoaders);
    }

    [Fact]
    public void ACollectionIsRequestedOnEveryNinetiethFrameExactly()
    {
        using var game = new GameHost(start: false);
        var frames = new List<int>();
        game.Runtime.GarbageCollector = () => frames.Add(game.Runtime.Time.frame);
        // Frames count from 0, so 272 steps cover frames 0 to 271 and include the multiple 270
        // with one frame to spare.
        game.Step(272);
        Assert.Equal(new[] { 0, 90, 180, 270 }, frames);
    }

    [Fact]
    public void ASingletonIsCreatedOnceAndAFailedConstructionIsTriedAgain()
    {
        using var game = new GameHost(start: false);
        Assert.Same(AssetBundleManager.Instance, AssetBundleManager.Instance);
        // The first access runs the constructor, which clears the flag and throws; the second runs
        // it again and succeeds; the third reuses that object. That makes two constructions, and
        // the exception must arrive with its own type, not wrapped in another.
        Flaky.failNext = true;
        Assert.Throws<InvalidOperationException>(() => Flaky.Instance);
        var made = Flaky.Instance;
        Assert.Same(made, Flaky.Instance);
        Assert.Equal(2, Flaky.constructed);
    }

    sealed class Flaky : Singleton<Flaky>
    {
        public static bool failNext;
        /// <summary>
        /// Static and never reset, so the expected total of 2 holds only while a single test
        /// touches this class.
        /// </summary>
        public static int constructed;
        public Flaky()
        {
            constructed++;
            if (failNext)
            {
                failNext = false;
                throw new InvalidOperationException("constructor failed");
            }
        }
    }
}
