using System.Runtime.InteropServices;

namespace Graveblade.Desktop.Display;

/// <summary>Keeps the ALSA library from printing its own complaints while OpenAL looks for a
/// sound card: on a machine without one it writes eight lines of configuration errors before
/// OpenAL gives up, and the game has already a line of its own to say.</summary>
internal sealed class AlsaQuiet : IDisposable
{
    // void handler(const char *file, int line, const char *function, int err, const char *fmt, ...);
    // the variable arguments are the caller's to clean up, so a handler may ignore them.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandlerFn(ErrorHandler? handler);

    private static readonly ErrorHandler Silent = static (_, _, _, _, _) => { };
    private readonly SetHandlerFn? _set;

    public AlsaQuiet()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
        _set = Marshal.GetDelegateForFunctionPointer<SetHandlerFn>(fn);
        _set(Silent);
    }

    /// <summary>ALSA speaks again (its own default handler).</summary>
    public void Dispose() => _set?.Invoke(null);
}
