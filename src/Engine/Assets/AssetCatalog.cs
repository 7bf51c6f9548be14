using System.Collections;
using System.Reflection;
using Plinkaboo.Engine.Animation;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Assets;

/// <summary>
/// The bundles a runtime has open and the textures loaded from them. Files are read and parsed
/// on a worker thread (or inline, when <see cref="LoadSynchronously"/>), and the request
/// completes on the main thread no earlier than the next frame, unless the file was read ahead
/// (<see cref="ReadAhead"/>) and is in memory when asked: then it completes at once.
/// </summary>
public sealed class AssetCatalog
{
    readonly Runtime runtime;
    readonly Dictionary<string, ContentBundle> open = new(StringComparer.Ordinal);
    readonly List<Texture> textures = new();
    readonly List<BundleOpening> pending = new();
    readonly Dictionary<string, (string? folder, Task<BundleContents> read)> readAhead = new(StringComparer.Ordinal);

    internal AssetCatalog(Runtime runtime) => this.runtime = runtime;

    /// <summary>Read files on the calling thread: the same frames every run, for tests and tools.</summary>
    public bool LoadSynchronously { get; set; }

    /// <summary>How many sweeps have run.</summary>
    public int SweepCount { get; private set; }

    public IReadOnlyCollection<ContentBundle> OpenBundles => open.Values;

    /// <summary>Textures loaded from bundles that are still alive.</summary>
    public int LiveTextureCount => textures.Count(t => !t.IsDestroyed);

    public ContentBundle? FindOpenBundle(string? bundleName) =>
        bundleName != null && open.TryGetValue(bundleName, out var b) ? b : null;

    /// <summary>Opens a bundle file; with a <paramref name="folder"/>, a file whose links lead out of it is refused.</summary>
    internal BundleOpening Open(string path, string? folder)
    {
        var request = new BundleOpening(path, runtime)
        {
            framesBegunAtStart = runtime.FramesBegun,
        };
        pending.Add(request);
        if (string.IsNullOrEmpty(path))
        {
            request.task = Task.FromException<BundleContents>(new FileNotFoundException("no path"));
            return request;
        }
        if (readAhead.Remove(path, out var ahead) && ahead.folder == folder)
        {
            request.task = ahead.read;
            request.inMemoryWhenAsked = ahead.read.IsCompleted;
            return request;
        }
        if (BundlePrefetch.Take(path, folder) is { } prefetched)
        {
            // Read on the calling thread means done when asked: wait for the read begun at start-up.
            if (LoadSynchronously) ((IAsyncResult)prefetched).AsyncWaitHandle.WaitOne();
            request.task = prefetched;
            request.inMemoryWhenAsked = prefetched.IsCompleted;
        }
        else if (LoadSynchronously)
        {
            try { request.task = Task.FromResult(BundleReader.ReadFile(path, folder)); }
            catch (Exception e) { request.task = Task.FromException<BundleContents>(e); }
        }
        else
        {
            request.task = Task.Run(() => BundleReader.ReadFile(path, folder));
        }
        return request;
    }

    /// <summary>
    /// Reads a bundle file, inflates its pictures and parses its rigs ahead of its opening: on a worker (inline when
    /// <see cref="LoadSynchronously"/>), while the screen still shows something else. The next
    /// <see cref="Open"/> of the same path and folder takes the result instead of reading again,
    /// and completes in the frame that asks if the read has finished by then. A read that fails
    /// fails that open, with the same line as a read at the open would give.
    /// </summary>
    public void ReadAhead(string? path, string? folder = null)
    {
        if (string.IsNullOrEmpty(path) || readAhead.ContainsKey(path)) return;
        Task<BundleContents> read;
        if (LoadSynchronously)
        {
            try { read = Task.FromResult(ReadAndInflate(path, folder)); }
            catch (Exception e) { read = Task.FromException<BundleContents>(e); }
        }
        else
        {
            read = Task.Run(() => ReadAndInflate(path, folder));
        }
        readAhead[path] = (folder, read);
        if (read.IsCompleted) Prepare(read);
    }

    /// <summary>Drops a read ahead that no open took (a change of screen that was replaced by another).</summary>
    public void ForgetReadAhead(string path)
    {
        if (path == null || !readAhead.Remove(path, out var ahead)) return;
        if (ahead.read.IsCompletedSuccessfully) ahead.read.Result.DropPrepared();
    }

    /// <summary>A finished read ahead: its pictures become textures, queued to upload before the screen shows them.</summary>
    void Prepare(Task<BundleContents> read)
    {
        if (read.IsCompletedSuccessfully) read.Result.PrepareTextures(runtime.QueueUpload);
    }

    /// <summary>Whether the read ahead of <paramref name="path"/> has finished, so that its open completes at once.</summary>
    public bool IsReadAheadFinished(string path) => path != null && readAhead.TryGetValue(path, out var ahead) && ahead.read.IsCompleted;

    /// <summary>Paths read ahead and not opened yet.</summary>
    public IReadOnlyCollection<string> ReadAheadPaths => readAhead.Keys;

    static BundleContents ReadAndInflate(string path, string? folder)
    {
        var contents = BundleReader.ReadFile(path, folder);
        contents.InflateAllTextures();
        contents.ParseRigsAhead();
        return contents;
    }

