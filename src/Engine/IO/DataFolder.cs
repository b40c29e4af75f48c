namespace Engine;

/// <summary>
/// The per-user folder where the program keeps its files (save, analytics, log):
/// $XDG_DATA_HOME/NAME or ~/.local/share/NAME on Linux, NAME in the local application data
/// folder elsewhere, where NAME is the application's folder name the program sets first
/// (<see cref="SetAppName"/>); <c>--data-dir</c> overrides it.
/// </summary>
public static class DataFolder
{
    private static string? _appName;
    private static string? _override;

    /// <summary>The application's folder name, or null while the program has set none.</summary>
    public static string? AppName => _appName;

    /// <summary>Sets the application's folder name: a plain folder name, set once (the same again is a no-op).</summary>
    public static void SetAppName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..")
            throw new ArgumentException($"'{name}' is not a plain folder name", nameof(name));
        if (_appName != null && _appName != name)
            throw new InvalidOperationException($"the application's folder name is already '{_appName}', not '{name}'");
        _appName = name;
    }

    private static string AppFolderName => _appName ?? throw new InvalidOperationException(
        "the application's folder name is not set: the program sets it (DataFolder.SetAppName) before the data folder is first used");

    public static string Path => _override ?? DefaultPath();

    /// <summary>Uses <paramref name="folder"/> instead of the platform's folder (null: back to the default).</summary>
    public static void Override(string? folder) => _override = folder == null ? null : System.IO.Path.GetFullPath(folder);

    public static string DefaultPath()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore relative paths.
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolderName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }

    /// <summary>A file's full path inside the data folder; <paramref name="fileName"/> must be a plain file name.</summary>
    public static string File(string fileName)
    {
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or ".." || fileName.Length == 0)
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>Creates the folder; false (and nothing thrown) when that is not possible.</summary>
    public static bool Ensure()
    {
        try
        {
            Directory.CreateDirectory(Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
