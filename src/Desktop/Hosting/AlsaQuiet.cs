using System.Runtime.InteropServices;
using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// ALSA prints a dozen lines of its own to standard error when a machine has no sound card,
/// before the audio layer gives up and the game says once that it runs silent. Its error handler
/// is process-wide, so pointing it at the log file here also covers the audio layer, which loads
/// the same library later.
static unsafe class AlsaQuiet
{
    static bool s_installed;

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux()) return;
        s_installed = true;
        // Kept loaded for the process's life: the handler must outlive every ALSA call.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Handler);
    }

    // ALSA's handler is variadic; the fixed leading arguments read the same either way, and the
    // message's own arguments are left alone.
    [UnmanagedCallersOnly]
    static void Handler(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            Log.Fallback.Write(LogLevel.Info, "ALSA: " + Marshal.PtrToStringUTF8((nint)function) + " (" + Marshal.PtrToStringUTF8((nint)file) + ":" + line
                + "): " + Marshal.PtrToStringUTF8((nint)format) + (error != 0 ? " [error " + error + "]" : ""));
        }
        catch (Exception) { }
    }
}