    /// <summary>
    /// Completes every request whose file has been read, at the start of a frame: an opened bundle
    /// is then open for every template that names its sprites, whether or not anyone looked at
    /// its request yet.
    /// </summary>
    internal void CompleteFinishedRequests()
    {
        if (readAhead.Count > 0)
            foreach (var (_, ahead) in readAhead)
                if (ahead.read.IsCompleted) Prepare(ahead.read);
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var r = pending[i];
            if (r.isDone) pending.RemoveAt(i);
        }
    }


    /// <summary>The bundle now open; none (with a warning) when one of that name is open already.</summary>
    internal ContentBundle? Register(BundleContents contents, string path)
    {
        if (open.ContainsKey(contents.BundleName))
        {
            EngineLog.Warning($"bundle {contents.BundleName} is already open: {path} not opened again");
            return null;
        }
        var b = new ContentBundle(contents, path, this);
        open[contents.BundleName] = b;
        return b;
    }

    internal void Closed(ContentBundle b)
    {
        if (open.TryGetValue(b.name, out var current) && current == b) open.Remove(b.name);
    }

    internal void TrackTexture(Texture t) => textures.Add(t);

    /// <summary>
    /// A sprite named "bundle:sprite" from an open bundle; none, with a warning, when the bundle is
    /// not open or has no such sprite.
    /// </summary>
    /// <param name="reference">The sprite's reference, "bundle:sprite".</param>
    /// <param name="reportedBundles">
    /// Bundles already reported as not open by this caller: a template that names fifty sprites of
    /// a bundle that failed to open says so once, not fifty times.
    /// </param>
    public Sprite? ResolveSprite(string? reference, ISet<string>? reportedBundles = null) => Resolve(reference, "sprite", reportedBundles) as Sprite;

    /// <summary>A sprite list named "bundle:list" from an open bundle; none, with a warning, as for a sprite.</summary>
    public AtlasData? ResolveAtlas(string? reference, ISet<string>? reportedBundles = null) => Resolve(reference, "sprite list", reportedBundles) as AtlasData;

    object? Resolve(string? reference, string what, ISet<string>? reportedBundles)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        int colon = reference.LastIndexOf(':');
        if (colon <= 0)
        {
            EngineLog.Warning($"{what} reference {reference} is not \"bundle:name\"");
            return null;
        }
        var bundle = FindOpenBundle(reference[..colon]);
        if (bundle == null)
        {
            if (reportedBundles == null) EngineLog.Warning($"{what} {reference}: its bundle is not open");
            else if (reportedBundles.Add(reference[..colon])) EngineLog.Warning($"{what} {reference} and the others of its bundle: the bundle is not open");
            return null;
        }
        return bundle.Get(reference[(colon + 1)..]);
    }

    /// <summary>
    /// Frees every texture loaded from a bundle that nothing uses any more: not a component of a
    /// scene object, nor an asset of a bundle still open. Returns how many were freed.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        SweepCount++;
        var used = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var b in open.Values)
            foreach (var o in b.LoadedObjects) MarkValue(o, used, 0);
        foreach (var root in runtime.roots) MarkObject(root, used);

        int freed = 0;
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (t.IsDestroyed) { textures.RemoveAt(i); continue; }
            if (used.Contains(t)) continue;
            EngineObject.DiscardNow(t);
            textures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    static void MarkObject(Node go, HashSet<Texture> used)
    {
        foreach (var c in go.components)
            foreach (var f in AssetFields(c.GetType())) MarkValue(f.GetValue(c), used, 0);
        foreach (var child in go.placement.children) MarkObject(child.node, used);
    }

    static void MarkValue(object? value, HashSet<Texture> used, int depth)
    {
        switch (value)
        {
            case null: return;
            case Texture t: used.Add(t); return;
            case Sprite s: used.Add(s.texture); return;
            case Rig rig when rig.sprites != null:
                foreach (var parts in rig.sprites)
                    foreach (var part in parts) MarkValue(part, used, depth + 1);
                return;
            case AtlasData list when depth < 2:
                foreach (var item in list.sprites) MarkValue(item, used, depth + 1);
                return;
            case Node template when depth < 2 && template.isTemplate: MarkObject(template, used); return;
            case string: return;
            case IEnumerable items when depth < 2:
                foreach (var item in items) MarkValue(item, used, depth + 1);
                return;
        }
    }

    static readonly Dictionary<Type, FieldInfo[]> assetFieldCache = new();

    /// <summary>Fields of a component type that can hold pictures: sprites, textures, templates, or collections of them.</summary>
    static FieldInfo[] AssetFields(Type type)
    {
        lock (assetFieldCache)
        {
            if (assetFieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (CanHoldPicture(f.FieldType)) list.Add(f);
            cached = list.ToArray();
            assetFieldCache[type] = cached;
            return cached;
        }
    }

    static bool CanHoldPicture(Type t) =>
        typeof(Texture).IsAssignableFrom(t) || typeof(Sprite).IsAssignableFrom(t) || t == typeof(AtlasData) || t == typeof(Rig) || t == typeof(Node) || t == typeof(object)
        || (t.IsArray && CanHoldPicture(t.GetElementType()!))
        || (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) && t.GetGenericArguments().Any(CanHoldPicture));
}
