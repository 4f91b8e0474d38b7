using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>Keeps ALSA's own error printing quiet while the sound library probes for a device.</summary>
/// <remarks>
/// On a machine without a sound card ALSA writes some thirty lines about its configuration to standard error as each
/// device name is tried; the engine says the one thing that matters itself. Only the probe is silenced: the handler
/// goes back to ALSA's own afterwards. Where there is no ALSA (another system, or the library missing) this does nothing.
/// </remarks>
internal static unsafe class AlsaErrors
{
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> setHandler;
    private static bool looked;

    /// <summary>Runs <paramref name="probe"/> with ALSA's error messages dropped.</summary>
    public static T Quiet<T>(Func<T> probe)
    {
        var set = SetHandler();
        if (set == null)
            return probe();
        set(&Ignore);
        try
        {
            return probe();
        }
        finally
        {
            set(null);
        }
    }

    // The real handler is variadic; the arguments past the format are never read, so this signature is safe to pass.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> SetHandler()
    {
        if (looked)
            return setHandler;
        looked = true;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)export;
        return setHandler;
    }
}
