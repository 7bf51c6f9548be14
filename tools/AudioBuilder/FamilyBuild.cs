/*
 * Runs the audio build's three commands over the catalogue it is given. The constructor resolves
 * the repository root and the arguments, then one instance carries out one command and returns the
 * process exit code. A build renders and measures the chosen families in memory and writes packs
 * and manifests only if no clip has a problem. Export and check work from the built store instead,
 * and check also renders each recipe again to learn what its stored clip should measure.
 */
using System.Diagnostics;
using System.Text.Json;
using Plinkaboo.Engine;

namespace Plinkaboo.AudioBuilder;

/// <summary>
/// The audio build's commands over a catalogue of clip families. The synthesis build runs it over
/// <see cref="Catalogue.Families"/>; the sampled build (tools/AudioBuilder.Sampled, which needs the
/// instrument bank) runs the same commands over its own families, so both write packs the same way.
/// From the repository root:
/// <code>
///   dotnet run --project tools/AudioBuilder -c Release -- build [FAMILY...]   render, check, write content/audio/built/FAMILY.pak
///                                                                           and FAMILY.json (default: every family)
///   dotnet run --project tools/AudioBuilder -c Release -- wav [NAME...] [--out DIR]   built clips as WAV (default: all, to out/audio-wav)
///   dotnet run --project tools/AudioBuilder -c Release -- check          measure the built store and look for stale clips
/// </code>
/// </summary>
public sealed class FamilyBuild
{
    readonly IReadOnlyList<ClipFamily> catalogue;
    readonly string root;
    readonly string builtDir;
    readonly string command;
    string? outDir;
    /// <summary>
    /// Names from the command line: families for build, clips for wav, unused by check. Empty means
    /// no restriction.
    /// </summary>
    readonly HashSet<string> only;

    IEnumerable<ClipRecipe> All => catalogue.SelectMany(f => f.Recipes);

