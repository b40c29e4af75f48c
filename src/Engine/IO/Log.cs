namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: every line goes to standard error and, once opened, to a log file.
/// Tests capture lines to assert the fixed messages.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Whether lines are echoed to standard error (off in tests to keep output readable).</summary>
    public static bool ToConsole { get; set; } = true;
    /// <summary>Lowest level echoed to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(level, message);
            string line = level switch
            {
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            };
            if (ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (IOException) { _file = null; }
            }
        }
    }

    /// <summary>
    /// Writes a fresh log file from now on; the previous run's log is kept beside it as
    /// "NAME.prev.EXT" (one generation), so a run that went wrong can still be read after a restart.
    /// A file that can't be opened is reported and skipped.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                    File.Move(path, Path.ChangeExtension(path, null) + ".prev" + Path.GetExtension(path), overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                if (ToConsole) Console.Error.WriteLine($"[warning] log file '{path}' can't be written: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }
}

public sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Message)> Entries { get; } = new();
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    internal void Add(LogLevel l, string m) => Entries.Add((l, m));
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public void Dispose() => Log.EndCapture(this);
}
