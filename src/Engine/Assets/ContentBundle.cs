using Plinkaboo.Engine.Animation;
using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Rendering;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Assets;

/// <summary>
/// An open bundle. Assets are made on first load and cached; unloading the bundle (without
/// <c>unloadAllLoadedObjects</c>) keeps every object already loaded from it alive and usable.
/// </summary>
public sealed class ContentBundle : EngineObject
{
    readonly BundleContents contents;
    readonly Dictionary<string, BundleEntry> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> loaded = new(StringComparer.Ordinal); // none: the asset could not be made
    readonly HashSet<string> making = new(StringComparer.Ordinal);
    readonly AssetCatalog database;

    internal ContentBundle(BundleContents contents, string path, AssetCatalog database)
    {
        this.contents = contents;
        this.database = database;
        name = contents.BundleName;
        Path = path;
        foreach (var e in contents.Entries) byName[e.Name] = e;
    }

    /// <summary>The file it was opened from.</summary>
    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Opens a bundle file; the request completes in a later frame (see <see cref="AssetCatalog"/>).
    /// Given the <paramref name="contentFolder"/>, a file reached through a symbolic link that leads
    /// out of it is refused.
    /// </summary>
    public static BundleOpening OpenAsync(string path, string? contentFolder = null) => Runtime.Require().Assets.Open(path, contentFolder);

    /// <summary>Reads a bundle file ahead of its opening (see <see cref="AssetCatalog.ReadAhead"/>).</summary>
    public static void ReadAhead(string? path, string? contentFolder = null) => Runtime.Require().Assets.ReadAhead(path, contentFolder);

    public string[] GetAllAssetNames() => contents.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string? assetName) => assetName != null && byName.ContainsKey(assetName);

    /// <summary>The named asset, or none (with a warning) when the bundle has none of that name or it cannot be made.</summary>
    public object? Get(string? assetName)
    {
        if (IsUnloaded)
        {
            EngineLog.Warning($"bundle {name} is unloaded: cannot load {assetName}");
            return null;
        }
        if (assetName == null || !byName.TryGetValue(assetName, out var entry))
        {
            EngineLog.Warning($"bundle {name} has no asset {assetName}");
            return null;
        }
        if (loaded.TryGetValue(assetName, out var cached)) return cached;
        // An asset that needs itself while it is being made (a template naming itself as its
        // sprite, a rig whose part is the template that names the rig) would recurse until the
        // stack overflows. The inner request throws, inside the outer one's reader, which fails
        // that asset with one line.
        if (!making.Add(assetName)) throw new BundleFormatException($"asset {assetName} refers to itself");
        object? made;
        try
        {
            made = Make(entry);
        }
        catch (Exception e)
        {
            // Whatever a damaged asset makes its reader throw, it is that asset's failure alone.
            EngineLog.Error($"asset {assetName} of bundle {name} is corrupt: {e.Message}");
            made = null;
        }
        finally
        {
            making.Remove(assetName);
        }
        loaded[assetName] = made;
        if (made is Texture t) database.TrackTexture(t);
        return made;
    }

    public T? Get<T>(string? assetName) where T : class => Get(assetName) as T;

    /// <summary>
    /// Inflates the textures of the named sprites that are not made yet, on several cores at once:
    /// a template about to show sprites of three atlases waits for the slowest, not for all three in
    /// turn. A texture that fails is left for <see cref="Get"/> to report.
    /// </summary>
    public void InflateAhead(IEnumerable<string> spriteNames)
    {
        if (IsUnloaded) return;
        var wanted = new List<BundleEntry>();
        foreach (var n in spriteNames)
        {
            if (n == null || loaded.ContainsKey(n) || !byName.TryGetValue(n, out var e) || e.Kind != AssetKind.Sprite) continue;
            var texture = BundleReader.ParseSprite(contents.Payload(e), e.Name).Texture;
            if (byName.TryGetValue(texture, out var t) && !loaded.ContainsKey(texture) && !contents.IsInflated(texture) && !wanted.Contains(t)) wanted.Add(t);
        }
        if (wanted.Count < 2) return; // one inflates as quickly where it is first used
        var pixels = new (int w, int h, byte[] px)[wanted.Count];
        Parallel.For(0, wanted.Count, i =>
        {
            try { pixels[i] = BundleReader.DecodeTexture(contents.Payload(wanted[i]), wanted[i].Name); }
            catch (BundleFormatException) { }
        });
        for (int i = 0; i < wanted.Count; i++)
        {
            if (pixels[i].px == null) continue;
            var texture = new Texture(wanted[i].Name, pixels[i].w, pixels[i].h, pixels[i].px);
            loaded[wanted[i].Name] = texture;
            database.TrackTexture(texture);
        }
    }

    public Sprite[] LoadAllSprites() => LoadAllOf<Sprite>(AssetKind.Sprite);

    public TextBlob[] LoadAllTextAssets() => LoadAllOf<TextBlob>(AssetKind.Text);

    T[] LoadAllOf<T>(AssetKind kind) where T : class
    {
        var list = new List<T>();
        foreach (var e in contents.Entries)
            if (e.Kind == kind && Get(e.Name) is T t) list.Add(t);
        return list.ToArray();
    }

    object? Make(in BundleEntry e)
    {
        switch (e.Kind)
        {
            case AssetKind.Texture:
            {
                if (contents.TakePrepared(e.Name) is { } ready) return ready;
                var (w, h, px) = contents.InflateTexture(e);
                return new Texture(e.Name, w, h, px);
            }
            case AssetKind.Sprite:
            {
                // The reader made sure the name is a texture entry, so this cannot recurse further.
                var rec = BundleReader.ParseSprite(contents.Payload(e), e.Name);
                if (Get(rec.Texture) is not Texture tex) throw new BundleFormatException($"sprite {e.Name} names unreadable texture {rec.Texture}");
                return new Sprite(e.Name, tex, rec.Rect, rec.Pivot, rec.PixelsPerUnit);
            }
            case AssetKind.Template: return TemplateReader.Read(contents.Payload(e), e.Name, database, this);
            case AssetKind.Rig: return contents.TakeParsedRig(e.Name) ?? RigParser.Parse(contents.Payload(e));
            case AssetKind.SpriteList: return AtlasData.Decode(e.Name, contents.Payload(e), this);
            case AssetKind.Text: return new TextBlob(e.Name, contents.Payload(e).ToArray());
            case AssetKind.Font: return new FontAsset(e.Name, contents.Payload(e).ToArray());
            case AssetKind.Manifest: return new BundleManifest(e.Name, BundleReader.ParseManifest(contents.Payload(e)));
            default: return null;
        }
    }

    /// <summary>Closes the bundle. Loaded objects stay alive unless <paramref name="unloadAllLoadedObjects"/>.</summary>
    public void Close(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        database.Closed(this);
        contents.DropPrepared();
        if (unloadAllLoadedObjects)
            foreach (var o in loaded.Values)
                if (o is EngineObject eo) DiscardNow(eo);
        destroyed = true;
    }

    internal IEnumerable<object?> LoadedObjects => loaded.Values;
}

