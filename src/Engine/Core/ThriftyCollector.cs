namespace Plinkaboo.Engine.Core;

/// <summary>
/// What the runtime does when game code asks for a garbage collection. The game asks every 90
/// frames whether or not anything was made, and a forced full collection of an idle heap still
/// walks every live object (a few milliseconds with a screen's pictures loaded), so it is the
/// longest frame of a screen that allocates nothing. This one looks at how much was allocated
/// since it last ran: nothing, and it does nothing; a little (a frame's worth of strings or a
/// pooled copy), and a young-generation collection frees it, because garbage made since the last
/// request cannot have aged further; a lot (a screen change: templates, decoded sounds, inflated
/// pictures), and it collects everything, once, while the cover hides the pause.
/// </summary>
public sealed class ThriftyCollector
{
    /// <summary>Allocation since the last request above which the whole heap is collected.</summary>
    public const long FullCollectionBytes = 8L << 20;

    readonly Func<long> allocatedBytes;
    readonly Action<int> collect;
    long allocatedAtLast;

    /// <summary>Requests that found nothing new, that collected the young generation, that collected everything.</summary>
    public int Skipped { get; private set; }
    public int Young { get; private set; }
    public int Full { get; private set; }

    public ThriftyCollector() : this(static () => GC.GetTotalAllocatedBytes(precise: false),
        static generation =>
        {
            // The whole heap's collection also compacts the large objects (decoded sounds,
            // inflated pictures) and gives the memory it no longer needs back to the system:
            // otherwise the collector keeps a screen change's peak committed for good.
            if (generation == GC.MaxGeneration) GC.Collect(generation, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            else GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: false);
        })
    {
    }

    /// <param name="allocatedBytes">The process's allocation counter.</param>
    /// <param name="collect">Collects up to and including a generation.</param>
    public ThriftyCollector(Func<long> allocatedBytes, Action<int> collect)
    {
        this.allocatedBytes = allocatedBytes;
        this.collect = collect;
        allocatedAtLast = allocatedBytes();
    }

    public void Collect()
    {
        long fresh = allocatedBytes() - allocatedAtLast;
        if (fresh <= 0)
        {
            Skipped++;
            return;
        }
        if (fresh >= FullCollectionBytes)
        {
            Full++;
            collect(GC.MaxGeneration);
        }
        else
        {
            Young++;
            collect(0);
        }
        allocatedAtLast = allocatedBytes();
    }
}
