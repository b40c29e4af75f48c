using System.Text;
using Engine;

namespace Game.Persistence;

/// <summary>
/// The file layer under the save file: whole-file reads and writes in the data folder.
/// Neither operation lets an error escape; each failure is one log line with a fixed text.
/// </summary>
public static class FileManager
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Runs after the new text is safely on disk beside the old file and before the rename.
    /// Tests throw from here to act out a crash or power loss in the middle of a save.
    /// </summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>
    /// Replaces the whole content of <paramref name="a_FileName"/> in the data folder by the text.
    /// The text goes to "name.tmp" beside the file first and is flushed to disk; one rename then
    /// swaps it in, so a crash at any moment leaves either the old file or the new one, never a
    /// broken or empty one.
    /// </summary>
    public static bool WriteToFile(string a_FileName, string a_FileContents) => WriteToFile(a_FileName, a_FileContents, out _);

    /// <summary>As <see cref="WriteToFile(string, string)"/>, with the reason of a failure ("" on success).</summary>
    public static bool WriteToFile(string a_FileName, string a_FileContents, out string why)
    {
        why = "";
        string fullPath = FullPath(a_FileName);
        string? temp = null;
        try
        {
            fullPath = DataFolder.File(a_FileName);
            Directory.CreateDirectory(DataFolder.Path);
            temp = fullPath + ".tmp";
            byte[] bytes = Utf8.GetBytes(a_FileContents);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, fullPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            why = e.Message;
            Log.Error(string.Format("Failed to write to {0} with exception {1}", fullPath, Describe(e)));
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The largest save the game reads: its own are a few hundred bytes; anything near this is not one.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Reads the whole text of <paramref name="a_FileName"/> in the data folder; "" and false on any failure.</summary>
    public static bool LoadFromFile(string a_FileName, out string result) => LoadFromFile(a_FileName, out result, out _);

    /// <summary>
    /// As <see cref="LoadFromFile(string, out string)"/>, with the reason of a failure. Only a plain
    /// file of at most <see cref="MaxFileBytes"/> in strict UTF-8 is read: a FIFO or a device is not
    /// opened (it could block the start or stream without end), and bytes that are not UTF-8 fail the
    /// read rather than turn silently into other characters.
    /// </summary>
    public static bool LoadFromFile(string a_FileName, out string result, out string why)
    {
        string fullPath = FullPath(a_FileName);
        try
        {
            fullPath = DataFolder.File(a_FileName);
            var text = PlainFile.TryReadText(fullPath, MaxFileBytes, out why);
            if (text != null)
            {
                result = text;
                return true;
            }
        }
        catch (ArgumentException e)
        {
            why = Describe(e);
        }
        // No save yet is how every first start begins: that line goes to the log file only.
        Log.Write(why == PlainFile.NoSuchFile ? LogLevel.Info : LogLevel.Warning,
            string.Format("Failed to read from {0} with exception {1}", fullPath, why));
        result = "";
        return false;
    }

    /// <summary>Whether a file of that name is in the data folder (false when that can't be told).</summary>
    public static bool Exists(string a_FileName)
    {
        try { return File.Exists(DataFolder.File(a_FileName)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Renames a file of the data folder, replacing any file of the new name; false (logged) on failure.</summary>
    public static bool MoveAside(string a_FileName, string a_NewName)
    {
        string from = FullPath(a_FileName), to = FullPath(a_NewName);
        try
        {
            BeforeMove?.Invoke(from);
            File.Move(DataFolder.File(a_FileName), DataFolder.File(a_NewName), overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to move {0} to {1} with exception {2}", from, to, Describe(e)));
            return false;
        }
    }

    /// <summary>Runs before a file is moved aside; tests throw from here to act out a folder that refuses it.</summary>
    internal static Action<string>? BeforeMove;

    /// <summary>
    /// Moves a file of the data folder to the first free name of <paramref name="a_NewName"/>,
    /// "<paramref name="a_NewName"/>.2", ".3" and so on, never replacing a file already there (each
    /// kept copy may be the only record of a player's progress). The name used, or null (logged).
    /// </summary>
    public static string? KeepAside(string a_FileName, string a_NewName)
    {
        string from = FullPath(a_FileName);
        try
        {
            BeforeMove?.Invoke(from);
            string source = DataFolder.File(a_FileName);
            for (int n = 1; n <= MaxKeptCopies; n++)
            {
                string name = n == 1 ? a_NewName : $"{a_NewName}.{n}";
                string target = DataFolder.File(name);
                if (File.Exists(target) || Directory.Exists(target)) continue;
                try
                {
                    File.Move(source, target, overwrite: false);
                    return name;
                }
                // Taken between the look and the move: on to the next name.
                catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { }
            }
            throw new IOException($"every name up to {a_NewName}.{MaxKeptCopies} is taken");
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to move {0} to {1} with exception {2}", from, FullPath(a_NewName), Describe(e)));
            return null;
        }
    }

    /// <summary>How many kept copies of one file there may be before moving aside gives up (and the file stays where it is).</summary>
    public const int MaxKeptCopies = 1000;

    private static string FullPath(string name)
    {
        try { return Path.Combine(DataFolder.Path, name ?? ""); }
        catch (ArgumentException) { return name ?? ""; }
    }

    // One line: the kind of error and its message (a stack trace would only bury the path).
    private static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";

    private static void TryDelete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
