using Plinkaboo.Engine;

namespace Game.Core.Loader
{
    /// <summary>The cache record of one opened bundle, with the number of loaders that hold it.</summary>
    public class AssetBundleData
    {
        public int quoteNum;
        // The request until Dispose; the rest as the loaders that share the bundle fill them in.
        public BundleOpening? www;
        public ContentBundle? assetBundle;
        public object? request;
        public object? resource;
        public Sprite[]? sprites;

        public AssetBundleData(BundleOpening www, int quoteNum)
        {
            this.www = www;
            this.quoteNum = quoteNum;
        }

        /// <summary>Closes the bundle, keeping every object already loaded from it, and drops the references.</summary>
        public void Dispose()
        {
            if (assetBundle != null && assetBundle) assetBundle.Close(false);
            assetBundle = null;
            www = null;
            request = null;
            resource = null;
            sprites = null;
        }
    }

    /// <summary>One dependency a resource loader holds until it releases it.</summary>
    public class AssetBundleRequestData
    {
        public BundleOpening www;
        public string url;
        public bool dontDestroy;

        public AssetBundleRequestData(BundleOpening www, string url, bool dontDestroy)
        {
            this.www = www;
            this.url = url;
            this.dontDestroy = dontDestroy;
        }
    }

    /// <summary>A sprite loader with a count of its users.</summary>
    public class SpriteLoaderData
    {
        public int quoteNum;
        public SpriteLoader? loader;

        public SpriteLoaderData(SpriteLoader loader, int quoteNum)
        {
            this.loader = loader;
            this.quoteNum = quoteNum;
        }

        public void Dispose()
        {
            if (loader == null) return;
            loader.Destroy(true);
            loader = null;
        }
    }

    /// <summary>Acquiring and releasing bundles through the shared cache.</summary>
    internal static class BundleCache
    {
        /// <summary>The cached record (count raised) or a new one opening the file (count 1); <paramref name="fromCache"/> tells which.</summary>
        public static AssetBundleData Acquire(string fullPath, out bool fromCache)
        {
            var cache = Game.Manager.AssetBundleManager.Instance.loadedResources;
            if (cache.TryGetValue(fullPath, out var record) && record != null)
            {
                record.quoteNum++;
                fromCache = true;
                return record;
            }
            record = new AssetBundleData(ClientConfig.OpenBundle(fullPath), 1);
            cache[fullPath] = record;
            fromCache = false;
            return record;
        }

        /// <summary>Counts down; at 0 or less (unless kept) disposes the record and removes it.</summary>
        public static void Release(string fullPath, bool keep = false)
        {
            var cache = Game.Manager.AssetBundleManager.Instance.loadedResources;
            if (!cache.TryGetValue(fullPath, out var record) || record == null) return;
            record.quoteNum--;
            if (record.quoteNum > 0 || keep) return;
            record.Dispose();
            cache.Remove(fullPath);
        }
    }
}
