using System.Collections;
using Game.Main.Event;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// The process-wide state of the bundle system: the manifest, the shared bundles that stay open
    /// for the whole run (the font), the cache of bundles opened by loaders with their counts, the
    /// number of loaders in flight, and when unused pictures were last swept.
    /// </summary>
    public class AssetBundleManager : Singleton<AssetBundleManager>
    {
        public const string FONT_BUNDLE = "assets/font/myfont";
        public const string MANIFEST_BUNDLE = "StreamingAssets";
        public const string MANIFEST_ASSET = "AssetBundleManifest";
        public const string FONT_ASSET = "myfont.ttf";
        const float UNLOAD_INTERVAL = 5.0f;

        // None until start-up has read them, and for good if their bundle could not be opened; a
        // shared bundle's slot stays empty until it is open.
        public ContentBundle? mainAssetBundle;
        public BundleManifest? manifest;
        public Dictionary<string, ContentBundle?> commonResources;
        public Dictionary<string, Core.Loader.AssetBundleData> loadedResources;
        public FontAsset? font;
        public float lastUnloadTime;

        /// <summary>Loaders in flight: counted in as they start, out as they finish; the client's pump keeps it under its limit.</summary>
        public int loadingResNum { get; private set; }

        // Counts ClearAssets calls. A loader counted in before a clear must not count itself out
        // after it (the clear already did), or the count would go below the loaders really in
        // flight and the pump would start too many.
        int loadingGeneration;

        /// <summary>A loader starts: counted in. Returns the ticket it counts out with.</summary>
        public int CountLoaderIn()
        {
            loadingResNum++;
            return loadingGeneration;
        }

        /// <summary>A loader is done: counted out, unless a clear since it started has counted everyone out already.</summary>
        public void CountLoaderOut(int ticket)
        {
            if (ticket == loadingGeneration) loadingResNum--;
        }

        public AssetBundleManager() : base("AssetBundleManager")
        {
            commonResources = new Dictionary<string, ContentBundle?>(StringComparer.Ordinal) { [FONT_BUNDLE] = null };
            loadedResources = new Dictionary<string, Core.Loader.AssetBundleData>(StringComparer.Ordinal);
        }

        public override void Init()
        {
            Client.Running.StartRoutine(StartLoadFont());
        }

        public IEnumerator StartLoadFont()
        {
            var request = ClientConfig.OpenBundle(ClientConfig.GetPath(MANIFEST_BUNDLE));
            yield return request;
            var bundle = request.assetBundle;
            if (bundle)
            {
                mainAssetBundle = bundle;
                manifest = bundle.Get(MANIFEST_ASSET) as BundleManifest;
                bundle.Close(false);
            }
            else
            {
                Fire(new Core.BaseEvent(LoadEvent.LOAD_ERROR));
            }

            foreach (var key in commonResources.Keys.ToList())
            {
                if (!key.StartsWith("assets/font", StringComparison.Ordinal)) continue;
                var fontRequest = ClientConfig.OpenBundle(ClientConfig.GetPath(key));
                yield return fontRequest;
                var fontBundle = fontRequest.assetBundle;
                if (fontBundle)
                {
                    font = fontBundle.Get(FONT_ASSET) as FontAsset;
                    commonResources[key] = fontBundle;
                }
                else
                {
                    Trace.Log("字体资源加载失败");
                }
            }

            Fire(new Core.BaseEvent(LoadEvent.LOAD_COMPLETE));
        }

        // The files read ahead for the screen asked for last, by full path.
        readonly List<string> readAhead = new();

        /// <summary>
        /// Reads a template's bundle and every bundle it depends on ahead of its loader, while the
        /// cover fades in: the loader then finds them in memory and completes in the frame it is
        /// started. Reads ahead for an earlier request that no loader took are dropped (the last
        /// request wins). The shared bundles are open already and are not read.
        /// </summary>
        public void ReadAhead(string bundleName)
        {
            var wanted = new List<string>();
            if (bundleName != null)
            {
                string name = bundleName.ToLowerInvariant();
                foreach (var dep in manifest?.GetAllDependencies(name) ?? Array.Empty<string>())
                    if (!commonResources.ContainsKey(dep)) wanted.Add(ClientConfig.GetPath(dep));
                wanted.Add(ClientConfig.GetPath(name));
            }
            var assets = Runtime.Current?.Assets;
            if (assets == null) return;
            foreach (var path in readAhead)
                if (!wanted.Contains(path)) assets.ForgetReadAhead(path);
            readAhead.Clear();
            foreach (var path in wanted)
            {
                ClientConfig.ReadBundleAhead(path);
                readAhead.Add(path);
            }
        }

        /// <summary>Resets the loader count, optionally disposes every cached bundle, then sweeps unused pictures.</summary>
        public void ClearAssets(bool isDisposeResources)
        {
            loadingResNum = 0;
            loadingGeneration++;
            if (isDisposeResources)
            {
                foreach (var record in loadedResources.Values) record?.Dispose();
                loadedResources.Clear();
            }
            Sweep();
        }

        /// <summary>Sweeps unused pictures, at most once per 5 seconds unless forced.</summary>
        public void UnloadUnusedAssets(bool isForce)
        {
            if (!isForce && FrameClock.seconds - lastUnloadTime <= UNLOAD_INTERVAL) return;
            Sweep();
        }

        void Sweep()
        {
            lastUnloadTime = FrameClock.seconds;
            Runtime.Current?.Assets.UnloadUnusedAssets();
        }
    }
}
