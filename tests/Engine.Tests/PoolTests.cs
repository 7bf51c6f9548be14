/*
 * Covers pooled copies, particle effects and drawn lines. The pool tests register a TemplatePool
 * with a PoolSet, take and return copies, and step the scene so that delayed returns, warming and
 * trimming can happen; some of them also measure allocation on the test's thread. The particle and
 * line tests step a scene and then read particle counts or the vertices of the last frame.
 */
namespace Plinkaboo.Engine.Tests;

public class PoolTests : IDisposable
{
    // No audio capture: its recording is not what the allocation check is about.
    readonly TestScene scene = new(captureAudio: false);
    readonly PoolSet pool;
    readonly Placement prefab;

    public PoolTests()
    {
        pool = new Node("Pool").Attach<PoolSet>();
        var template = new Node("Bubble");
        // Switched off before the drawer is attached, so the template itself does not show. Copies
        // of it still come out live, as the first test checks.
        template.SetLive(false);
        template.Attach<SpriteDrawer>();
        prefab = template.placement;
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The defaults give small numbers that can be followed by hand: one copy made at once, at most
    /// three in all with the oldest recycled, and every 10 s up to two idle copies removed while
    /// more than one is idle.
    /// </summary>
    TemplatePool Options(int limit = 3, int cullAbove = 1, int cullMax = 2) => new(prefab)
    {
        name = "Bubble",
        preloadAmount = 1,
        limited = true,
        limitAmount = limit,
        recycleOldest = true,
        trimIdle = true,
        trimAbove = cullAbove,
        trimDelay = 10,
        trimPerPass = cullMax,
    };

    [Fact]
    public void CopiesComeOutActiveGoBackInactiveAndAreReused()
    {
        Assert.True(pool.AddPool(Options()));
        var a = pool.Take("Bubble").Required();
        Assert.True(a.node.liveSelf);
        Assert.NotSame(prefab, a);
        Assert.Single(pool.Spawned);
        pool.Return(a);
        Assert.False(a.node.liveSelf);
        // A returned copy is put back under the pool's own placement, whatever parent it had while
        // out.
        Assert.Same(pool.placement, a.parent);
        Assert.Same(a, pool.Take("Bubble"));
        Assert.Null(pool.Take("Nothing"));
    }

    [Fact]
    public void AtTheLimitTheCopyOutLongestIsHandedOutAgain()
    {
        pool.AddPool(Options(limit: 3));
        var first = pool.Take("Bubble").Required();
        var second = pool.Take("Bubble").Required();
        var third = pool.Take("Bubble").Required();
        var fourth = pool.Take("Bubble");
        Assert.Same(first, fourth);
        // Spawned lists copies in the order they were handed out. Recycling the first one moves it
        // to the end, which makes the second the next to be recycled.
        Assert.Equal(new[] { second, third, first }, pool.Spawned);
        Assert.Equal(3, pool.GetPool("Bubble").Required().TotalCount);
    }

    [Fact]
    public void AtTheLimitACopyAlreadyDueBackIsHandedOutBeforeOneStillInUse()
    {
        pool.AddPool(Options(limit: 3));
        var first = pool.Take("Bubble").Required();
        var second = pool.Take("Bubble").Required();
        var third = pool.Take("Bubble").Required();
        // Until the delay is over the copy still counts as out, so the limit of three is reached
        // and the next Take has to recycle.
        pool.Return(third, 0.2f); // its user is done with it
        Assert.Same(third, pool.Take("Bubble"));
        // Runs past the 0.2 s of the old return, which would take the copy away from its new user
        // if it were still pending.
        scene.Host.StepSeconds(0.3);
        Assert.True(pool.IsOut(third)); // the old user's return was cancelled with the new handing out
        Assert.Same(first, pool.Take("Bubble")); // none due back: the oldest
        // After the third copy was reused the order was first, second, third; taking the first
        // moves it behind them.
        Assert.Equal(new[] { second, third, first }, pool.Spawned);
    }

    [Fact]
    public void ASecondRegistrationKeepsTheFirstOptions()
    {
        Assert.True(pool.AddPool(Options(limit: 3)));
        // A refused registration returns false and leaves the pool as it was, so the limit stays
        // at 3 and not 50.
        Assert.False(pool.AddPool(Options(limit: 50)));
        Assert.Equal(3, pool.GetPool("Bubble").Required().limitAmount);
    }

    [Fact]
    public void DelayedReturnsHappenAfterTheirTimeAndIdleCopiesAboveTheThresholdAreCulled()
    {
        pool.AddPool(Options(limit: 10, cullAbove: 1, cullMax: 2));
        // One copy comes from the preload and the other five are made on demand, within the limit
        // of ten.
        var copies = Enumerable.Range(0, 6).Select(_ => pool.Take("Bubble")).ToList();
        pool.Return(copies[0], 0.5f);
        scene.Host.StepSeconds(0.45);
        Assert.True(pool.IsOut(copies[0]));
        // 0.55 s in total, just past the delay of 0.5.
        scene.Host.StepSeconds(0.1);
        Assert.False(pool.IsOut(copies[0]));

        foreach (var c in copies.Skip(1)) pool.Return(c);
        Assert.Equal(6, pool.GetPool("Bubble").Required().Despawned.Count);
        scene.Host.StepSeconds(10);
        Assert.Equal(4, pool.GetPool("Bubble").Required().Despawned.Count); // two a pass
        scene.Host.StepSeconds(10);
        Assert.Equal(2, pool.GetPool("Bubble").Required().Despawned.Count);
        // This pass could remove two, but stops at the threshold of one idle copy: 6, 4, 2, then
        // 1.
        scene.Host.StepSeconds(10);
        Assert.Single(pool.GetPool("Bubble").Required().Despawned);
        // A destroyed object tests as false even though the reference is still held, so this
        // counts the five trimmed copies.
        Assert.Equal(5, copies.Count(c => !c));
    }

    [Theory]
    [InlineData(10, 20, 3, 10)] // grows three a frame to its working size
    [InlineData(30, 20, 8, 20)] // never past the limit
    public void AWarmPoolGrowsAFewCopiesAFrameToItsWorkingSizeAndCullsNeverTakeItBelow(int warm, int limit, int perFrame, int size)
    {
        var options = Options(limit: limit, cullAbove: 1, cullMax: 5);
        // The warm amount is the working size, capped by the limit: 30 with a limit of 20 ends at
        // 20.
        options.warmAmount = warm;
        options.warmPerFrame = perFrame;
        pool.AddPool(options);
        var p = pool.GetPool("Bubble").Required();
        Assert.Equal(1, p.TotalCount); // the preload, at once
        scene.Step();
        // One preloaded copy plus one frame's growth: 1 + 3 = 4 in the first row, 1 + 8 = 9 in the
        // second.
        Assert.Equal(Math.Min(size, 1 + perFrame), p.TotalCount);
        scene.Step(10);
        Assert.Equal(size, p.TotalCount);
        var idle = p.Despawned.ToList();

        // All of them out and back: the same copies, none made or destroyed.
        var copies = Enumerable.Range(0, size).Select(_ => pool.Take("Bubble")).ToList();
        Assert.Equal(size, p.TotalCount);
        foreach (var c in copies) pool.Return(c);
        scene.Host.StepSeconds(30); // three culls due, each above one idle copy
        // The trim threshold is one idle copy, yet none is removed, because the warm size is the
        // lower bound for trimming.
        Assert.Equal(size, p.TotalCount);
        Assert.True(idle.All(c => c));
        Assert.All(copies, c => Assert.Contains(c, idle));
    }

    [Fact]
    public void DespawnAllAndClearTakeEverythingBackOrAway()
    {
        pool.AddPool(Options(limit: 10));
        var a = pool.Take("Bubble").Required();
        var b = pool.Take("Bubble").Required();
        // Leaves a destroyed copy among those handed out; ReturnAll has to get past it and still
        // take back the other.
        EngineObject.DiscardNow(b.node); // a user destroyed one
        pool.ReturnAll();
        Assert.Empty(pool.Spawned);
        Assert.False(a.node.liveSelf);
        // Clear destroys the copies and drops the registration too, which is why Take gives null
        // afterwards instead of making a new copy.
        pool.Clear();
        Assert.False(a);
        Assert.Null(pool.Take("Bubble"));
    }

    [Fact]
    public void AWarmPoolSpawnsAndReturnsWithoutAllocating()
    {
        // Limit and trim threshold lie well above the 100 copies in use, so that neither recycling
        // nor trimming takes part in the measurement.
        pool.AddPool(Options(limit: 200, cullAbove: 200));
        var copies = new Placement[100];
        // Makes the 100 copies and sends them through a first delayed return before anything is
        // measured.
        for (int i = 0; i < 100; i++) copies[i] = pool.Take("Bubble").Required();
        for (int i = 0; i < 100; i++) pool.Return(copies[i], 0.01f);
        scene.Step(2);
        // The runtime may still be compiling hot code into its faster form during the first
        // windows (that work can allocate on this thread): steady state is a window with none.
        var windows = new List<long>();
        // Stops at the first window without allocation and gives up after four. The assert looks
        // at the last window only; the earlier ones appear in its message.
        for (int window = 0; window < 4 && (windows.Count == 0 || windows[^1] != 0); window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 20; round++)
            {
                for (int i = 0; i < 100; i++) copies[i] = pool.Take("Bubble").Required();
                for (int i = 0; i < 100; i++) pool.Return(copies[i], 0.01f);
                scene.Step();
            }
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes per window: " + string.Join(", ", windows));
    }

    [Theory]
    [InlineData(true)]  // the effect shown itself under a hidden holder: its copies wake as they are made
    [InlineData(false)] // the effect hidden itself: its copies would first wake when first shown
    public void CopiesOfAnEffectMadeAheadShowForTheFirstTimeWithoutAllocating(bool templateShown)
    {
        var holder = new Node("Effects");
        // The hidden holder keeps the effects from playing, even when their own switch is on.
        holder.SetLive(false);
        foreach (var name in new[] { "Warm-up", "Sparks" })
        {
            var effect = new Node(name, holder.placement);
            effect.SetLive(templateShown);
            var ps = effect.Attach<ParticleSpray>();
            ps.settings.maxParticles = 300;
            ps.rate.bursts = new[] { new Burst(0, 40) };
            // Sixty copies at sixty a frame are made ahead in a single frame, so the later Takes
            // find them ready and need not create any.
            pool.AddPool(new TemplatePool(effect.placement) { name = name, limited = true, limitAmount = 100, warmAmount = 60, warmPerFrame = 60 });
        }
        scene.Step(2);
        var copies = new List<Placement>();
        // Returns the bytes allocated by one full round: sixty copies taken, a frame in which they
        // show and burst, all returned, and one more frame. Clearing the list keeps its capacity,
        // so it does not grow again in later rounds.
        long Show(string name)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) copies.Add(pool.Take(name).Required());
            scene.Step();
            foreach (var c in copies) pool.Return(c);
            copies.Clear();
            scene.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Sixty copies of the other effect out and back until a round allocates nothing: the
        // code is compiled and the frame's lists have room for sixty effects.
        var rounds = new List<long>();
        for (int round = 0; round < 6 && (rounds.Count == 0 || rounds[^1] != 0); round++) rounds.Add(Show("Warm-up"));
        Assert.True(rounds[^1] == 0, "bytes per warm-up round: " + string.Join(", ", rounds));
        // Measured only once and without a trial round, because the first showing is the very
        // thing under test. The code it runs was exercised by the other effect.
        Assert.Equal(0, Show("Sparks")); // sixty copies never shown before
    }
}

