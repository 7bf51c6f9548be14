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
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -6);
        var c = cam.AddComponent<Camera>();
        c.orthographicSize = 5.12f;
        c.farClipPlane = 15;
        for (int i = 0; i < systems; i++)
        {
            var go = new GameObject("Efc" + i);
            go.transform.position = new Vector3(-8 + i * 0.8f, -3, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.maxParticles = perSystem * 2;
            ps.main.startLifetime = new Range(1f);
            ps.main.startSpeed = new Range(1f, 3f);
            ps.main.gravityModifier = 0.2f;
            ps.emission.rateOverTime = perSystem;
            ps.colorOverLifetime = new Gradient { colors = new[] { Color.white, new Color(1, 1, 1, 0) } };
            ps.sizeOverLifetime = new Curve { values = new[] { 1f, 0.2f } };
            ps.blendMode = BlendMode.Additive;
        }
        for (int i = 0; i < 180; i++) runtime.Step(1 / 60.0);

        var times = new double[frames];
        var watch = new Stopwatch();
        int live = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            runtime.Step(1 / 60.0);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var r in runtime.Roots)
            if (r.GetComponent<ParticleSystem>() is { } ps) live += ps.particleCount;
        Array.Sort(times);
        return new BenchResult($"{systems} particle systems, {live:N0} live particles", frames, times[frames / 2], times[(int)(frames * 0.99)], allocated / (double)frames, runtime.RenderStats.batches);
    }
}
