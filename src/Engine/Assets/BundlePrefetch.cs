using System.Collections.Concurrent;

namespace Plinkaboo.Engine.Assets;

/// <summary>
/// Bundle files read ahead of the frame that opens them. At start-up the host's window and
/// renderer take a tenth of a second or more, and the bundles the first frames open can be read
/// and parsed on workers meanwhile. An open of a path that was read ahead (with the same content
/// folder) takes that read over, once. Each path is read ahead at most once a process, so a bundle
/// named twice (a dependency of two) is neither read twice nor left held after its open.
/// </summary>
public static class BundlePrefetch
{
    static readonly ConcurrentDictionary<(string path, string? folder), Task<BundleContents>> reads = new();
    static readonly ConcurrentDictionary<(string path, string? folder), bool> begun = new();

    /// <summary>
    /// Starts reading <paramref name="path"/> on a worker, as an open refusing links out of
    /// <paramref name="contentFolder"/> would; null when the path is empty or was read ahead before.
    /// </summary>
    public static Task<BundleContents>? Start(string? path, string? contentFolder = null)
    {
        if (string.IsNullOrEmpty(path) || !begun.TryAdd((path, contentFolder), true)) return null;
        var read = Task.Run(() => BundleReader.ReadFile(path, contentFolder));
        reads[(path, contentFolder)] = read;
        return read;
    }

    /// <summary>
    /// Reads the manifest bundle at <paramref name="manifestPath"/> ahead, and as soon as it is in,
    /// each of <paramref name="bundles"/> (names relative to <paramref name="root"/>) with every
    /// bundle the manifest says it depends on. A manifest that cannot be read leaves the others
    /// unread: the open that follows will report it. The task ends when every read begun has ended.
    /// </summary>
    public static Task StartWithDependencies(string manifestPath, string root, string? contentFolder, params string[] bundles)
    {
        var manifestRead = Start(manifestPath, contentFolder);
        if (manifestRead == null) return Task.CompletedTask;
        return manifestRead.ContinueWith(done =>
        {
            if (!done.IsCompletedSuccessfully) return Task.CompletedTask;
            var manifest = ReadManifest(done.Result);
            var started = new List<Task>();
            void Begin(string path)
            {
                if (Start(path, contentFolder) is { } read) started.Add(read);
            }
            foreach (var bundle in bundles)
            {
                Begin(root + bundle);
                if (manifest == null) continue;
                foreach (var dependency in manifest.GetAllDependencies(bundle)) Begin(root + dependency);
            }
            // The returned task ends when every read has ended; a read that failed is reported by the open that takes it.
            return Task.WhenAll(started).ContinueWith(_ => { }, TaskScheduler.Default);
        }, TaskScheduler.Default).Unwrap();
    }

    static BundleManifest? ReadManifest(BundleContents contents)
    {
        foreach (var e in contents.Entries)
        {
            if (e.Kind != AssetKind.Manifest) continue;
            try { return new BundleManifest(e.Name, BundleReader.ParseManifest(contents.Payload(e))); }
            catch (BundleFormatException) { return null; }
        }
        return null;
    }

    /// <summary>The read of <paramref name="path"/> begun ahead, taken over by the caller; null when none was begun.</summary>
    internal static Task<BundleContents>? Take(string? path, string? contentFolder) =>
        path != null && reads.TryRemove((path, contentFolder), out var read) ? read : null;

    /// <summary>Forgets every read begun ahead and not taken (tests that start afresh).</summary>
    internal static void Clear()
    {
        reads.Clear();
        begun.Clear();
    }
}