/// <summary>
/// Steps ParticleSpray effects and reads their living count, or the vertices they drew, where a
/// particle is four vertices.
/// </summary>
public class ParticleTests : IDisposable
{
    readonly TestScene scene = new();
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Configured while switched off, so the effect first wakes with its settings complete. The
    /// steady rate is zero, which leaves the burst at time 0 as the only source of particles.
    /// </summary>
    ParticleSpray Burst(int count, float lifetime = 1f, bool loop = false)
    {
        var go = new Node("Efc");
        go.SetLive(false);
        var ps = go.Attach<ParticleSpray>();
        ps.settings.loop = loop;
        ps.settings.duration = 1f;
        ps.settings.startLifetime = new ValueRange(lifetime);
        ps.rate.perSecond = 0;
        ps.rate.bursts = new[] { new Burst(0, count) };
        go.SetLive(true);
        return ps;
    }

    [Fact]
    public void ABurstReleasesItsCountAndParticlesDieAtTheEndOfTheirLife()
    {
        var ps = Burst(50, lifetime: 0.5f);
        scene.Step();
        Assert.Equal(50, ps.particleCount);
        scene.Host.StepSeconds(0.55);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying); // until its one-second cycle ends
        // Takes the effect past its one-second cycle. It does not loop and has no living
        // particles, so it counts as finished.
        scene.Host.StepSeconds(0.5);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void EmissionOverTimeFollowsItsRateAndRespectsTheMaximum()
    {
        var go = new Node("Stream");
        var ps = go.Attach<ParticleSpray>();
        // A life of ten seconds means that no particle dies during the test and the count shows
        // emission alone.
        ps.settings.startLifetime = new ValueRange(10);
        ps.rate.perSecond = 30;
        scene.Host.StepSeconds(1);
        // The range leaves room for how the rate of 30 a second falls on whole frames.
        Assert.InRange(ps.particleCount, 28, 31);
        // Lowering the maximum below the living count removes the surplus on the next frame; it
        // does not merely stop new particles.
        ps.settings.maxParticles = 20;
        scene.Step();
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void SwitchingTheObjectOffStopsItAndOnAgainStartsOverFromEmpty()
    {
        // The life of 5 s far outlasts the steps below, so an empty effect can only come from
        // switching it off.
        var ps = Burst(10, lifetime: 5);
        scene.Step();
        Assert.Equal(10, ps.particleCount);
        ps.node.SetLive(false);
        scene.Step(3);
        Assert.Equal(0, ps.particleCount);
        ps.node.SetLive(true);
        scene.Step();
        Assert.Equal(10, ps.particleCount); // the burst again, not 20
    }

    [Fact]
    public void TheStartColourSetByCodeTintsNewParticlesAndTheyDrawInOneBatch()
    {
        var backend = new RecordingBackend();
        scene.Runtime.Renderer = backend;
        var ps = Burst(40);
        // Set after the effect woke but before the first frame, in which the burst is released, so
        // all forty particles take the colour.
        ps.startColor = new Color(1, 0, 0, 1);
        ps.settings.startSpeed = new ValueRange(0);
        scene.Step();
        var v = scene.Runtime.LastRenderContext.Vertices.ToArray();
        Assert.Equal(160, v.Length);
        Assert.All(v, x => Assert.Equal((1f, 0f, 0f), (x.r, x.g, x.b)));
        Assert.Single(backend.Draws);
    }

    [Fact]
    public void AnEffectThatHasNotWokenYetStillEmitsWhenTold()
    {
        // A circle shape draws a random angle for every particle: the effect's random sequence
        // must exist before its first wake.
        var go = new Node("Asleep");
        go.SetLive(false);
        var ps = go.Attach<ParticleSpray>();
        ps.area.shape = AreaShape.Circle;
        ps.Emit(5);
        // No frame was stepped: Emit creates the particles within the call.
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        var ps = Burst(5, lifetime: 3);
        // Without a start speed, only gravity moves the particles.
        ps.settings.startSpeed = new ValueRange(0);
        ps.settings.gravity = 1;
        ps.settings.space = SpraySpace.World;
        scene.Step();
        scene.Host.StepSeconds(1);
        scene.Runtime.Renderer = new RecordingBackend();
        scene.Step();
        var v = scene.Runtime.LastRenderContext.Vertices.ToArray();
        float centreY = v.Average(x => x.y);
        // About 5 units below the centre after a second: 70.3 px a unit below 360.
        Assert.InRange(centreY, 360 + 4.5f * 70.3f, 360 + 5.6f * 70.3f);
    }
}

/// <summary>
/// Draws a single line with different widths at its two ends and measures the four corners of the
/// resulting band in pixels.
/// </summary>
public class LineTests
{
    [Fact]
    public void ALineIsABandOfItsWidthBetweenItsPoints()
    {
        using var scene = new TestScene();
        var line = new Node("Line").Attach<PolylineDrawer>();
        line.SetPosition(0, new Vector3(-1, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.startWidth = 0.2f;
        line.endWidth = 0.4f;
        line.color = new Color(0, 1, 0, 1);
        scene.Step();
        var v = scene.Runtime.LastRenderContext.Vertices.ToArray();
        // The view shows 10.24 units in 720 pixels, so a unit is 70.3125 pixels. The widths become
        // about 14.1 and 28.1 pixels and the length about 140.6.
        float unit = 720 / 10.24f;
        Assert.Equal(4, v.Length);
        // Vertices 0 and 3 are the two edges at the start point, 1 and 2 those at the end point.
        Assert.Equal(0.2f * unit, MathF.Abs(v[0].y - v[3].y), 2);
        Assert.Equal(0.4f * unit, MathF.Abs(v[1].y - v[2].y), 2);
        Assert.Equal(2 * unit, v[1].x - v[0].x, 2);
        Assert.Equal(1f, v[0].g);
    }
}
