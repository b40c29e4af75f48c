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
    private static string? _filePath;
    private static long _fileBytes;
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Whether lines are echoed to standard error (off in tests to keep output readable).</summary>
    public static bool ToConsole { get; set; } = true;
    /// <summary>Lowest level echoed to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, console: true);

    /// <summary>Writes a line to the log file (and captures) only: for a message already shown to the player another way.</summary>
    public static void ToFile(LogLevel level, string message) => Write(level, message, console: false);

    private static void Write(LogLevel level, string message, bool console)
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
            if (console && ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            if (_file != null) WriteToFile(line);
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
                _filePath = path;
                StartFresh(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                if (ToConsole) Console.Error.WriteLine($"[warning] log file '{path}' can't be written: {e.Message}");
            }
        }
    }

    /// <summary>A log file past this size moves to "NAME.prev.EXT" and a fresh one starts, so a long run can't fill the disk.</summary>
    public static long MaxFileBytes { get; set; } = 2 << 20;

    // Caller holds the gate.
    private static void WriteToFile(string line)
    {
        try
        {
            _file!.WriteLine(line);
            _fileBytes += line.Length + 1;
            if (_fileBytes >= MaxFileBytes && _filePath != null)
            {
                _file.Dispose();
                _file = null;
                StartFresh(_filePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
    }

    // Caller holds the gate: the file there now moves to "NAME.prev.EXT" and an empty one starts.
    private static void StartFresh(string path)
    {
        FileRotation.RotateIfFull(path, 0);
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        _fileBytes = 0;
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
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
