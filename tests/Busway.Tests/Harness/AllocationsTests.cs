using System.Diagnostics;
using System.Reflection;
using Busway.TestKit;

namespace Busway.Tests.Harness;

/// <summary>The allocation count the per-frame tests rely on: nothing counted that was not allocated, everything that was.</summary>
public sealed class AllocationsTests
{
    [Fact]
    public void A_background_collection_still_marking_when_the_count_begins_adds_nothing()
    {
        // Old objects, so that the background collection has marking to do.
        var old = new object[300_000];
        for (var i = 0; i < old.Length; i++)
        {
            old[i] = new object[4];
        }
        GC.Collect();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        // Allocated while it marks: a fresh allocation area, nearly all of it unused, which the
        // end of the marking empties. Read without the helper, the window then counts the rest
        // of the area, some 8 KB.
        GC.KeepAlive(new object());

        var before = Allocations.Begin();
        var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        while (Stopwatch.GetTimestamp() < end)
        {
        }

        Assert.Equal(0, Allocations.Since(before));
        GC.KeepAlive(old);
    }

    [Fact]
    public void Every_byte_the_code_allocates_counts()
    {
        var before = Allocations.Begin();
        var kept = new byte[1000];
        var bytes = Allocations.Since(before);
        Assert.True(bytes >= 1000, $"{bytes} bytes counted for an array of 1000");
        GC.KeepAlive(kept);
    }

    [Fact]
    public void The_tests_read_the_allocation_counter_only_through_the_helper()
    {
        var counter = typeof(GC).GetMethod(nameof(GC.GetAllocatedBytesForCurrentThread))!;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var module = typeof(AllocationsTests).Module;
        var isCounter = new Dictionary<int, bool>();
        var readers = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            foreach (var method in type.GetMethods(all).Concat<MethodBase>(type.GetConstructors(all)))
            {
                var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
                for (var i = 0; i + 5 <= il.Length; i++)
                {
                    // A call instruction (0x28) and its method token; a stray 0x28 inside another
                    // operand resolves to no method, or to another one.
                    if (il[i] != 0x28)
                    {
                        continue;
                    }
                    var token = BitConverter.ToInt32(il, i + 1);
                    if (!isCounter.TryGetValue(token, out var calls))
                    {
                        calls = isCounter[token] = Resolves(module, token, counter);
                    }
                    if (calls)
                    {
                        var outer = type;
                        while (outer.DeclaringType is { } d)
                        {
                            outer = d;
                        }
                        readers.Add(outer.Name);
                    }
                }
            }
        }
        Assert.Empty(readers);
    }

    private static bool Resolves(Module module, int token, MethodInfo target)
    {
        try
        {
            return module.ResolveMethod(token) == target;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
