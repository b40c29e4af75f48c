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
    public static bool WriteToFile(string a_FileName, string a_FileContents)
    {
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
            Log.Error(string.Format("Failed to write to {0} with exception {1}", fullPath, Describe(e)));
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Reads the whole text of <paramref name="a_FileName"/> in the data folder; "" and false on any failure.</summary>
    public static bool LoadFromFile(string a_FileName, out string result)
    {
        string fullPath = FullPath(a_FileName);
        try
        {
            fullPath = DataFolder.File(a_FileName);
            result = File.ReadAllText(fullPath, Utf8);
            return true;
        }
        catch (Exception e)
        {
            // No save yet is how every first start begins: the line goes to the log file only.
            Log.Write(e is FileNotFoundException or DirectoryNotFoundException ? LogLevel.Info : LogLevel.Warning,
                string.Format("Failed to read from {0} with exception {1}", fullPath, Describe(e)));
            result = "";
            return false;
        }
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
            File.Move(DataFolder.File(a_FileName), DataFolder.File(a_NewName), overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to move {0} to {1} with exception {2}", from, to, Describe(e)));
            return false;
        }
    }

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
