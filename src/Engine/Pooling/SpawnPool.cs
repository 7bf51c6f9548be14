using System.Numerics;

namespace Plinkaboo.Engine;

/// <summary>
/// Pools of copies of templates, each registered under a name. A spawned copy is active; a
/// despawned one is switched off and kept under this object until it is spawned again or culled.
/// Delayed despawns and culls run in this component's update, on the main thread, and a steady
/// spawn-and-despawn cycle of a warm pool allocates nothing.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    public string poolName = "Pool";

    readonly Dictionary<string, PrefabPool> byName = new(StringComparer.Ordinal);
    readonly List<PrefabPool> pools = new();
    readonly Dictionary<Transform, PrefabPool> poolOf = new(ReferenceEqualityComparer.Instance);
    readonly List<Transform> spawnedAll = new();
    readonly List<(Transform obj, double at, Transform parent)> delayed = new();

    /// <summary>Every copy currently out, in the order they were handed out.</summary>
    public IReadOnlyList<Transform> Spawned => spawnedAll;

    public IReadOnlyList<PrefabPool> Pools => pools;

    public bool HasPool(string name) => name != null && byName.ContainsKey(name);

    public PrefabPool GetPool(string name) => name != null && byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>Registers a pool and makes its preloaded copies; false (and nothing changes) when that template or name already has one.</summary>
    public bool CreatePrefabPool(PrefabPool pool)
    {
        if (pool?.prefab == null || !pool.prefab) return false;
        pool.name ??= pool.prefab.name;
        foreach (var p in pools)
            if (p.prefab == pool.prefab) return false;
        if (byName.ContainsKey(pool.name)) return false;
        pools.Add(pool);
        byName[pool.name] = pool;
        pool.nextCullTime = Time.time + pool.cullDelay;
        int preload = pool.limitInstances ? Math.Min(pool.preloadAmount, pool.limitAmount) : pool.preloadAmount;
        for (int i = 0; i < preload; i++)
        {
            var copy = MakeCopy(pool);
            if (copy != null) pool.despawned.Add(copy);
        }
        return true;
    }

    /// <summary>An active copy of the template registered as <paramref name="name"/>; none if there is no such pool (or the limit is reached without first-in-first-out).</summary>
    public Transform Spawn(string name, Transform parent = null)
    {
        if (name == null || !byName.TryGetValue(name, out var pool)) return null;
        Transform copy = null;
        while (pool.despawned.Count > 0 && copy == null)
        {
            var last = pool.despawned[^1];
            pool.despawned.RemoveAt(pool.despawned.Count - 1);
            if (last) copy = last;
            else poolOf.Remove(last);
        }
        if (copy == null)
        {
            if (pool.limitInstances && pool.TotalCount >= pool.limitAmount)
            {
                if (!pool.limitFIFO || pool.spawned.Count == 0) return null;
                copy = pool.spawned[0];
                pool.spawned.RemoveAt(0);
                spawnedAll.Remove(copy);
                CancelDelayed(copy);
                copy.gameObject.SetActive(false); // handed out again: it restarts as if new
            }
            else
            {
                copy = MakeCopy(pool);
                if (copy == null) return null;
            }
        }
        if (parent != null && parent) copy.SetParent(parent, false);
        pool.spawned.Add(copy);
        spawnedAll.Add(copy);
        copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>Takes the copy back at once, under this object (or <paramref name="parent"/>).</summary>
    public void Despawn(Transform obj, Transform parent = null)
    {
        if (obj == null || !poolOf.TryGetValue(obj, out var pool)) return;
        if (!pool.spawned.Remove(obj)) return; // idle already
        spawnedAll.Remove(obj);
        CancelDelayed(obj);
        if (!obj)
        {
            poolOf.Remove(obj);
            return;
        }
        obj.gameObject.SetActive(false);
        obj.SetParent(parent != null && parent ? parent : transform, false);
        pool.despawned.Add(obj);
    }

    /// <summary>Takes the copy back after <paramref name="seconds"/> of game time.</summary>
    public void Despawn(Transform obj, float seconds, Transform parent = null)
    {
        if (obj == null || !poolOf.ContainsKey(obj)) return;
        if (seconds <= 0)
        {
            Despawn(obj, parent);
            return;
        }
        CancelDelayed(obj);
        delayed.Add((obj, Time.time + seconds, parent));
    }

    public bool IsSpawned(Transform obj) => obj != null && poolOf.TryGetValue(obj, out var p) && p.spawned.Contains(obj);

    public void DespawnAll()
    {
        for (int i = spawnedAll.Count - 1; i >= 0; i--)
            if (i < spawnedAll.Count) Despawn(spawnedAll[i]);
    }

    /// <summary>Removes every pool and destroys every copy, out or idle.</summary>
    public void Clear()
    {
        delayed.Clear();
        foreach (var pool in pools)
        {
            foreach (var t in pool.spawned) if (t) DestroyImmediate(t.gameObject);
            foreach (var t in pool.despawned) if (t) DestroyImmediate(t.gameObject);
            pool.spawned.Clear();
            pool.despawned.Clear();
        }
        pools.Clear();
        byName.Clear();
        poolOf.Clear();
        spawnedAll.Clear();
    }

    protected override void Update()
    {
        double now = Time.time;
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (i >= delayed.Count) continue;
            var (obj, at, parent) = delayed[i];
            if (at > now) continue;
            delayed.RemoveAt(i);
            Despawn(obj, parent);
        }
        foreach (var pool in pools)
        {
            if (!pool.cullDespawned || now < pool.nextCullTime) continue;
            pool.nextCullTime = now + pool.cullDelay;
            int extra = Math.Min(pool.despawned.Count - pool.cullAbove, pool.cullMaxPerPass);
            for (int k = 0; k < extra; k++)
            {
                var t = pool.despawned[0];
                pool.despawned.RemoveAt(0);
                poolOf.Remove(t);
                if (t) DestroyImmediate(t.gameObject);
            }
        }
    }

    Transform MakeCopy(PrefabPool pool)
    {
        var go = Instantiate(pool.prefab.gameObject, transform, false);
        if (go == null) return null;
        go.name = pool.prefab.name;
        go.SetActive(false);
        poolOf[go.transform] = pool;
        return go.transform;
    }

    void CancelDelayed(Transform obj)
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
            if (delayed[i].obj == obj) delayed.RemoveAt(i);
    }

    protected override void OnDestroy() => Clear();
}
