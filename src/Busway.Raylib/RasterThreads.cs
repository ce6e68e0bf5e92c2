using System.Runtime.InteropServices;

namespace Busway.Raylib;

/// <summary>
/// How many threads Mesa's software rasteriser draws with. It starts one per core the process
/// may run on; on two cores the frame's tiles are then shared between two threads that finish at
/// different times, and a quarter of the two cores' time went idle (route 2, low). Four threads
/// share the same work in finer pieces: there p50 fell from 16.0 to 14.0 ms and p99 from 25.5 to
/// 21.0 ms. With six cores the default is best (twelve threads cost 0.7 ms), so only a machine of
/// fewer than four cores gets more threads than cores. A GPU driver does not read the setting.
/// </summary>
internal static class RasterThreads
{
    /// <summary>Mesa's own setting, which a player may still set for themselves.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The fewest raster threads worth drawing with.</summary>
    public const int Fewest = 4;

    /// <summary>The thread count to ask for with <paramref name="cores"/> usable cores, or null to leave Mesa's choice.</summary>
    public static int? For(int cores, string? alreadySet) =>
        alreadySet is null && cores < Fewest ? Fewest : null;

    /// <summary>Sets the count for the window about to open; Mesa reads it when the GL context is made.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || For(Environment.ProcessorCount, Environment.GetEnvironmentVariable(Variable)) is not { } n)
        {
            return;
        }
        // The runtime keeps its own copy of the environment; the native one is what Mesa reads.
        _ = SetEnv(Variable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
