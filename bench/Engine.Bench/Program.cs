/*
 * With --scale the program prints the scene-size figures and returns. Otherwise the benchmarks run
 * one after another while the result list is being built, and the table is printed once all have
 * finished, so lines a benchmark prints itself, such as those of AudioBench.Mixing, come out above
 * it. Benchmarks.Run is the common path for the sprite rows: it builds a scene, warms it up, times
 * each step and reduces the times to a BenchResult. MovingSprites and StaticAtlas choose whether
 * each sprite gets a Spinner.
 */
using System.Diagnostics;
using System.Numerics;
using Plinkaboo.Engine;
using Plinkaboo.Engine.Bench;

// Runs every engine benchmark and prints a table. Usage: dotnet run -c Release --project bench/Engine.Bench
// BENCH_TRACE_ALLOC=1 names every measured frame that allocated; --scale prints only the scene-size figures.
// --scale runs only the scene-size figures.
if (args.Contains("--scale"))
{
    Console.WriteLine(SceneScaleBench.Run(16_384));
    return;
}
var results = new List<BenchResult>
{
    Benchmarks.MovingSprites(2_000, 600),
    Benchmarks.MovingSprites(10_000, 600),
    Benchmarks.StaticAtlas(10_000, 600),
    ParticleBench.LiveParticles(20, 250, 600),
    AudioBench.Mixing(64, 60),
};
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformationText()}");
Console.WriteLine("| scenario | frames | median ms/frame | p99 ms/frame | bytes allocated/frame | batches/frame |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var r in results)
    Console.WriteLine($"| {r.Name} | {r.Frames} | {r.MedianMs:0.000} | {r.P99Ms:0.000} | {r.BytesPerFrame:0.#} | {r.Batches} |");
Console.WriteLine();
Console.WriteLine(BundleBench.Run());
Console.WriteLine();
Console.WriteLine(SceneScaleBench.Run(16_384));

static string RuntimeInformationText() =>
    $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}";

namespace Plinkaboo.Engine.Bench
{
    /// <summary>
    /// One table row. The two times are order statistics, while BytesPerFrame is a mean, so a
    /// single allocating frame shows there as a fraction. In the mixer's row Frames counts
    /// callbacks and Batches is 0.
    /// </summary>
    public readonly record struct BenchResult(string Name, int Frames, double MedianMs, double P99Ms, double BytesPerFrame, int Batches);

    public static class Benchmarks
    {
        /// <summary>Sprites of one atlas that move and turn every frame, stepped through the whole frame loop.</summary>
        public static BenchResult MovingSprites(int count, int frames) =>
            Run($"{count:N0} moving, turning sprites", count, frames, moving: true);

        /// <summary>Sprites of one atlas that stand still: sorting and batching only.</summary>
        public static BenchResult StaticAtlas(int count, int frames) =>
            Run($"{count:N0} still sprites of one atlas", count, frames, moving: false);

        /// <summary>
        /// Works out the place from the clock and a fixed origin instead of adding to the last
        /// place, so a sprite stays on a circle of radius 0.5 and does not drift however long the
        /// run is.
        /// </summary>
        sealed class Spinner : Script
        {
            public float speed;
            public Vector3 origin;
            protected override void Update()
            {
                float t = FrameClock.seconds * speed;
                placement.localPosition = origin + new Vector3(MathF.Sin(t) * 0.5f, MathF.Cos(t) * 0.5f, 0);
                // t is in radians for Sin and Cos; multiplying by 180/π turns it into degrees, so
                // t = 2 gives about 114.6.
                placement.localAngles = new Vector3(0, 0, t * 57.29578f);
            }
        }

        /// <summary>
        /// Needs at least one frame, since the median is read by index. The scene is built and
        /// warmed up before any counter is read.
        /// </summary>
        static BenchResult Run(string name, int count, int frames, bool moving)
        {
            var runtime = new Runtime(1920, 1080, new SystemClock(), 1, new StdErrLogSink(), new NullRenderBackend());
            runtime.GarbageCollector = null!; // the game's periodic collection is not what is measured here
            var cam = new Node("Main Camera") { tag = "MainCamera" };
            cam.placement.position = new Vector3(0, 0, -6);
            var c = cam.Attach<Camera>();
            c.halfHeight = 5.12f;
            c.farClipPlane = 15;

            var px = new byte[2048 * 2048 * 4];
            Array.Fill(px, (byte)255);
            var atlas = new Texture("atlas", 2048, 2048, px);
            var sprites = new Sprite[16];
            for (int i = 0; i < sprites.Length; i++)
                sprites[i] = new Sprite("s" + i, atlas, new Rect(i % 4 * 512, i / 4 * 512, 64, 64), new Vector2(0.5f, 0.5f), 200);

            var rng = new Rng(5);
            for (int i = 0; i < count; i++)
            {
                var go = new Node("sprite" + i);
                // The ranges keep origins in the camera's view: a half height of 5.12 at 1920×1080
                // gives a half width of about 9.1. Depths of 0 to 5 are 6 to 11 from the camera,
                // within its far plane of 15.
                var origin = new Vector3(rng.Range(-9f, 9f), rng.Range(-5f, 5f), rng.Range(0f, 5f));
                go.placement.localPosition = origin;
                go.Attach<SpriteDrawer>().sprite = sprites[i % sprites.Length];
                if (moving)
                {
                    var s = go.Attach<Spinner>();
                    s.speed = rng.Range(0.5f, 2f);
                    s.origin = origin;
                }
            }

            // Warm up: first frames start components, grow buffers and compile hot paths.
            for (int i = 0; i < 600; i++) runtime.Step(1 / 60.0);

            var times = new double[frames];
            var watch = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                // The step given is fixed, so the scene advances equally each frame however long
                // the frame really takes.
                runtime.Step(1 / 60.0);
                times[i] = watch.Elapsed.TotalMilliseconds;
                long a1 = GC.GetAllocatedBytesForCurrentThread() - a0;
                // a1 is taken before this line, so a frame's figure leaves out what the trace
                // itself allocates; the total below includes it. A frame that allocated nothing
                // skips the environment lookup.
                if (a1 > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1") Console.Error.WriteLine($"frame {i}: {a1} bytes (frameCount {runtime.Time.frame})");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Sorting gives up frame order for percentiles by index: with 600 frames the median is
            // at 300 and the p99 at 594, leaving five slower entries after it.
            Array.Sort(times);
            return new BenchResult(name, frames, times[frames / 2], times[(int)(frames * 0.99)], allocated / (double)frames, runtime.RenderStats.batches);
        }
    }
}