/// <summary>An asynchronous bundle open. Yield it from a routine to wait; then read <see cref="assetBundle"/> (none if the file could not be opened).</summary>
public sealed class BundleOpening : IWaitCondition
{
    internal Task<BundleContents>? task; // none: nothing to read, the request ends with no bundle
    internal long framesBegunAtStart;
    internal bool inMemoryWhenAsked;
    internal readonly Runtime runtime;
    ContentBundle? bundle;
    bool finished;

    internal BundleOpening(string path, Runtime runtime)
    {
        this.path = path;
        this.runtime = runtime;
    }

    public string path { get; internal set; }

    public bool isDone
    {
        get
        {
            if (finished) return true;
            // A file read from disk completes no earlier than the next frame, every run alike; one
            // that was read ahead and already in memory has nothing left to wait for.
            if (!inMemoryWhenAsked && runtime.FramesBegun <= framesBegunAtStart) return false;
            if (task != null && !task.IsCompleted) return false;
            Finish();
            return true;
        }
    }

    public bool KeepWaiting => !isDone;

    /// <summary>The open bundle, or none; valid once <see cref="isDone"/>.</summary>
    public ContentBundle? assetBundle
    {
        get
        {
            if (!finished && (task == null || task.IsCompleted)) Finish();
            return bundle;
        }
    }

    void Finish()
    {
        if (finished) return;
        finished = true;
        if (task == null) return;
        if (task.IsFaulted)
        {
            var e = task.Exception?.GetBaseException();
            EngineLog.Warning($"bundle {path} could not be opened: {e?.Message}");
            return;
        }
        if (task.IsCanceled) return;
        bundle = runtime.Assets.Register(task.Result, path);
    }
}
