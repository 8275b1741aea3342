using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonshell.Engine;

namespace Moonshell.Desktop.Native;

/// <summary>Keeps the ALSA library's own error lines off standard error while the sound device is looked for.</summary>
/// <remarks>
/// On a machine without a sound card, ALSA prints some thirty lines about the cards it cannot find before raylib
/// reports, in one line, that there is no device. Those lines say nothing the engine's line does not, so ALSA's error
/// handler is set to one that drops them. Without ALSA (another sound system, or none) nothing changes.
/// </remarks>
internal static unsafe class AlsaErrors
{
    [KeptAcrossResets("the native error handler is set once per process")]
    private static int _set;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>Sets ALSA's error handler to one that drops the lines (once per process).</summary>
    public static void Quiet()
    {
        if (Interlocked.Exchange(ref _set, 1) != 0 || !NativeLibrary.TryLoad("libasound.so.2", out _))
            return;
        try
        {
            snd_lib_error_set_handler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An ALSA without the entry point prints as it always did.
        }
    }

    // unsafe: ALSA calls this with its printf-style format and C arguments, which are ignored (the caller
    // cleans the stack, so a handler that reads fewer arguments than were passed is safe).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
