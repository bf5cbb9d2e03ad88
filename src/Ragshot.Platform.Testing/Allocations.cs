namespace Ragshot.Platform.Testing;

/// <summary>
/// Bytes the current thread allocates. The thread's counter is not exact across a collection (its
/// allocation context is handed back), and in a parallel test run other tests collect at any time,
/// so a reading that a collection ran through is not trusted.
/// </summary>
public readonly struct Allocations
{
    private readonly int _collections;
    private readonly long _before;

    private Allocations(int collections, long before) { _collections = collections; _before = before; }

    public static Allocations Start() => new(GC.CollectionCount(0), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>The bytes since <see cref="Start"/>, or false when a collection came between.</summary>
    public bool TryRead(out long bytes)
    {
        bytes = GC.GetAllocatedBytesForCurrentThread() - _before;
        return GC.CollectionCount(0) == _collections;
    }

    /// <summary>
    /// What <paramref name="work"/> allocates, run again (up to <paramref name="attempts"/> times)
    /// while a collection spoils the reading; work that itself allocates enough to collect still
    /// reports its bytes.
    /// </summary>
    public static long OnThisThread(Action work, int attempts = 5)
    {
        long bytes = 0;
        for (var i = 0; i < attempts; i++)
        {
            var probe = Start();
            work();
            if (probe.TryRead(out bytes)) return bytes;
        }
        return bytes;
    }
}
