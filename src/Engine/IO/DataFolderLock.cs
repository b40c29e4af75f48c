namespace Engine;

/// <summary>What became of the attempt to take the data folder for this game.</summary>
public enum FolderLockResult
{
    /// <summary>This game holds the folder until it ends.</summary>
    Taken,
    /// <summary>Another game (another process, or another holder in this one) has it.</summary>
    InUse,
    /// <summary>No lock can be made there (a read-only or missing folder): the game goes on without one.</summary>
    Unavailable,
}

/// <summary>
/// One game per data folder. The game holds NAME.lock (NAME: the application's folder name) in the folder open with no
/// sharing (on Linux and macOS an exclusive flock on its own open file, on Windows a file
/// nobody else may open) for as long as it runs. The system lets go of it when the process
/// ends however it ends, a kill included, so a crash never leaves the folder locked. The file
/// itself stays; only its being held means anything.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name: the application's folder name and ".lock".</summary>
    public static string FileName => (DataFolder.AppName ?? throw new InvalidOperationException(
        "the application's folder name is not set: the program sets it (DataFolder.SetAppName) before it takes its data folder")) + ".lock";

    private FileStream? _stream;

    public FolderLockResult Result { get; }
    /// <summary>Why no lock could be made (for <see cref="FolderLockResult.Unavailable"/>), or "".</summary>
    public string Why { get; } = "";

    private DataFolderLock(FolderLockResult result, FileStream? stream, string why)
    {
        Result = result;
        _stream = stream;
        Why = why;
    }

    /// <summary>Tries to take <paramref name="folder"/>; never waits, and throws only when the program set no folder name.</summary>
    public static DataFolderLock TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(FolderLockResult.Taken, stream, "");
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            return new DataFolderLock(FolderLockResult.InUse, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(FolderLockResult.Unavailable, null, $"{e.GetType().Name}: {e.Message}");
        }
    }

    // Only "someone holds it" means in use: the lock would block (EWOULDBLOCK: 11 on Linux, 35 on
    // macOS) or, on Windows, a sharing or lock violation. Any other error (a read-only file system
    // gives EROFS on a lock file that is there) is a folder that can't hold a lock.
    private static bool HeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult switch
        {
            11 => OperatingSystem.IsLinux(),
            35 => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD(),
            unchecked((int)0x80070020) or unchecked((int)0x80070021) => OperatingSystem.IsWindows(),
            _ => false,
        };

    /// <summary>Lets go of the folder (the process's end does the same).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
