using System.Collections;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Core.Loader
{
    /// <summary>
    /// One request for one asset, usually a view's template. It waits in the client's queue rather
    /// than starting at once, so the number of bundles being opened stays bounded; it opens the
    /// bundle's dependencies first through the shared cache (which counts who holds each bundle, so
    /// a bundle two loaders need is read once), and reports on itself, so the view that asked binds
    /// to this loader and no other.
    /// </summary>
    public class ResourceLoader : EventObject
    {
        static readonly Delay DependencyPoll = new(0.02f);
        static readonly Delay MainPoll = new(0.05f);
        static readonly Delay EditorHold = new(20f);

        // A loader made without a path fails its load; the asset is none until it has loaded.
        public string? path;
        public string? resourceName;
        public object? resource;
        public object? parameters;
        /// <summary>
        /// When true, dependencies under "assets/sprite/" are counted down at the end but stay open
        /// in the cache.
        /// </summary>
        bool dontDestroySprite;

        public ResourceLoader(string? path, string? resourceName, bool dontDestroySprite) : base("ResourceLoader")
        {
            this.path = path?.ToLowerInvariant();
            this.resourceName = resourceName?.ToLowerInvariant();
            this.dontDestroySprite = dontDestroySprite;
        }

        public void Load()
        {
            if (path == null)
            {
                Fire(new BaseEvent(LoadEvent.LOAD_ERROR));
                return;
            }
            if (resource != null)
            {
                Fire(new BaseEvent(LoadEvent.LOAD_COMPLETE));
                return;
            }
            Client.Running.AddResourceLoaderLoader(this);
        }

        public void BeginLoad()
        {
            Client.Running.StartRoutine(StartLoadResource());
        }

        public IEnumerator StartLoadResource()
        {
            var manager = AssetBundleManager.Instance;
            int generation = manager.CountLoaderIn();
            string[] dependencies;
            if (manager.manifest != null) dependencies = manager.manifest.GetAllDependencies(path);
            else
            {
                // Without a manifest the dependencies are unknown: the asset loads without them.
                Trace.LogWarning("no bundle manifest: loading " + path + " without its dependencies");
                dependencies = Array.Empty<string>();
            }
            var slots = new AssetBundleRequestData?[dependencies.Length];

            for (int i = 0; i < dependencies.Length; i++)
            {
                string dep = dependencies[i];
                if (manager.commonResources.ContainsKey(dep)) continue;
                string depPath = ClientConfig.GetPath(dep);
                var record = BundleCache.Acquire(depPath, out bool fromCache);
                if (fromCache)
                {
                    while (record.www != null && !record.www.isDone) yield return DependencyPoll;
                }
                else if (record.www is { isDone: false } opening)
                {
                    // A file read ahead is open already: the next dependency follows in this frame.
                    yield return opening;
                }
                var www = record.www;
                var bundle = www?.assetBundle;
                if (www != null && bundle)
                {
                    record.assetBundle = bundle;
                    bool keep = dontDestroySprite && depPath.Contains("assets/sprite/");
                    slots[i] = new AssetBundleRequestData(www, depPath, keep);
                }
                else
                {
                    Trace.LogWarning("依赖资源加载失败：" + depPath);
                }
            }

            string fullPath = ClientConfig.GetPath(path);
            var main = BundleCache.Acquire(fullPath, out bool mainFromCache);
            if (mainFromCache)
            {
                while (main.www != null && !main.www.isDone) yield return MainPoll;
            }
            else if (main.www is { isDone: false } opening)
            {
                yield return opening;
            }

            bool error = false;
            if (main == null || main.www == null)
            {
                error = true;
                Trace.LogWarning("资源加载失败：" + path);
                SafeFire(LoadEvent.LOAD_ERROR);
            }
            else if (main.www.assetBundle)
            {
                var bundle = main.assetBundle;
                if (bundle == null || !bundle) main.assetBundle = bundle = main.www.assetBundle;
                if (main.resource == null) main.resource = bundle.Get(resourceName);
                resource = main.resource;
                // An asset that is missing or could not be read (the bundle has logged why) fails
                // the load: its listeners learn of it instead of waiting for an object.
                if (resource == null) error = true;
                SafeFire(error ? LoadEvent.LOAD_ERROR : LoadEvent.LOAD_COMPLETE);
                BundleCache.Release(fullPath);
            }
            else
            {
                error = true;
                Trace.Log("资源加载失败：" + fullPath);
                SafeFire(LoadEvent.LOAD_ERROR);
            }

            if (ClientConfig.PLATFORM != PlatformType.Editor)
            {
                yield return AfterStep.Instance;
            }
            else
            {
                CountOut(manager, generation);
                yield return EditorHold;
            }

            foreach (var slot in slots)
            {
                if (slot == null || !manager.loadedResources.ContainsKey(slot.url)) continue;
                BundleCache.Release(slot.url, slot.dontDestroy);
            }

            if (error) Destroy();
            if (ClientConfig.PLATFORM != PlatformType.Editor) CountOut(manager, generation);
        }

        static void CountOut(AssetBundleManager manager, int generation)
        {
            manager.CountLoaderOut(generation);
        }

        /// <summary>
        /// Fires on itself; a handler that throws is logged, so that the loader still releases its
        /// bundles and its place in the loader count.
        /// </summary>
        void SafeFire(string eventName)
        {
            try
            {
                Fire(new BaseEvent(eventName));
            }
            catch (Exception e)
            {
                EngineLog.Error($"a handler of {eventName} for {path} failed: {e}");
            }
        }

        /// <summary>
        /// Does not stop a running routine: it still releases its bundles and counts out, but its
        /// events reach nobody.
        /// </summary>
        public override void Destroy()
        {
            base.Destroy();
            resource = null;
        }
    }
}
