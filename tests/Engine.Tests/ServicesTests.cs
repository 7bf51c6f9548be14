/*
 * Checks the static services that game code calls: random numbers, display and application
 * settings, garbage collection and node lookup. Those calls name no scene, so a live TestScene is
 * kept for the length of each test and its runtime is where their effects are read back. The
 * collector test works on its own object with a made-up allocation counter, so real memory use
 * cannot sway it.
 */
namespace Plinkaboo.Engine.Tests;

public class ServicesTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    [Fact]
    public void TheSharedGeneratorRepeatsForASeedAndKeepsItsRanges()
    {
        Rand.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);

        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // For whole numbers the upper bound is left out, so 2 to 5 yields 2, 3 and 4, and 2000
            // draws are ample to meet all three. Floats may touch either bound.
            int v = Rand.Range(2, 5);
            Assert.InRange(v, 2, 4);
            seen.Add(v);
            float f = Rand.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(3, seen.Count);
        // Equal bounds are allowed and return that value, for whole numbers and floats alike.
        Assert.Equal(5, Rand.Range(5, 5));
        Assert.Equal(1f, new Rng(1).Range(1f, 1f));
    }

    [Fact]
    public void ScreenAndApplicationSettingsAreRecordedForTheHost()
    {
        Display.sleepTimeout = 300;
        AppControl.frameRateTarget = 60;
        Display.SetSize(1138, 640, true);
        Assert.Equal(300, scene.Runtime.Screen.sleepTimeout);
        Assert.Equal(60, scene.Runtime.Screen.frameRateTarget);
        Assert.Equal((1138, 640, true), scene.Runtime.Screen.requestedResolution);
        // The requested size is just recorded; the size that the game reads stays at the scene's
        // 1280 by 720.
        Assert.Equal((1280, 720), (Display.width, Display.height));
    }

    [Fact]
    public void GarbageCollectionRequestsGoThroughTheRuntime()
    {
        int collected = 0;
        // A counting delegate takes the collector's place, so the test sees the call without a
        // real collection.
        scene.Runtime.GarbageCollector = () => collected++;
        AppControl.CollectGarbage();
        Assert.Equal(1, collected);
        Assert.Equal(1, scene.Runtime.CollectionRequests);
    }

    [Theory]
    [InlineData(0, "skipped")]
    [InlineData(-64, "skipped")] // a counter that went back (another runtime's test) is not work
    [InlineData(1, "young")]
    [InlineData(ThriftyCollector.FullCollectionBytes - 1, "young")]
    [InlineData(ThriftyCollector.FullCollectionBytes, "full")]
    [InlineData(300L << 20, "full")]
    public void TheCollectorCollectsOnlyWhatWasAllocatedSinceItLastRan(long allocated, string expected)
    {
        long counter = 1000;
        var generations = new List<int>();
        // Build the collector before moving the counter: it takes 1000 as its baseline, which is
        // why an allocation of 0 is skipped. The lambda reads the variable afresh on each call and
        // so sees the later change.
        var gc = new ThriftyCollector(() => counter, generations.Add);
        counter += allocated;
        gc.Collect();
        string done = generations.Count == 0 ? "skipped" : generations[0] == GC.MaxGeneration ? "full" : "young";
        Assert.Equal(expected, done);
        Assert.Equal(expected == "young" ? [0] : expected == "full" ? [GC.MaxGeneration] : Array.Empty<int>(), generations);

        // It measures from where it last ran, so the same total again is nothing new.
        generations.Clear();
        gc.Collect();
        Assert.Empty(generations);
        // The second call is a skip in each case, so a skipped first call makes two and a young or
        // full one leaves one.
        Assert.Equal((expected == "skipped" ? 2 : 1, expected == "young" ? 1 : 0, expected == "full" ? 1 : 0), (gc.Skipped, gc.Young, gc.Full));
    }

    [Fact]
    public void FindLooksUpActiveObjectsByNameOrPath()
    {
        var canvas = new Node("Canvas");
        var layer = new Node("UILayer", canvas.placement);
        var hidden = new Node("Hidden", canvas.placement);
        hidden.SetLive(false);
        Assert.Same(layer, Node.FindByPath("UILayer"));
        Assert.Same(layer, Node.FindByPath("Canvas/UILayer"));
        Assert.Null(Node.FindByPath("Hidden"));
        Assert.Null(Node.FindByPath("Canvas/Hidden"));
        // The host's lookup also reaches inactive nodes, which the static one passes over.
        Assert.Same(hidden, scene.Host.Find("Canvas/Hidden"));
        Assert.Null(Node.FindByPath("Nope"));
    }
}
