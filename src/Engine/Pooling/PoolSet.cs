using Plinkaboo.Engine.Core;
using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Pooling;

/// <summary>
/// Pools of copies of templates, each registered under a name. A spawned copy is active; a
/// despawned one is switched off and kept under this object until it is spawned again or culled.
/// Delayed despawns and culls run in this component's update, on the main thread, and a steady
/// spawn-and-despawn cycle of a warm pool allocates nothing. Spawning and despawning take
/// constant time however many copies are out (a drawing can hold tens of thousands).
/// </summary>
public sealed class PoolSet : Script
{
    public string poolName = "Pool";

    /// <summary>What the pool knows of one copy; its list nodes are made once and reused.</summary>
    sealed class Slot
    {
        public required TemplatePool pool;
        public required LinkedListNode<Placement> inPool, inAll;
        public bool isOut;
        public int delayedCount;
    }

    readonly Dictionary<string, TemplatePool> byName = new(StringComparer.Ordinal);
    readonly List<TemplatePool> pools = new();
    readonly Dictionary<Placement, Slot> poolOf = new(ReferenceEqualityComparer.Instance);
    readonly LinkedList<Placement> spawnedAll = new();
    readonly List<(Placement obj, double at, Placement? parent)> delayed = new();

    /// <summary>Every copy currently out, in the order they were handed out.</summary>
    public IReadOnlyCollection<Placement> Spawned => spawnedAll;

    public IReadOnlyList<TemplatePool> Pools => pools;

    public bool HasPool(string? name) => name != null && byName.ContainsKey(name);

    public TemplatePool? GetPool(string? name) => name != null && byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>Registers a pool and makes its preloaded copies; false (and nothing changes) when that template or name already has one.</summary>
    public bool AddPool(TemplatePool? pool)
    {
        if (pool?.prefab == null || !pool.prefab) return false;
        pool.name ??= pool.prefab.name;
        foreach (var p in pools)
            if (p.prefab == pool.prefab) return false;
        if (byName.ContainsKey(pool.name)) return false;
        pools.Add(pool);
        byName[pool.name] = pool;
        pool.nextCullTime = FrameClock.seconds + pool.trimDelay;
        int preload = pool.limited ? Math.Min(pool.preloadAmount, pool.limitAmount) : pool.preloadAmount;
        for (int i = 0; i < preload; i++)
        {
            var copy = MakeCopy(pool);
            if (copy == null) continue;
            if (pool.warmAmount > 0) Wake(copy);
            pool.despawned.Add(copy);
        }
        return true;
    }

    /// <summary>
    /// An active copy of the template registered as <paramref name="name"/>; none if there is no
    /// such pool (or the limit is reached without first-in-first-out). At the limit, a copy whose
    /// return is already scheduled (its user is done with it) is handed out again before one
    /// still in use, each kind oldest first.
    /// </summary>
    public Placement? Take(string? name, Placement? parent = null)
    {
        if (name == null || !byName.TryGetValue(name, out var pool)) return null;
        Placement? copy = null;
        while (pool.despawned.Count > 0 && copy == null)
        {
            var last = pool.despawned[^1];
            pool.despawned.RemoveAt(pool.despawned.Count - 1);
            if (last) copy = last;
            else poolOf.Remove(last);
        }
        if (copy == null)
        {
            if (pool.limited && pool.TotalCount >= pool.limitAmount)
            {
                if (!pool.recycleOldest) return null;
                copy = TakeBackOldest(pool);
                if (copy == null) return null;
            }
            else
            {
                copy = MakeCopy(pool);
                if (copy == null) return null;
            }
        }
        if (parent != null && parent) copy.AttachTo(parent, false);
        var slot = poolOf[copy];
        pool.spawned.AddLast(slot.inPool);
        spawnedAll.AddLast(slot.inAll);
        slot.isOut = true;
        copy.node.SetLive(true);
        return copy;
    }

    /// <summary>The copy out longest, preferring one already due back; taken out of use. Copies destroyed while out are dropped on the way.</summary>
    Placement? TakeBackOldest(TemplatePool pool)
    {
        while (pool.spawned.First != null)
        {
            var node = pool.spawned.First;
            if (pool.returning > 0)
                for (var n = node; n != null; n = n.Next)
                    if (poolOf[n.Value].delayedCount > 0) { node = n; break; }
            var copy = node.Value;
            TakeOut(poolOf[copy]);
            if (!copy)
            {
                poolOf.Remove(copy);
                continue;
            }
            copy.node.SetLive(false); // handed out again: it restarts as if new
            return copy;
        }
        return null;
    }

