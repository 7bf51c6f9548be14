using System.Buffers.Binary;
using System.Diagnostics;
using Plinkaboo.Engine;

namespace Plinkaboo.App.Bench;

/// <summary>One bundle file: its size, its textures and what reading and parsing it and inflating its textures costs.</summary>
public sealed record BundleCost(string Name, long FileBytes, string Textures, long PixelBytes, double ParseMs, double TransparentShare);

/// <summary>One clip of the store: its decoded size and what decoding it costs.</summary>
public sealed record ClipCost(string Name, long PcmBytes, double DecodeMs);

/// <summary>
/// The pieces a change of screen is made of, measured one by one outside the application: each
/// bundle read and parsed as the loader does it, each clip decoded as the store does it.
/// Medians of five, after one run that is not counted, each after a collection.
/// </summary>
public static class LoadProbes
{
    public static List<BundleCost> Bundles(string contentRoot)
    {
        var list = new List<BundleCost>();
        foreach (var dir in new[] { "assets/sprite", "prefabs/ui" })
        {
            var folder = Path.Combine(contentRoot, dir);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
            {
                var times = new double[5];
                BundleContents? contents = ReadAndInflate(file); // warm: code compiled, file cached
                for (int i = 0; i < times.Length; i++)
                {
                    // The last result goes first, as the application's collections let it go between
                    // visits: the pixels then land in memory the collector already holds.
                    contents = null;
                    GC.Collect();
                    long t = Stopwatch.GetTimestamp();
                    contents = ReadAndInflate(file);
                    times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
                Array.Sort(times);
                var sizes = new List<string>();
                long pixels = 0, clear = 0;
                foreach (var e in contents.Entries.Where(e => e.Kind == AssetKind.Texture))
                {
                    var p = contents.Payload(e);
                    uint w = BinaryPrimitives.ReadUInt32LittleEndian(p), h = BinaryPrimitives.ReadUInt32LittleEndian(p[4..]);
                    sizes.Add($"{w}×{h}");
                    pixels += (long)w * h * 4;
                }
                // How much of the pictures is fully transparent (alpha 0): room an atlas takes without showing anything.
                foreach (var name in contents.Entries.Where(e => e.Kind == AssetKind.Texture).Select(e => e.Name))
                {
                    var px = contents.InflateTexture(contents.Entries.First(e => e.Name == name)).pixels;
                    for (int i = 3; i < px.Length; i += 4) if (px[i] == 0) clear++;
                }
                list.Add(new BundleCost($"{dir}/{Path.GetFileName(file)}", new FileInfo(file).Length, sizes.Count == 0 ? "—" : string.Join(", ", sizes), pixels, times[2],
                    pixels == 0 ? double.NaN : clear * 4.0 / pixels));
            }
        }
        return list;
    }

    /// <summary>What the application does when a bundle opens and a template first shows its pictures: they inflate side by side.</summary>
    static BundleContents ReadAndInflate(string file)
    {
        var contents = BundleReader.ReadFile(file);
        Parallel.ForEach(contents.Entries.Where(e => e.Kind == AssetKind.Texture), e => contents.InflateTexture(e));
        return contents;
    }

    public static List<ClipCost> Clips(IEnumerable<string> names)
    {
        var list = new List<ClipCost>();
        foreach (var name in names)
        {
            var times = new double[5];
            SoundClip? clip = null;
            using (var warm = new AudioClipStore()) warm.Load(name);
            for (int i = 0; i < times.Length; i++)
            {
                clip = null;
                GC.Collect();
                using var store = new AudioClipStore(); // a fresh store: nothing preloaded, nothing kept
                store.Find(name); // the index is read outside the clock
                long t = Stopwatch.GetTimestamp();
                clip = store.Load(name);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(times);
            if (clip != null) list.Add(new ClipCost(name, (long)clip.samples * clip.channels * sizeof(float), times[2]));
        }
        return list;
    }
}
