namespace KnockoutColumn.Desktop;

/// <summary>
/// Collects the young generation every <see cref="Budget"/> bytes allocated, between frames. The runtime sizes that
/// budget from the processor's cache (here tens of megabytes): the game, which allocates a few kilobytes a frame and
/// holds about 4 MB, would otherwise carry all its garbage since start as resident memory for minutes.
/// </summary>
internal sealed class YoungCollections(long budget)
{
    private long mark = GC.GetTotalAllocatedBytes();
    private int collections = GC.CollectionCount(0);

    public long Budget { get; } = budget;

    /// <summary>Once a frame, after it is drawn: true when it collected.</summary>
    public bool AfterFrame()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        // A collection the runtime made itself starts the count again.
        if (GC.CollectionCount(0) != collections) Restart(allocated);
        if (allocated - mark < Budget) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        Restart(GC.GetTotalAllocatedBytes());
        return true;
    }

    private void Restart(long allocated)
    {
        mark = allocated;
        collections = GC.CollectionCount(0);
    }
}
