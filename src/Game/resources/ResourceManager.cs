using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Game.Core;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// Loads content by bundle path, one bundle per request, and keeps what it loaded in a table by
    /// path: a bundle's main asset (kept open for shared ones), all of its sprites by their own
    /// names, or its main asset as a template registered with the object pools. Every finished load
    /// fires "game.resource_loaded" with its path, and so does a request for something already in
    /// its table, at once; a failed one fires "load.load_error" with its path and stores nothing.
    /// </summary>
    /// <remarks>
    /// A bundle's main asset is the one named like the last part of its path ("prefabs/ui/eggview"
    /// holds "eggview", as the content build names templates), else its first asset.
    /// </remarks>
    public class ResourceManager : Singleton<ResourceManager>
    {
        enum Kind { Common, Resource, Audio, Sprite, Pool }

        public Dictionary<string, object> commonResources = new(StringComparer.Ordinal);
        public Dictionary<string, object> resources = new(StringComparer.Ordinal);
        public Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
        public Dictionary<string, SoundClip> audios = new(StringComparer.Ordinal);
        public List<string> loaders = new();

        /// <summary>The sprite bundles loaded, by path, with their sprites: what "already loaded" means for sprites.</summary>
        readonly Dictionary<string, Sprite[]> spriteBundles = new(StringComparer.Ordinal);

        public ResourceManager() : base("ResourceManager") { }

        public void LoadCommonResource(string? path) => Request(path, Kind.Common, commonResources.ContainsKey);

        public void LoadResource(string? path) => Request(path, Kind.Resource, resources.ContainsKey);

        public void LoadAudio(string? path) => Request(path, Kind.Audio, audios.ContainsKey);

        public void LoadSprite(string? path) => Request(path, Kind.Sprite, SpriteBundleLoaded);

        /// <summary>Loads a template and registers it with the object pools under its path.</summary>
        public void LoadAndPushPool(string? path, int preloadAmount, int limitAmount, int cullAbove, int cullMaxPerPass) =>
            Request(path, Kind.Pool, resources.ContainsKey, (preloadAmount, limitAmount, cullAbove, cullMaxPerPass));

        public object? GetResource(string? path) => path != null && resources.TryGetValue(path, out var o) ? o : null;

        /// <summary>The sprite of that name; none when absent or when its picture has been swept since.</summary>
        public Sprite? GetSprite(string? name)
        {
            if (name == null || !sprites.TryGetValue(name, out var s)) return null;
            return Alive(s) ? s : null;
        }

        public SoundClip? GetAudio(string? name) => name != null && audios.TryGetValue(name, out var c) ? c : null;

        public int GetSpritesCount() => sprites.Count;

        public int GetAudiosCount() => audios.Count;

        public void UnloadResource(string? path)
        {
            if (path != null) resources.Remove(path);
        }

        public void AddCallBack(EventObjectHandler handler) => Bind(GameEvent.RESOURCE_LOADED, handler);

        public void RemoveCallBack(EventObjectHandler handler) => UnBind(GameEvent.RESOURCE_LOADED, handler);

        /// <summary>Bundles are fetched from the application's read-only bundle folder, like every other bundle.</summary>
        public string GetPath(string path) => ClientConfig.GetPath(path);

        /// <summary>
        /// Answers at once from the table, or fetches, unless the path is in flight already: a
        /// second fetch of the same bundle could not open it while the first holds it.
        /// </summary>
        void Request(string? path, Kind kind, Func<string, bool> loaded, (int, int, int, int) pool = default)
        {
            if (!Usable(path)) return;
            if (loaded(path)) FireLoaded(path);
            else if (!loaders.Contains(path)) Client.Running.StartRoutine(Fetch(path, kind, pool));
        }

        IEnumerator Fetch(string path, Kind kind, (int preload, int limit, int cullAbove, int cullMaxPerPass) pool)
        {
            loaders.Add(path);
            var request = ClientConfig.OpenBundle(GetPath(path));
            yield return request;
            var bundle = request.assetBundle;
            bool loaded = false;
            if (!bundle) Trace.LogWarning("资源加载失败：" + path);
            else
            {
                try
                {
                    loaded = Take(bundle, path, kind, pool);
                }
                finally
                {
                    // A shared bundle stays open once its asset is in the table; all others close,
                    // keeping what was loaded from them.
                    if (kind != Kind.Common || !loaded) bundle.Close(false);
                }
            }
            loaders.Remove(path);
            Fire(new BaseEvent(loaded ? GameEvent.RESOURCE_LOADED : LoadEvent.LOAD_ERROR, path));
        }

        bool Take(ContentBundle bundle, string path, Kind kind, (int preload, int limit, int cullAbove, int cullMaxPerPass) pool)
        {
            if (kind == Kind.Sprite) return TakeSprites(bundle, path);
            var asset = MainAsset(bundle, path);
            switch (kind)
            {
                case Kind.Common when asset != null:
                    commonResources[path] = asset;
                    return true;
                case Kind.Resource when asset != null:
                    resources[path] = asset;
                    return true;
                case Kind.Audio when asset is SoundClip clip:
                    audios[path] = clip;
                    return true;
                case Kind.Pool when asset is Node template:
                    resources[path] = template;
                    GamePoolManager.Instance.InitPrefabPool(path, template.placement, pool.preload, pool.limit, pool.cullAbove, pool.cullMaxPerPass);
                    return true;
            }
            string wanted = kind switch { Kind.Audio => "audio clip", Kind.Pool => "object template", _ => "asset" };
            Trace.LogWarning($"bundle {path} holds no {wanted} to load");
            return false;
        }

        bool TakeSprites(ContentBundle bundle, string path)
        {
            var all = bundle.LoadAllSprites();
            if (all.Length == 0)
            {
                Trace.LogWarning($"bundle {path} holds no sprites");
                return false;
            }
            foreach (var s in all)
            {
                // Names are the keys: the first bundle to bring a name keeps it.
                if (sprites.TryGetValue(s.name, out var other) && Alive(other) && other != s)
                    Trace.LogWarning($"sprite {s.name} of {path} has the name of one already loaded: the first is kept");
                else sprites[s.name] = s;
            }
            spriteBundles[path] = all;
            return true;
        }

        /// <summary>Loaded before, and every picture of it still there: a sweep frees the pictures of closed bundles that no scene object shows.</summary>
        bool SpriteBundleLoaded(string path) => spriteBundles.TryGetValue(path, out var list) && Array.TrueForAll(list, Alive);

        static bool Alive(Sprite s) => EngineObject.IsAlive(s) && EngineObject.IsAlive(s.texture);

        static object? MainAsset(ContentBundle bundle, string path)
        {
            string name = path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant();
            if (bundle.Contains(name)) return bundle.Get(name);
            var names = bundle.GetAllAssetNames();
            return names.Length > 0 ? bundle.Get(names[0]) : null;
        }

        bool Usable([NotNullWhen(true)] string? path)
        {
            if (!string.IsNullOrEmpty(path)) return true;
            Trace.LogWarning("resource load without a path");
            Fire(new BaseEvent(LoadEvent.LOAD_ERROR, path));
            return false;
        }

        void FireLoaded(string path) => Fire(new BaseEvent(GameEvent.RESOURCE_LOADED, path));
    }
}
