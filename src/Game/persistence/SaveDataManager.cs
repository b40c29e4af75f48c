using Engine;
using Game.Core;

namespace Game.Persistence;

/// <summary>
/// Reads and writes "SaveData.dat" through the file layer and keeps the last record read from
/// it (the cached record). Every save rewrites the whole file and is followed by a fresh read.
/// </summary>
public static class SaveDataManager
{
    public const string SaveFileName = "SaveData.dat";
    /// <summary>
    /// Where a save file that can't be read is kept, so nothing the player had is lost; later ones
    /// become "SaveData.dat.bad.2", ".3" and so on, none ever replacing another.
    /// </summary>
    public const string BadFileName = "SaveData.dat.bad";
    /// <summary>Where a save's text goes before the rename that makes it the save (see <see cref="FileManager.WriteToFile(string, string)"/>).</summary>
    public const string TempFileName = SaveFileName + ".tmp";

    private static SaveData? _actualData;
    // The text of a broken save that could not be moved aside (a read-only folder): it is
    // reported once, not again at every re-read that follows each save.
    private static string? _stuckBadText;
    // A save that can't be read and could not be kept aside: nothing is written over it this run.
    private static bool _holdWrites;

    public static SaveData? ActualData => _actualData;
    public static bool DataExist => _actualData != null;

    /// <summary>Reads the save file into a new record; none when it is missing, unreadable or not a save of this game.</summary>
    public static SaveData? GetActualData()
    {
        if (!FileManager.LoadFromFile(SaveFileName, out string text, out string why))
        {
            // A file that is there but can't be taken (locked, no permission, not UTF-8, too big,
            // not a plain file) would be replaced by the defaults at the next save: it goes aside
            // first, like a broken one.
            if (FileManager.Exists(SaveFileName) && !KeepAside(why)) _holdWrites = true;
            return null;
        }
        var record = new SaveData();
        return TryRead(record, text) ? record : null;
    }

    /// <summary>Replaces the cached record by a fresh read of the file (none when it can't be read).</summary>
    public static void UpdateActualData() => _actualData = GetActualData();

    /// <summary>Lets every saveable, in order, write into the cached (or a new) record, and writes the record to the file.</summary>
    public static void SaveJsonData(IEnumerable<ISaveable> a_Saveables)
    {
        var record = _actualData ?? new SaveData();
        foreach (var s in a_Saveables) s.PopulateSaveData(record);
        if (Write(record)) Log.Info("Save successful");
    }

    /// <summary>
    /// Writes the record, never one the game would refuse to read at its next start (bigger than
    /// <see cref="FileManager.MaxFileBytes"/>: such a file would be moved aside as too big, and all
    /// of it lost to the player). The oldest levels' start counts give way first; they only ever
    /// fed the analytics. A failure is told to the player once a run (<see cref="Notices"/>).
    /// </summary>
    private static bool Write(SaveData record)
    {
        if (_holdWrites)
        {
            Log.Error($"Not saving: the unreadable {SaveFileName} could not be kept aside and would be lost");
            return false;
        }
        var json = Fit(record);
        string why;
        if (json == null) why = $"the save would be bigger than {FileManager.MaxFileBytes / 1024} KB";
        else if (FileManager.WriteToFile(SaveFileName, json, out why)) return true;
        if (json == null) Log.Error($"Can't save: {why}");
        Notices.Post("save-write", $"Your progress can't be saved in {DataFolder.Path} ({why}). " +
            "The game goes on, but what you win may be lost when you quit: free some disk space or check the folder.");
        return false;
    }

    /// <summary>The record's text, fitted within the read cap by dropping the lowest levels' start counts; null when even that is not enough.</summary>
    internal static string? Fit(SaveData record)
    {
        string json = record.ToJson();
        var starts = record.LevelData.LevelStarts;
        long excess;
        while ((excess = System.Text.Encoding.UTF8.GetByteCount(json) - FileManager.MaxFileBytes) > 0)
        {
            if (starts == null || starts.Count == 0) return null;
            // An entry takes some 37 bytes; drop enough of the lowest numbers for the excess at once.
            int drop = (int)Math.Min(starts.Count, excess / 30 + 1);
            starts = starts.OrderBy(e => e.LevelNumber).Skip(drop).ToList();
            Log.Warning($"The save would pass {FileManager.MaxFileBytes / 1024} KB: the start counts of the {drop} lowest levels are left out");
            record.LevelData.LevelStarts = starts;
            json = record.ToJson();
        }
        return json;
    }

