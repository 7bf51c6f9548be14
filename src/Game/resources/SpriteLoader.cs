/*
 * Turns one bundle path into an array of sprites and reports the outcome by event. Load starts the
 * StartLoadResource routine, which obtains a bundle record, waits until it has opened, reads the
 * sprites and then fires LOAD_COMPLETE or LOAD_ERROR. The record comes from the shared bundle
 * cache, or for common resources is held by this loader alone. GetSprite then searches the array
 * by name, and Destroy drops the array and can give back a bundle that was kept open.
 */
using System.Collections;
using Game.Main.Event;
using Game.Manager;
using Plinkaboo.Engine;

namespace Game.Core.Loader
{
    /// <summary>
    /// Loads every sprite of one bundle and finds them by name. Starts at once (not queued, not
    /// counted among the loaders in flight).
    /// </summary>
    public class SpriteLoader : EventObject
    {
        static readonly Delay CachePoll = new(0.05f);

        // A loader made without a path fails its load; the sprites are none until they have loaded,
        // and the bundle is held only when it is kept open.
        public string? path;
        public string? resourceName;
        public Sprite[]? resource;
        public ContentBundle? assetBundle;
        public object? parameters;
        /// <summary>
        /// True gives the bundle back as soon as its sprites are read; false keeps it in
        /// assetBundle for the caller.
        /// </summary>
        bool isUnloadAB;
        bool isCommonRes;

        public SpriteLoader(string? path, string? resourceName, bool isUnloadAB, bool isCommonRes) : base("SpriteLoader")
        {
            this.path = path;
            this.resourceName = resourceName;
            this.isUnloadAB = isUnloadAB;
            this.isCommonRes = isCommonRes;
        }

        public void Load()
        {
            // This error fires before Load returns, so handlers must be bound before the call.
            if (path == null)
            {
                Fire(new BaseEvent(LoadEvent.LOAD_ERROR));
                return;
            }
            Client.Running.StartRoutine(StartLoadResource());
        }

        public IEnumerator StartLoadResource()
        {
            string fullPath = ClientConfig.GetPath(path);
            var cache = AssetBundleManager.Instance.loadedResources;
            AssetBundleData? record;
            if (isCommonRes)
            {
                // Taking the record out of the table makes it this loader's own. A newly opened
                // one starts at a count of 1, so a single count-down to 0 disposes of it.
                if (cache.TryGetValue(fullPath, out record) && record != null) cache.Remove(fullPath);
                else record = new AssetBundleData(ClientConfig.OpenBundle(fullPath), 1);
                if (record.www is { isDone: false } opening) yield return opening;
            }
            else
            {
                record = BundleCache.Acquire(fullPath, out bool fromCache);
                // A cached record may still be opening for another loader, so its request is
                // re-checked every 0.05 s; only a request opened by this call is yielded on
                // directly.
                if (fromCache)
                {
                    while (record.www != null && !record.www.isDone) yield return CachePoll;
                }
                else if (record.www is { isDone: false } opening)
                {
                    yield return opening;
                }
            }

            var bundle = record.www?.assetBundle;
            if (bundle != null && bundle)
            {
                var held = record.assetBundle;
                if (held == null || !held) record.assetBundle = held = bundle;
                // Sprites are read once per record and the same array goes to each loader sharing
                // it, so it must not be modified.
                record.sprites ??= held.LoadAllSprites();
                resource = record.sprites;
                // The count is given back before LOAD_COMPLETE fires, so handlers then find
                // resource filled but assetBundle null. In the editor nothing is given back.
                if (!isUnloadAB) assetBundle = record.assetBundle;
                else if (ClientConfig.PLATFORM != PlatformType.Editor)
                {
                    // A private record (outside the cache) is counted down the same way.
                    if (!isCommonRes) BundleCache.Release(fullPath);
                    else if (--record.quoteNum <= 0) record.Dispose();
                }
                SafeFire(LoadEvent.LOAD_COMPLETE);
            }
            else
            {
                Trace.Log("Sprite资源加载失败：" + fullPath);
                SafeFire(LoadEvent.LOAD_ERROR);
            }
        }

        /// <summary>The first sprite whose name is exactly <paramref name="name"/>; none if there is none.</summary>
        public Sprite? GetSprite(string name)
        {
            // Null until a load succeeds, and again after Destroy.
            if (resource == null) return null;
            foreach (var s in resource)
                if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
            return null;
        }

        /// <summary>
        /// Passing false drops the sprites but leaves a kept bundle open. Clearing assetBundle
        /// after the release stops a second call from counting the bundle down twice.
        /// </summary>
        public void Destroy(bool isDestroyAssetBundle)
        {
            base.Destroy();
            if ((isDestroyAssetBundle || isUnloadAB) && assetBundle && ClientConfig.PLATFORM != PlatformType.Editor)
            {
                BundleCache.Release(ClientConfig.GetPath(path));
                assetBundle = null;
            }
            resource = null;
        }

        public override void Destroy() => Destroy(false);

        /// <summary>
        /// An exception from a handler is logged here and does not break out into the loading
        /// routine.
        /// </summary>
        void SafeFire(string eventName)
        {
            try
            {
                Fire(new BaseEvent(eventName));
            }
            catch (Exception e)
            {
                EngineLog.Error($"a handler of {eventName} for sprites {path} failed: {e}");
            }
        }
    }
}
