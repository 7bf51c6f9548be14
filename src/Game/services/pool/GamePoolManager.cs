using System.Numerics;
using Plinkaboo.Engine;

namespace Game.Manager
{
    /// <summary>
    /// The application's one pool of reusable copies: views register their templates by name when
    /// they load, take copies and hand them back; every view change returns and destroys them all.
    /// </summary>
    public class GamePoolManager : Singleton<GamePoolManager>
    {
        public Transform poolManager;
        public SpawnPool spawnPool;

        public GamePoolManager() : base("GamePoolManager")
        {
            var root = new GameObject("PoolManager");
            poolManager = root.transform;
            var canvas = UIManager.Instance.canvas;
            if (canvas)
            {
                root.layer = canvas.gameObject.layer;
                poolManager.SetParent(canvas, false);
                // Copies keep world sizes: undo the canvas's scaling of canvas units.
                var s = canvas.lossyScale;
                poolManager.localScale = new Vector3(s.X != 0 ? 1 / s.X : 1, s.Y != 0 ? 1 / s.Y : 1, s.Z != 0 ? 1 / s.Z : 1);
            }
            spawnPool = root.AddComponent<SpawnPool>();
            spawnPool.poolName = "Prefabs";
        }

        /// <summary>
        /// Registers a template. <paramref name="warmAmount"/> is the pool's working size, made a few
        /// copies a frame after the preload and kept through culls, for a pool that would otherwise
        /// grow (and allocate) while the screen is played.
        /// </summary>
        public void InitPrefabPool(string path, Transform prefab, int preloadAmount, int limitAmount, int cullAbove, int cullMaxPerPass, int warmAmount = 0)
        {
            if (prefab == null || !prefab || spawnPool == null) return;
            var pool = new PrefabPool(prefab)
            {
                name = path,
                preloadAmount = preloadAmount,
                limitInstances = true,
                limitAmount = limitAmount,
                limitFIFO = true,
                cullDespawned = true,
                cullAbove = cullAbove,
                cullDelay = 10,
                cullMaxPerPass = cullMaxPerPass,
                warmAmount = warmAmount,
            };
            spawnPool.CreatePrefabPool(pool);
        }

        public Transform? Spawn(string path) => spawnPool?.Spawn(path);

        public void Despawn(Transform obj) => spawnPool?.Despawn(obj, poolManager);

        public void Despawn(Transform obj, float time) => spawnPool?.Despawn(obj, time, poolManager);

        public void DespawnAllToPool()
        {
            if (spawnPool == null) return;
            var copies = spawnPool.Spawned.ToList();
            foreach (var copy in copies)
                if (copy) Despawn(copy);
        }

        public void ClearPerfabPool()
        {
            DespawnAllToPool();
            spawnPool?.Clear();
        }
    }

    /// <summary>Shows pooled particle effects at a place for a time.</summary>
    public class EffectManager : Singleton<EffectManager>
    {
        public EffectManager() : base("EffectManager") { }

        public Transform? ShowEffect(string path, Vector3 pos, float lifeTime)
        {
            var obj = GamePoolManager.Instance.Spawn(path);
            if (obj == null) return null;
            obj.position = pos;
            obj.localScale = Vector3.One;
            GamePoolManager.Instance.Despawn(obj, lifeTime);
            return obj;
        }
    }
}