    FamilyBuild(IReadOnlyList<ClipFamily> catalogue, string[] args)
    {
        this.catalogue = catalogue;
        root = FindRoot();
        builtDir = Path.Combine(root, "content", "audio", "built");
        command = args.Length > 0 ? args[0] : "build";
        var rest = args.Skip(1).ToList();
        // The pair is taken out so that the directory isn't read as a name: "wav A --out D" leaves
        // only A. A trailing "--out" without a value fails the range test, is dropped by the "--"
        // filter below, and the default directory applies.
        int outAt = rest.IndexOf("--out");
        if (outAt >= 0 && outAt + 1 < rest.Count)
        {
            outDir = rest[outAt + 1];
            rest.RemoveRange(outAt, 2);
        }
        only = rest.Where(a => !a.StartsWith("--")).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Runs one command of the audio build over <paramref name="catalogue"/>; the process exit code.</summary>
    public static int Run(IReadOnlyList<ClipFamily> catalogue, string[] args) => new FamilyBuild(catalogue, args).Run();

    /// <summary>
    /// Exit codes: 0 for success, 1 when a command ran but failed, 64 for a wrong command or family
    /// name.
    /// </summary>
    int Run()
    {
        switch (command)
        {
            case "build": return Build();
            case "wav": return ExportWav();
            case "check": return Check();
            default:
                Console.Error.WriteLine("usage: build [FAMILY...] | wav [NAME...] [--out DIR] | check");
                return 64;
        }
    }

    int Build()
    {
        // Checked before any rendering, so a mistyped family stops the build at once. The match is
        // case-sensitive.
        var unknown = only.Where(n => catalogue.All(f => f.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"no clip family {string.Join(", ", unknown)}; the families are {string.Join(", ", catalogue.Select(f => f.Name))}");
            return 64;
        }
        var families = catalogue.Where(f => only.Count == 0 || only.Contains(f.Name)).ToList();
        int failures = 0;
        // Holds every family's clips until all have been checked, because one problem in the last
        // family must also keep the first from being written.
        var rendered = new List<(ClipFamily family, Rendered[] clips)>();
        foreach (var family in families)
        {
            var watch = Stopwatch.StartNew();
            var clips = RenderFamily(family);
            foreach (var r in clips)
            {
                Console.WriteLine(r.Report.Line());
                foreach (var p in r.Report.Problems(r.Struck)) { Console.Error.WriteLine($"  {r.Recipe.Name}: {p}"); failures++; }
            }
            Console.WriteLine($"{family.Name}: {clips.Length} clips rendered in {watch.Elapsed.TotalSeconds:F1} s");
            rendered.Add((family, clips));
        }
        if (failures > 0)
        {
            Console.Error.WriteLine($"{failures} problem(s): nothing written");
            return 1;
        }
        foreach (var (family, clips) in rendered) WriteFamily(family, clips);
        return 0;
    }

    Rendered[] RenderFamily(ClipFamily family)
    {
        var results = new Rendered[family.Recipes.Count];
        // Clips render in parallel. Each worker fills only the slot of its own index, so no lock
        // is needed and the results keep the recipes' order.
        Parallel.For(0, results.Length, i =>
        {
            var recipe = family.Recipes[i];
            var clip = recipe.Render(root);
            // The kind decides how loudness is measured: integrated for Loop and Stem, momentary
            // maximum otherwise. A clip of another kind that sets Loop keeps the momentary
            // measure, but its limiter still wraps from end to start.
            bool looped = recipe.Kind is ClipKind.Loop or ClipKind.Stem;
            var finished = Master.Normalise(clip.Samples, clip.Channels, recipe.TargetLufs, looped, looped || clip.Loop);
            // Measured as it ships: through the store's 16-bit codec.
            var shipped = AudioPack.Decode(AudioPack.Encode(finished, clip.Channels), clip.Channels, finished.Length / clip.Channels);
            var report = ClipReport.Measure(recipe.Name, recipe.Kind, shipped, clip.Channels, clip.ExpectedHz, clip.Loop, recipe.Hit);
            // Keeps the samples from before the codec round trip, which served only the report.
            // The hash covers the recipe's sources, and Check recomputes it the same way to detect
            // stale clips.
            results[i] = new Rendered(recipe, finished, clip.Channels, report, AudioPack.SourceHash(root, recipe.AllSources), clip.Struck);
        });
        return results;
    }

    void WriteFamily(ClipFamily family, Rendered[] clips)
    {
        string packPath = Path.Combine(builtDir, family.Name + AudioClipStore.PackExtension);
        AudioPack.Write(packPath, clips.Select(r => (r.Recipe.Name, r.Samples, r.Channels, r.Hash)));
        // The manifest repeats the pack's clips in the same order with their measurements. The two
        // levels floored at -200 can't reach the serializer as minus infinity, which it refuses to
        // write as a number by default.
        var manifest = clips.Select(r => new
        {
            name = r.Recipe.Name,
            kind = r.Recipe.Kind.ToString(),
            channels = r.Channels,
            frames = r.Report.Frames,
            sources = r.Recipe.AllSources.ToArray(),
            sourceHash = Convert.ToHexString(r.Hash).ToLowerInvariant(),
            loudnessLufs = Math.Round(r.Report.Lufs, 2),
            truePeakDbtp = Math.Round(r.Report.TruePeakDb, 2),
            onsetMs = Math.Round(r.Report.OnsetMs, 3),
            within6dBMs = Math.Round(r.Report.Within6dBMs, 2),
            loops = r.Report.Loops,
            pitchHz = Math.Round(r.Report.MeasuredHz, 3),
            cents = Math.Round(r.Report.Cents, 2),
            hit = r.Recipe.Hit,
            firstSampleDbfs = Math.Round(Math.Max(r.Report.FirstSampleDb, -200), 1),
            tailDb = Math.Round(Math.Max(r.Report.TailDb, -200), 1),
        });
        File.WriteAllText(Path.Combine(builtDir, family.Name + ".json"), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"wrote {Path.GetRelativePath(root, packPath)} ({new FileInfo(packPath).Length / 1024} KiB, {clips.Length} clips)");
    }

    int ExportWav()
    {
        // The default lies under the repository root, whereas a relative --out is resolved against
        // the current directory.
        outDir ??= Path.Combine(root, "out", "audio-wav");
        Directory.CreateDirectory(outDir);
        using var store = new AudioClipStore(builtDir);
        int n = 0;
        foreach (var name in store.Names.OrderBy(s => s, StringComparer.Ordinal))
        {
            if (only.Count > 0 && !only.Contains(name)) continue;
            var clip = store.Load(name);
            if (clip == null) continue;
            string file = Path.Combine(outDir, name + ".wav");
            Wav.Write(file, clip.Samples, clip.channels);
            Console.WriteLine(file);
            n++;
        }
        foreach (var missing in only.Where(o => !store.Names.Contains(o))) Console.Error.WriteLine($"no clip {missing} in the store");
        // Succeeds if at least one clip was written; requested names that were missing are only
        // reported.
        return n > 0 ? 0 : 1;
    }

    int Check()
    {
        using var store = new AudioClipStore(builtDir);
        int failures = 0;
        foreach (var recipe in All)
        {
            var entry = store.Find(recipe.Name);
            var clip = store.Load(recipe.Name);
            // A missing clip counts as one failure and is skipped, as there is nothing to measure.
            if (entry == null || clip == null) { Console.Error.WriteLine($"{recipe.Name}: not in the store"); failures++; continue; }
            // Compares the hashes byte by byte, since == on arrays would compare references. A
            // stale clip is still measured below, so it can add further failures.
            if (!entry.SourceHash.AsSpan().SequenceEqual(AudioPack.SourceHash(root, recipe.AllSources)))
            {
                Console.Error.WriteLine($"{recipe.Name}: stale (its sources changed since it was rendered)");
                failures++;
            }
            // Rendered again only for its expected pitch, loop flag and struck flag; the samples
            // measured are the stored ones.
            var rendered = recipe.Render(root);
            var report = ClipReport.Measure(recipe.Name, recipe.Kind, clip.Samples.ToArray(), clip.channels, rendered.ExpectedHz, rendered.Loop, recipe.Hit);
            Console.WriteLine(report.Line());
            foreach (var p in report.Problems(rendered.Struck)) { Console.Error.WriteLine($"  {recipe.Name}: {p}"); failures++; }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the current directory to the nearest folder holding the solution file, so any
    /// subfolder works as a starting point. The constructor calls this, so outside the repository
    /// every command throws before it starts.
    /// </summary>
    static string FindRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plinkaboo.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the audio build inside the repository");
    }
}

/// <summary>
/// One finished clip on its way from RenderFamily to the checks and WriteFamily. Samples are
/// interleaved, so their length is frames times Channels.
/// </summary>
sealed record Rendered(ClipRecipe Recipe, float[] Samples, int Channels, ClipReport Report, byte[] Hash, bool Struck);
