using System.Text;

namespace Engine;

/// <summary>
/// Reads a small file of the game's own (save, content) safely: only a plain file with some
/// content and at most a given size, as strict UTF-8. Anything else gets a reason instead of
/// the text, and nothing is opened that could block or stream without end.
/// </summary>
public static class PlainFile
{
    /// <summary>The reason given for a file that is not there.</summary>
    public const string NoSuchFile = "no such file";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of <paramref name="path"/>, or null with <paramref name="why"/> saying what is wrong:
    /// missing, a folder, empty or not a plain file, bigger than <paramref name="maxBytes"/>, not UTF-8,
    /// or an error of the file system. A leading byte-order mark is dropped.
    /// </summary>
    public static string? TryReadText(string path, long maxBytes, out string why)
    {
        why = "";
        try
        {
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
                why = "empty or not a plain file";
                return null;
            }
            if (info.Length > maxBytes)
            {
                why = $"bigger than {maxBytes / 1024} KB ({info.Length / 1024} KB)";
                return null;
            }
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                // Read at most one byte more than allowed, whatever the size said a moment ago.
                var buffer = new byte[maxBytes + 1];
                int total = 0, n;
                while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
                if (total > maxBytes)
                {
                    why = $"bigger than {maxBytes / 1024} KB";
                    return null;
                }
                bytes = buffer.AsSpan(0, total).ToArray();
            }
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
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
