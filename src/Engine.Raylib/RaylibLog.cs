using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// raylib's own messages go into the game's log instead of straight to the terminal: its errors
/// and warnings as the game's, except what the game already says its own way. A machine without
/// a sound card makes raylib warn that it could not open the playback device; the game plays
/// silently and says so in its log, so that warning is written to the log file only.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    /// <summary>Routes raylib's messages from now on (before the first raylib call that may print).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogCallback(&Write);
    }

    /// <summary>Where one raylib message goes: its level in the game's log, and whether the terminal may see it.</summary>
    internal static (LogLevel Level, bool Console) Route(TraceLogLevel level, string message)
    {
        if (message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) return (LogLevel.Info, false);
        return level switch
        {
            >= TraceLogLevel.Error => (LogLevel.Error, true),
            TraceLogLevel.Warning => (LogLevel.Warning, true),
            _ => (LogLevel.Info, true),
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            var (to, console) = Route((TraceLogLevel)level, message["raylib: ".Length..]);
            if (console) Log.Write(to, message);
            else Log.ToFile(to, message);
        }
        catch
        {
            // Nothing may leave a callback from native code; a message lost is the lesser harm.
        }
    }
}
