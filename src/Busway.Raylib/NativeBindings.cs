using System.Reflection;
using System.Runtime.InteropServices;

namespace Busway.Raylib;

/// <summary>
/// Binds every native entry point of the raylib wrapper up front. The runtime binds a native
/// function the first time it is called, and that binding allocates on the calling thread (40
/// bytes a function): without this, a shape drawn for the first time in the middle of a drive
/// (the door icon at the first stop, a new mark on the minimap) allocates there.
/// Binding resolves the symbols in the loaded library and calls none of them, so it is safe
/// before the window opens and without a display.
/// </summary>
internal static class NativeBindings
{
    /// <summary>
    /// Binds them on a thread of its own (about 0.1 s for the 860 functions), so start-up does
    /// not wait: the window's thread binds any it calls first itself, and the binding thread's
    /// allocations are its own, long done when a drive is measured.
    /// </summary>
    public static void BindAllInBackground() =>
        new Thread(() => BindAll()) { IsBackground = true, Name = "raylib bindings" }.Start();

    /// <summary>Binds the raylib functions of every type of the wrapper; returns how many bound and how many the library lacks.</summary>
    public static (int Bound, int Missing) BindAll()
    {
        var bound = 0;
        var missing = 0;
        foreach (var type in typeof(Raylib_cs.Raylib).Assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // The wrapper also imports a few system functions for other platforms: only raylib's own are bound.
                if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0
                    || m.GetCustomAttribute<DllImportAttribute>() is not { } import
                    || import.Value != Raylib_cs.Raylib.NativeLibName)
                {
                    continue;
                }
                try
                {
                    Marshal.Prelink(m);
                    bound++;
                }
                catch (EntryPointNotFoundException)
                {
                    // A function this build of the library leaves out: the game does not call it.
                    missing++;
                }
                catch (DllNotFoundException)
                {
                    // No library at all: opening the window says so, on the window's thread.
                    return (bound, missing);
                }
            }
        }
        return (bound, missing);
    }
}