    /// <summary>
    /// At start, before the save is read: a save cut short between its flushed text and the rename
    /// (a kill right after a level ends) leaves "SaveData.dat.tmp" holding the newer, whole save.
    /// A leftover that is a whole save of this game, written no earlier than the save, is taken as
    /// the save (a save it replaces that can't be read is kept aside first, as ever); anything else
    /// left over (cut off, broken, older, not a plain file) is removed.
    /// </summary>
    public static void TakeLeftover()
    {
        string temp, save;
        try
        {
            temp = DataFolder.File(TempFileName);
            save = DataFolder.File(SaveFileName);
        }
        catch (ArgumentException) { return; }
        var info = new FileInfo(temp);
        if (!info.Exists && info.LinkTarget == null) return;
        // The game only ever leaves a plain file there: a link is nothing of its own, whatever it points at.
        string why = "a link";
        var text = info.LinkTarget == null ? PlainFile.TryReadText(temp, FileManager.MaxFileBytes, out why) : null;
        bool whole = text != null && IsSave(text, out why);
        bool newer = whole && (!File.Exists(save) || File.GetLastWriteTimeUtc(temp) >= File.GetLastWriteTimeUtc(save));
        if (newer)
        {
            var old = File.Exists(save) ? PlainFile.TryReadText(save, FileManager.MaxFileBytes, out _) : null;
            if (File.Exists(save) && (old == null || !IsSave(old, out _)) && !KeepAside("replaced by a newer save left over", tell: false)) return;
            if (FileManager.MoveAside(TempFileName, SaveFileName))
                Log.Warning($"{TempFileName} held a whole save newer than {SaveFileName} (a save cut short): it is the save now");
            return;
        }
        try
        {
            File.Delete(temp);
            Log.Info($"Removed {TempFileName} left over from a save cut short ({(whole ? "older than the save" : why)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Can't remove the leftover {temp} ({e.Message})");
        }
    }

    private static bool IsSave(string text, out string why)
    {
        try
        {
            new SaveData().LoadFromJson(text);
            why = "";
            return true;
        }
        catch (SaveDataFormatException e)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Reads the file and lets every saveable, in order, load from it.</summary>
    public static void LoadJsonData(IEnumerable<ISaveable> a_Saveables)
    {
        if (!FileManager.LoadFromFile(SaveFileName, out string text)) return;
        var record = _actualData ?? new SaveData();
        if (!TryRead(record, text)) return;
        foreach (var s in a_Saveables) s.LoadFromSaveData(record);
        Log.Info("Load complete");
    }

    /// <summary>Saves one saveable; logs "Can't save data!" when the write fails.</summary>
    public static void SaveJsonData(ISaveable a_Saveable)
    {
        var record = _actualData ?? new SaveData();
        a_Saveable.PopulateSaveData(record);
        if (!Write(record)) Log.Error("Can't save data!");
    }

    /// <summary>Loads one saveable from the cached record; logs "Can't load data!" when there is none.</summary>
    public static void LoadJsonData(ISaveable a_Saveable)
    {
        if (_actualData != null) a_Saveable.LoadFromSaveData(_actualData);
        else Log.Error("Can't load data!");
    }

    /// <summary>
    /// Reads the text into the record. A text that is not a save of this game is refused whole
    /// and the file is moved aside as "SaveData.dat.bad" before anything can overwrite it; the
    /// game then goes on as if there were no file.
    /// </summary>
    private static bool TryRead(SaveData record, string text)
    {
        try
        {
            record.LoadFromJson(text);
            return true;
        }
        catch (SaveDataFormatException e)
        {
            if (text == _stuckBadText) return false;
            if (!KeepAside(e.Message))
            {
                _stuckBadText = text;
                _holdWrites = true;
            }
            return false;
        }
    }

    // One line says what became of the file; the defaults then take over.
    // Told to the player unless a newer save takes its place (then nothing is lost).
    private static bool KeepAside(string why, bool tell = true)
    {
        if (FileManager.KeepAside(SaveFileName, BadFileName) is { } kept)
        {
            Log.Error($"{SaveFileName} can't be read ({why}); kept it as {kept} and {(tell ? "going on from the defaults" : "a newer save takes its place")}");
            if (tell) Notices.Post("save-kept", $"Your saved progress could not be read, so the game starts again from level 1. " +
                $"The old save was kept as {Path.Combine(DataFolder.Path, kept)}.");
            return true;
        }
        Log.Error($"{SaveFileName} can't be read ({why}) and can't be moved aside; going on from the defaults");
        Notices.Post("save-stuck", $"Your saved progress in {DataFolder.Path} could not be read and could not be moved aside. " +
            "The game plays from level 1 and saves nothing over it.");
        return false;
    }

    /// <summary>Forgets the cached record (a fresh process, for tests).</summary>
    internal static void Reset()
    {
        _actualData = null;
        _stuckBadText = null;
        _holdWrites = false;
    }
}
