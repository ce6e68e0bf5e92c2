using System.Runtime.InteropServices;

namespace Busway.Raylib;

/// <summary>
/// Silences the ALSA library's own error printing. On a machine without a sound card, opening
/// the sound device makes libasound write dozens of lines to standard error; the game already
/// says in one log line that it runs silent. Does nothing where libasound is not present.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format)
    {
    }

    /// <summary>Installs a handler that drops libasound's messages.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            SetHandler(&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
