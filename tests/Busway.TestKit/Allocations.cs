namespace Busway.TestKit;

/// <summary>
/// Counts the bytes the current thread allocates, for the "allocates nothing" checks:
/// <c>var before = Allocations.Begin(); ...; Assert.Equal(0, Allocations.Since(before));</c>.
/// </summary>
/// <remarks>
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> read on its own can count bytes nobody
/// allocated. When a background collection ends its mark phase, the collector empties the
/// allocation area of every thread without taking the unused rest off the thread's count, so a
/// thread that allocated in that area before the window opened reads up to one allocation
/// quantum (about 8 KB) more, though it allocated nothing in the window. The engine starts such a
/// collection after every scene load, and with tests side by side on a loaded machine one can
/// still be marking while another test's window runs. <see cref="Begin"/> first runs a blocking
/// full collection, which waits for a running background one and then empties this thread's area
/// with the count kept right: a window that allocates nothing has nothing to be counted, even when
/// another collection starts and ends inside it, and every byte the code does allocate still counts.
/// </remarks>
public static class Allocations
{
    /// <summary>Starts a count; pass the result to <see cref="Since"/>.</summary>
    public static long Begin()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes this thread allocated since <paramref name="begin"/>.</summary>
    public static long Since(long begin) => GC.GetAllocatedBytesForCurrentThread() - begin;
}
