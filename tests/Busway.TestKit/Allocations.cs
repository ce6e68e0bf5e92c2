namespace Busway.TestKit;

/// <summary>
/// Counts the bytes the current thread allocates, for the "allocates nothing" checks:
/// <c>var before = Allocations.Begin(); ...; Assert.Equal(0, Allocations.Since(before));</c>.
/// </summary>
/// <remarks>
/// The runtime hands each thread an allocation buffer and counts all of it as allocated, less the
/// unused rest. A collection set off by another thread while this one holds a partly used buffer
/// can count that rest too, so with tests running side by side a stretch of code that allocates
/// nothing now and then reads a few kilobytes. <see cref="Begin"/> first runs a collection of the
/// youngest generation, which takes the buffer back: a thread that then allocates nothing holds
/// none, and only what it really allocates is counted.
/// </remarks>
public static class Allocations
{
    /// <summary>Starts a count; pass the result to <see cref="Since"/>.</summary>
    public static long Begin()
    {
        GC.Collect(0);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes this thread allocated since <paramref name="begin"/>.</summary>
    public static long Since(long begin) => GC.GetAllocatedBytesForCurrentThread() - begin;
}
