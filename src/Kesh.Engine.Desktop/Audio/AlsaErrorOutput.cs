using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kesh.Engine.Desktop;

/// <summary>
/// On Linux the sound library prints a screen of its own errors while the audio backend looks for a
/// device that is not there. The engine log already says once that there is no sound, so those lines
/// are turned off before the device is opened.
/// </summary>
internal static unsafe partial class AlsaErrorOutput
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler is variadic; the fixed leading arguments are all this one needs to accept.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the library the audio backend cannot use it either, so it prints nothing to silence.
            EngineLog.Info($"Sound library messages stay on: {e.Message}");
        }
    }
}
