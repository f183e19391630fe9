using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NitroLanes.Desktop.Sound;

/// <summary>
/// ALSA writes its own lines to the terminal while the audio device is looked for (some forty
/// when there is no sound card), past raylib's log level. Unless asked to be verbose, the game
/// hands ALSA a handler that drops them and says in one line what matters.
/// </summary>
public static class AudioLibraryMessages
{
    public const string NoDeviceMessage = "NitroLanes: no sound device found; playing without sound";

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic; its fixed arguments come first and the rest are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Drop(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Silences ALSA's messages; nothing happens where there is no ALSA.</summary>
    public static unsafe void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
