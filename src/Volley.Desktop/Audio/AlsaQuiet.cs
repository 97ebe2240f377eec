using System.Runtime.InteropServices;

namespace Volley.Desktop.Audio;

/// <summary>
/// ALSA, the Linux sound library under the audio device, writes every problem it meets while
/// looking for a sound card straight to the console: dozens of lines on a machine with none.
/// Its error handler is swapped for one that drops them; the game says once itself when it
/// plays silently. Where there is no ALSA (not Linux, no libasound) nothing is done.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private const string Library = "libasound.so.2";
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        if (!NativeLibrary.TryLoad(Library, out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        // The handler is a C function with trailing variable arguments; one that ignores them
        // may stand for it on the platforms the game is built for.
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        _ = setHandler(&Drop);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
