using Engine;
using Game.Persistence;

namespace Game.Core;

/// <summary>
/// What a replay keeps besides the input, so that playing it back ends in the same state as the
/// run it was made from: the settings in force, the files the run writes as it found them (the
/// save file, the analytics file), and the launch choices that shape the run (autoplay, levels,
/// scene). Playing back puts those files in place in a data folder that holds none of them and
/// runs on the recorded settings without touching the settings file.
/// </summary>
public static class RunRecording
{
    public const string SettingsKey = "settings";
    /// <summary>Keys of kept files start with this ("file.SaveData.dat"); the value is the file's bytes in base64.</summary>
    public const string FilePrefix = "file.";
    /// <summary>Keys of launch choices start with this ("launch.autoplay", "launch.levels", ...).</summary>
    public const string LaunchPrefix = "launch.";

    /// <summary>
    /// The values to keep with a recording that starts now (call before the game reads its save):
    /// the settings, the launch choices, and each of <paramref name="files"/> (names in the data
    /// folder; the save file is always one) that is there.
    /// </summary>
    public static Dictionary<string, string> StartValues(IEnumerable<KeyValuePair<string, string>> launch, IEnumerable<string>? files = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { [SettingsKey] = SettingsStore.Current.ToJson() };
        foreach (var name in Kept(files))
            if (ReadIfThere(name) is { } bytes) values[FilePrefix + name] = bytes;
        foreach (var (k, v) in launch) values[LaunchPrefix + k] = v;
        return values;
    }

    /// <summary>
    /// Prepares the process to play <paramref name="replay"/>: checks the data folder holds none of
    /// the files the run writes (a replay never overwrites a player's progress), writes them as the
    /// run found them, seeds the random source and puts the recorded settings in force. Throws
    /// <see cref="ReplayException"/> with a message for the player when it can't.
    /// </summary>
    public static void PrepareReplay(ReplayFile replay, IEnumerable<string>? files = null)
    {
        var kept = Kept(files);
        foreach (var name in kept)
            if (File.Exists(DataFolder.File(name)))
                throw new ReplayException($"the data folder {DataFolder.Path} already holds {name}; a replay plays into a folder without one (use --data-dir)");
        GameSettings settings;
        try { settings = GameSettings.FromJson(replay.Values.GetValueOrDefault(SettingsKey, "{}")); }
        catch (SettingsFormatException e) { throw new ReplayException($"the replay's settings can't be read ({e.Message})"); }
        try
        {
            Directory.CreateDirectory(DataFolder.Path);
            foreach (var name in kept)
                if (replay.Values.TryGetValue(FilePrefix + name, out var bytes))
                    File.WriteAllBytes(DataFolder.File(name), Convert.FromBase64String(bytes));
        }
        catch (FormatException)
        {
            throw new ReplayException("the replay is damaged (its starting files are garbled)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay's starting files can't be written to {DataFolder.Path} ({e.Message})");
        }
        Rng.Seed(replay.Seed);
        SettingsStore.UseRecorded(settings);
    }

    /// <summary>A launch choice kept with the replay, or null.</summary>
    public static string? Launch(ReplayFile replay, string name) => replay.Values.GetValueOrDefault(LaunchPrefix + name);

    private static List<string> Kept(IEnumerable<string>? files)
    {
        var list = new List<string> { SaveDataManager.SaveFileName };
        if (files != null)
            foreach (var f in files)
                if (!list.Contains(f)) list.Add(f);
        return list;
    }

    /// <summary>The largest starting file kept with a recording (the analytics file moves aside past 1 MB).</summary>
    public const long MaxKeptFileBytes = 2 << 20;

    // The file's bytes as they are (base64), so even a file that is not clean text comes back the same.
    private static string? ReadIfThere(string name)
    {
        string path;
        try { path = DataFolder.File(name); }
        catch (ArgumentException) { return null; }
        var bytes = PlainFile.TryReadBytes(path, MaxKeptFileBytes, out string why);
        if (bytes != null) return Convert.ToBase64String(bytes);
        if (why != PlainFile.NoSuchFile) Log.Warning($"{name} can't be read for the recording ({why}); the replay starts without it");
        return null;
    }
}
