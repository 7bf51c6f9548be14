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
        public Placement poolManager;
        public PoolSet spawnPool;

        public GamePoolManager() : base("GamePoolManager")
        {
            var root = new Node("PoolManager");
            poolManager = root.placement;
            var canvas = UIManager.Instance.canvas;
            if (canvas)
            {
                root.layer = canvas.node.layer;
                poolManager.AttachTo(canvas, false);
                // Copies keep world sizes: undo the canvas's scaling of canvas units.
                var s = canvas.worldScale;
                poolManager.localScale = new Vector3(s.X != 0 ? 1 / s.X : 1, s.Y != 0 ? 1 / s.Y : 1, s.Z != 0 ? 1 / s.Z : 1);
            }
            spawnPool = root.Attach<PoolSet>();
            spawnPool.poolName = "Prefabs";
        }

        /// <summary>
        /// Registers a template. <paramref name="warmAmount"/> is the pool's working size, made a few
        /// copies a frame after the preload and kept through culls, for a pool that would otherwise
        /// grow (and allocate) while the screen is played.
        /// </summary>
        public void InitPrefabPool(string path, Placement prefab, int preloadAmount, int limitAmount, int cullAbove, int cullMaxPerPass, int warmAmount = 0)
        {
            if (prefab == null || !prefab || spawnPool == null) return;
            var pool = new TemplatePool(prefab)
            {
                name = path,
                preloadAmount = preloadAmount,
                limited = true,
                limitAmount = limitAmount,
                recycleOldest = true,
                trimIdle = true,
                trimAbove = cullAbove,
                trimDelay = 10,
                trimPerPass = cullMaxPerPass,
                warmAmount = warmAmount,
            };
            spawnPool.AddPool(pool);
        }

        public Placement? Spawn(string path) => spawnPool?.Take(path);

        public void Despawn(Placement obj) => spawnPool?.Return(obj, poolManager);

        public void Despawn(Placement obj, float time) => spawnPool?.Return(obj, time, poolManager);

        public void DespawnAllToPool()
        {
            if (spawnPool == null) return;
            // Loops over a snapshot, because returning a copy can change the Spawned collection
            // during the walk.
            var copies = spawnPool.Spawned.ToList();
            foreach (var copy in copies)
                if (copy) Despawn(copy);
        }

        public void ClearPerfabPool()
        {
            // Copies still in use go back first, so that Clear finds them in the pool.
            DespawnAllToPool();
            spawnPool?.Clear();
        }
    }

    /// <summary>Shows pooled particle effects at a place for a time.</summary>
    public class EffectManager : Singleton<EffectManager>
    {
        public EffectManager() : base("EffectManager") { }

        public Placement? ShowEffect(string path, Vector3 pos, float lifeTime)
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
