using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// ALSA prints every failed probe of a missing sound card straight to stderr (dozens of lines before
/// the device gives up). The game reports a missing device once in its own log, so ALSA's printer
/// is swapped for one that drops the message. ALSA has one handler per process.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The audio library opens this same shared object later, so the handler applies to it too.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    // ALSA's handler is variadic; the named arguments arrive as in any call and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
