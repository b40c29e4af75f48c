using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the Linux sound library's own error messages off the terminal. When the sound device is
/// opened on a machine without a sound card, that library prints dozens of lines of its
/// configuration errors straight to standard error; the game says it once in its log instead
/// ("no sound device: playing silently"). Where the library is not there, nothing is done.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // int snd_lib_error_set_handler(snd_lib_error_handler_t handler): a handler that drops the message.
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
