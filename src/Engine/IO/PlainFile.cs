using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads a file the game did not make itself (save, settings, services, content, replays, the
/// cache) safely: only a plain file with some content and at most a given size. Anything else
/// gets a reason instead of the bytes, and nothing is opened that could block or stream without
/// end: a FIFO, a socket, a device or a folder is refused, also behind a link.
/// </summary>
public static class PlainFile
{
    /// <summary>The reason given for a file that is not there.</summary>
    public const string NoSuchFile = "no such file";
    /// <summary>The reason given for a FIFO, a device, a socket or an empty file.</summary>
    public const string NotPlain = "empty or not a plain file";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of <paramref name="path"/>, or null with <paramref name="why"/> saying what is wrong:
    /// missing, a folder, empty or not a plain file, bigger than <paramref name="maxBytes"/>, not UTF-8,
    /// or an error of the file system. A leading byte-order mark is dropped.
    /// </summary>
    public static string? TryReadText(string path, long maxBytes, out string why)
    {
        var bytes = TryReadBytes(path, maxBytes, out why);
        if (bytes == null) return null;
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
            return null;
        }
    }

    /// <summary>The bytes of <paramref name="path"/>, or null with <paramref name="why"/> (as <see cref="TryReadText"/>).</summary>
    public static byte[]? TryReadBytes(string path, long maxBytes, out string why)
    {
        try
        {
            using var stream = TryOpen(path, maxBytes, out why);
            if (stream == null) return null;
            // Read at most one byte more than allowed, whatever the size said a moment ago.
            var buffer = new byte[Math.Min(stream.Length, maxBytes) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes)
            {
                why = TooBig(maxBytes, total);
                return null;
            }
            // More than its size said: something is writing to it, and what was read is not all of it.
            if (total == buffer.Length)
            {
                why = "changed while it was read";
                return null;
            }
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> must not be opened (a FIFO, a device, a socket, a folder, also
    /// behind a link), or null when it is a plain file or not there at all. For files the game
    /// writes to by appending, where opening a FIFO would wait for a reader for ever.
    /// </summary>
    public static string? NotPlainReason(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target) return "a link to a folder";
            if (!target.Exists) return null;
            info = target;
        }
        if (!info.Exists) return Directory.Exists(path) ? "a folder, not a file" : null;
        // A FIFO or a socket reports a size of 0 and can't be positioned (a device that can takes writes without waiting).
        return info.Length == 0 && !CanBePositioned(info.FullName) ? "not a plain file" : null;
    }

    /// <summary>
    /// Opens a plain file of at most <paramref name="maxBytes"/> for reading, or gives null with the
    /// reason. The file is looked at before it is opened and the open handle is checked again, so a
    /// FIFO put in its place in between is still refused (on Linux the open itself never waits).
    /// </summary>
    public static FileStream? TryOpen(string path, long maxBytes, out string why)
    {
        why = "";
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            why = Directory.Exists(path) ? "a folder, not a file" : NoSuchFile;
            return null;
        }
        // FIFOs, sockets and device nodes report a size of 0, like an empty file: none of them is
        // opened (a FIFO would block the start, a device could stream without end). A link is
        // judged by what it points at.
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        if (!info.Exists || info.Length == 0)
        {
            why = NotPlain;
            return null;
        }
        if (info.Length > maxBytes)
        {
            why = TooBig(maxBytes, info.Length);
            return null;
        }
        var stream = OpenWithoutWaiting(path);
        try
        {
            // A FIFO or a socket can't be positioned; a device that can reports no length.
            if (!stream.CanSeek || stream.Length == 0) why = NotPlain;
            else if (stream.Length > maxBytes) why = TooBig(maxBytes, stream.Length);
            else return stream;
        }
        catch (IOException) { why = NotPlain; }
        stream.Dispose();
        return null;
    }

    private static string TooBig(long maxBytes, long length) => $"bigger than {maxBytes / 1024} KB ({length / 1024} KB)";

    private static bool CanBePositioned(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            using var stream = OpenWithoutWaiting(path);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000; // Linux's O_RDONLY, O_NONBLOCK, O_CLOEXEC

    private const int SharedLock = 1, DontWait = 4; // LOCK_SH, LOCK_NB

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int LinuxLock(int fd, int operation);

    // On Linux the file is opened with O_NONBLOCK: a FIFO that slipped in after the look opens at
    // once (and is then refused) instead of waiting for a writer that may never come.
    private static FileStream OpenWithoutWaiting(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int fd = LinuxOpen(path, ReadOnly | NonBlocking | CloseOnExec, 0);
        if (fd < 0) throw new IOException($"can't be opened (error {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // As .NET's own reads do: a file another program holds without sharing (its writer, a
        // backup tool) is not read half-written.
        if (LinuxLock(fd, SharedLock | DontWait) != 0)
        {
            handle.Dispose();
            throw new IOException("the file is in use by another process");
        }
        return new FileStream(handle, FileAccess.Read, 1);
    }
}

/// <summary>
/// Keeps a growing file (log, analytics) bounded: past its cap it moves to "NAME.prev.EXT",
/// replacing the generation before, and a fresh file starts. At most two caps' worth stay on disk.
/// </summary>
public static class FileRotation
{
    /// <summary>"log.txt" -> "log.prev.txt".</summary>
    public static string PreviousPath(string path) => Path.ChangeExtension(path, null) + ".prev" + Path.GetExtension(path);

    /// <summary>Moves <paramref name="path"/> aside when it holds <paramref name="maxBytes"/> or more; true when it did.</summary>
    public static bool RotateIfFull(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < maxBytes) return false;
        File.Move(path, PreviousPath(path), overwrite: true);
        return true;
    }
}
