/*
 * Builds a camera and a row of additive particle emitters, runs them until births and deaths
 * balance, then times each Runtime.Step on its own. The live count and the batch count are read
 * after the last timed step, so they describe the end of the run and not an average. Bytes are
 * averaged over the measured frames.
 */
using System.Diagnostics;
using System.Numerics;
using Plinkaboo.Engine;

namespace Plinkaboo.Engine.Bench;

public static class ParticleBench
{
    /// <summary>Twenty systems streaming particles that live one second, about 5,000 alive at once.</summary>
    public static BenchResult LiveParticles(int systems, int perSystem, int frames)
    {
        var runtime = new Runtime(1920, 1080, new SystemClock(), 1, new StdErrLogSink(), new NullRenderBackend());
        runtime.GarbageCollector = null!;
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        cam.placement.position = new Vector3(0, 0, -6);
        var c = cam.Attach<Camera>();
        c.halfHeight = 5.12f;
        c.farClipPlane = 15;
        for (int i = 0; i < systems; i++)
        {
            var go = new Node("Efc" + i);
            go.placement.position = new Vector3(-8 + i * 0.8f, -3, 0);
            var ps = go.Attach<ParticleSpray>();
            // With a one-second life, about perSystem particles are alive at once, so twice that
            // keeps the cap from limiting the load: 250 a second against room for 500.
            ps.settings.maxParticles = perSystem * 2;
            ps.settings.startLifetime = new ValueRange(1f);
            ps.settings.startSpeed = new ValueRange(1f, 3f);
            ps.settings.gravity = 0.2f;
            ps.rate.perSecond = perSystem;
            ps.colourByAge = new Gradient { colors = new[] { Color.white, new Color(1, 1, 1, 0) } };
            ps.sizeByAge = new Curve { values = new[] { 1f, 0.2f } };
            ps.blendMode = BlendMode.Additive;
        }
        // 180 steps of 1/60 s are three seconds, or three particle lifetimes, so the count has
        // levelled off before timing starts.
        for (int i = 0; i < 180; i++) runtime.Step(1 / 60.0);

        var times = new double[frames];
        var watch = new Stopwatch();
        int live = 0;
        // Read after the array and the stopwatch exist, so neither is counted; the counter covers
        // this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            runtime.Step(1 / 60.0);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var r in runtime.Roots)
            if (r.Get<ParticleSpray>() is { } ps) live += ps.particleCount;
        Array.Sort(times);
        return new BenchResult($"{systems} particle systems, {live:N0} live particles", frames, times[frames / 2], times[(int)(frames * 0.99)], allocated / (double)frames, runtime.RenderStats.batches);
    }
}
