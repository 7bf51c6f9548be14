using Plinkaboo.Engine.Scene;

namespace Plinkaboo.Engine.Pooling;

/// <summary>
/// The copies of one template: those handed out (oldest first) and those idle. The options say how
/// many to make at once, how many may exist, whether the oldest copy is taken back when that many
/// are out, and how many idle copies survive the periodic cull.
/// </summary>
public sealed class TemplatePool
{
    public TemplatePool(Placement prefab) => this.prefab = prefab;

    public readonly Placement prefab;
    /// <summary>The name spawns use; the template's name by default (none: filled in when the pool is created).</summary>
    public string? name;
    public int preloadAmount = 1;
    public bool limited;
    public int limitAmount = 100;
    /// <summary>At the limit, hand out again the copy that has been out longest.</summary>
    public bool recycleOldest;
    public bool trimIdle;
    /// <summary>Idle copies kept by a cull.</summary>
    public int trimAbove = 50;
    /// <summary>Seconds between culls.</summary>
    public float trimDelay = 10f;
    /// <summary>The most idle copies one cull destroys.</summary>
    public int trimPerPass = 5;
    /// <summary>
    /// The pool's working size: copies are made, <see cref="warmPerFrame"/> a frame after the
    /// preload, until the pool holds this many (at most the limit), and culls never bring it below.
    /// A pool that grows while it is played allocates in those frames; one made to its working size
    /// before play does not. 0: the pool grows only on demand.
    /// </summary>
    public int warmAmount;
    public int warmPerFrame = 8;

    /// <summary>Copies out, oldest first; a linked list so that any one returns in constant time.</summary>
    internal readonly LinkedList<Placement> spawned = new();
    internal readonly List<Placement> despawned = new();
    internal double nextCullTime;
    /// <summary>Copies out whose return is already scheduled.</summary>
    internal int returning;

    public int TotalCount => spawned.Count + despawned.Count;
    public IReadOnlyCollection<Placement> Spawned => spawned;
    public IReadOnlyList<Placement> Despawned => despawned;
}