    /// <summary>Takes the copy back at once, under this object (or <paramref name="parent"/>).</summary>
    public void Return(Placement? obj, Placement? parent = null)
    {
        if (obj == null || !poolOf.TryGetValue(obj, out var slot) || !slot.isOut) return;
        TakeOut(slot);
        if (!obj)
        {
            poolOf.Remove(obj);
            return;
        }
        obj.node.SetLive(false);
        obj.AttachTo(parent != null && parent ? parent : placement, false);
        slot.pool.despawned.Add(obj);
    }

    /// <summary>Takes the copy back after <paramref name="seconds"/> of game time.</summary>
    public void Return(Placement? obj, float seconds, Placement? parent = null)
    {
        if (obj == null || !poolOf.TryGetValue(obj, out var slot) || !slot.isOut) return;
        if (seconds <= 0)
        {
            Return(obj, parent);
            return;
        }
        CancelDelayed(slot, obj);
        delayed.Add((obj, FrameClock.seconds + seconds, parent));
        slot.delayedCount++;
        slot.pool.returning++;
    }

    public bool IsOut(Placement? obj) => obj != null && poolOf.TryGetValue(obj, out var s) && s.isOut;

    public void ReturnAll()
    {
        while (spawnedAll.Last != null) Return(spawnedAll.Last.Value);
    }

    /// <summary>Removes every pool and destroys every copy, out or idle.</summary>
    public void Clear()
    {
        delayed.Clear();
        foreach (var pool in pools)
        {
            foreach (var t in pool.spawned) if (t) DiscardNow(t.node);
            foreach (var t in pool.despawned) if (t) DiscardNow(t.node);
            pool.spawned.Clear();
            pool.despawned.Clear();
            pool.returning = 0;
        }
        pools.Clear();
        byName.Clear();
        poolOf.Clear();
        spawnedAll.Clear();
    }

    protected override void Update()
    {
        double now = FrameClock.seconds;
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (i >= delayed.Count) continue;
            var (obj, at, parent) = delayed[i];
            if (at > now) continue;
            RemoveDelayedAt(i);
            Return(obj, parent);
        }
        foreach (var pool in pools)
        {
            Warm(pool);
            if (!pool.trimIdle || now < pool.nextCullTime) continue;
            pool.nextCullTime = now + pool.trimDelay;
            int extra = Math.Min(Math.Min(pool.despawned.Count - pool.trimAbove, pool.TotalCount - WarmTarget(pool)), pool.trimPerPass);
            for (int k = 0; k < extra; k++)
            {
                var t = pool.despawned[0];
                pool.despawned.RemoveAt(0);
                poolOf.Remove(t);
                if (t) DiscardNow(t.node);
            }
        }
    }

    static int WarmTarget(TemplatePool pool) => pool.limited ? Math.Min(pool.warmAmount, pool.limitAmount) : pool.warmAmount;

    /// <summary>
    /// A few more idle copies, towards the pool's working size. Each (and, in such a pool, each
    /// preloaded one) is woken as a copy of a shown
    /// template is when it is made (switched on and off at once, before anything draws it), so that
    /// what its components make when they first wake (a particle system's room for its particles)
    /// is made now and not at its first showing.
    /// </summary>
    void Warm(TemplatePool pool)
    {
        int missing = Math.Min(WarmTarget(pool) - pool.TotalCount, Math.Max(1, pool.warmPerFrame));
        for (int i = 0; i < missing; i++)
        {
            var copy = MakeCopy(pool);
            if (copy == null) return;
            Wake(copy);
            pool.despawned.Add(copy);
        }
    }

    static void Wake(Placement copy)
    {
        copy.node.SetLive(true);
        copy.node.SetLive(false);
    }

    Placement? MakeCopy(TemplatePool pool)
    {
        var go = Clone(pool.prefab.node, placement, false);
        if (go == null) return null;
        go.name = pool.prefab.name;
        go.SetLive(false);
        var t = go.placement;
        poolOf[t] = new Slot { pool = pool, inPool = new LinkedListNode<Placement>(t), inAll = new LinkedListNode<Placement>(t) };
        return t;
    }

    /// <summary>Out of the lists of copies out, with any scheduled return cancelled.</summary>
    void TakeOut(Slot slot)
    {
        slot.pool.spawned.Remove(slot.inPool);
        spawnedAll.Remove(slot.inAll);
        slot.isOut = false;
        CancelDelayed(slot, slot.inPool.Value);
    }

    void CancelDelayed(Slot slot, Placement obj)
    {
        if (slot.delayedCount == 0) return;
        for (int i = delayed.Count - 1; i >= 0 && slot.delayedCount > 0; i--)
            if (delayed[i].obj == obj) RemoveDelayedAt(i);
    }

    void RemoveDelayedAt(int i)
    {
        var obj = delayed[i].obj;
        delayed.RemoveAt(i);
        if (poolOf.TryGetValue(obj, out var slot))
        {
            slot.delayedCount--;
            slot.pool.returning--;
        }
    }

    protected override void OnDiscarded() => Clear();
}
