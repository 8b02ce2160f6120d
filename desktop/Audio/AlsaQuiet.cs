using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Upright.Desktop.Audio;

/// <summary>
/// On Linux the audio layer opens ALSA, which prints a screenful of complaints to standard
/// error on a machine without a sound card. ALSA takes an error handler of its own; ours
/// drops them, and the game says in one line of its log that it plays without sound.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    /// <summary>Silences ALSA's messages if ALSA is there; elsewhere it does nothing.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
            return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            return;
        // The library stays loaded: the audio layer opens the same one later and keeps the handler.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA's handler takes a printf format and more arguments after it; none of them are read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
