using Engine;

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

    private static SaveData? _actualData;
    // The text of a broken save that could not be moved aside (a read-only folder): it is
    // reported once, not again at every re-read that follows each save.
    private static string? _stuckBadText;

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
            if (FileManager.Exists(SaveFileName)) KeepAside(why);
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
        if (FileManager.WriteToFile(SaveFileName, record.ToJson())) Log.Info("Save successful");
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
        if (!FileManager.WriteToFile(SaveFileName, record.ToJson())) Log.Error("Can't save data!");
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
            if (!KeepAside(e.Message)) _stuckBadText = text;
            return false;
        }
    }

    // One line says what became of the file; the defaults then take over.
    private static bool KeepAside(string why)
    {
        if (FileManager.KeepAside(SaveFileName, BadFileName) is { } kept)
        {
            Log.Error($"{SaveFileName} can't be read ({why}); kept it as {kept} and going on from the defaults");
            return true;
        }
        Log.Error($"{SaveFileName} can't be read ({why}) and can't be moved aside; going on from the defaults");
        return false;
    }

    /// <summary>Forgets the cached record (a fresh process, for tests).</summary>
    internal static void Reset()
    {
        _actualData = null;
        _stuckBadText = null;
    }
}
