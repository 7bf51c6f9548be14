/*
 * Writes two bundles into a temporary directory, one holding an atlas with 64 sprites and one
 * holding a JSON template that names those sprites, then times loading them. Every repeat gets a
 * Runtime of its own, built before the clock starts. The timed span covers opening both bundles,
 * one step, fetching the template, cloning it and a second step. The directory is deleted even
 * when a repeat throws.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Plinkaboo.Engine;

namespace Plinkaboo.Engine.Bench;

/// <summary>Opening a template bundle whose sprites sit on a 2048×2048 atlas, and making a copy of the template.</summary>
public static class BundleBench
{
    /// <summary>
    /// Needs at least one repeat, as the report indexes into the list of times.
    /// </summary>
    public static string Run(int repeats = 10)
    {
        string dir = Directory.CreateTempSubdirectory("plinkaboo-bench-").FullName;
        try
        {
            // A picture-like atlas: smooth gradients with soft discs, so compression is realistic.
            const int size = 2048;
            var px = new byte[size * size * 4];
            var rng = new Rng(9);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int i = (y * size + x) * 4;
                    // Splits the atlas into 128-pixel squares and leaves empty those whose column
                    // plus row divides by 3: square (1,2) is empty, (1,0) is filled. About a third
                    // of the picture is transparent.
                    bool inside = ((x / 128) + (y / 128)) % 3 != 0;
                    byte a = inside ? (byte)255 : (byte)0;
                    // Dividing by 8 maps 0–2047 onto 0–255, so the gradient spans the atlas once
                    // without overflowing a byte.
                    px[i] = (byte)(inside ? x / 8 : 0); px[i + 1] = (byte)(inside ? y / 8 : 0); px[i + 2] = (byte)(inside ? 200 : 0); px[i + 3] = a;
                }
            var sprites = new BundleWriter("assets/sprite/bench").AddTexture("atlas0", size, size, px);
            var json = new StringBuilder("{\"name\":\"BenchView\",\"children\":[");
            for (int s = 0; s < 64; s++)
            {
                // Sprites fill an 8×8 grid of 256-pixel cells: s = 10 lands at x = 512, y = 256.
                // The size of 250 leaves 6 pixels between neighbours.
                sprites.AddSprite("s" + s, "atlas0", new Rect(s % 8 * 256, s / 8 * 256, 250, 250), new Vector2(0.5f, 0.5f), 200);
                // The sprite reference is the bundle name, a colon and the sprite name, so it has
                // to change together with the names given to BundleWriter and AddSprite.
                json.Append(s > 0 ? "," : "").Append($"{{\"name\":\"N{s}\",\"position\":[{rng.Range(-8f, 8f)},{rng.Range(-4f, 4f)}],\"components\":[{{\"type\":\"SpriteDrawer\",\"sprite\":\"assets/sprite/bench:s{s}\"}},{{\"type\":\"HitBox\",\"size\":[1,1]}}]}}");
            }
            json.Append("]}");
            sprites.WriteTo(Path.Combine(dir, "sprites"));
            new BundleWriter("prefabs/ui/benchview").Add("benchview", AssetKind.Template, Encoding.UTF8.GetBytes(json.ToString())).WriteTo(Path.Combine(dir, "view"));
            // Only the sprite bundle is counted in the reported size, not the template's.
            long fileBytes = new FileInfo(Path.Combine(dir, "sprites")).Length;

            var times = new List<double>();
            for (int r = 0; r < repeats; r++)
            {
                var runtime = new Runtime(1920, 1080, new SystemClock(), 1, new StdErrLogSink(), new NullRenderBackend());
                runtime.Assets.LoadSynchronously = true;
                var watch = Stopwatch.StartNew();
                var a = ContentBundle.OpenAsync(Path.Combine(dir, "sprites"));
                var b = ContentBundle.OpenAsync(Path.Combine(dir, "view"));
                runtime.Step(1 / 60.0);
                // A template that did not load ends the run here, so a failed load is not recorded
                // as a fast one.
                var template = b.assetBundle?.Get<Node>("benchview") ?? throw new InvalidOperationException("the bench view did not load");
                _ = a.assetBundle;
                EngineObject.Clone(template);
                runtime.Step(1 / 60.0);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            // The median is read by index from the sorted list: with 10 repeats that is index 5,
            // the sixth shortest.
            times.Sort();
            return $"open + instantiate a template bundle on a 2048×2048 atlas ({fileBytes / 1024} KiB on disk, 64 sprites): median {times[times.Count / 2]:0.0} ms, first {times[^1]:0.0} ms (of {repeats})";
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
