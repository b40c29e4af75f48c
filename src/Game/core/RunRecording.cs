using Engine;
using Game.Persistence;
using Game.Services;

namespace Game.Core;

/// <summary>
/// What a replay keeps besides the input, so that playing it back ends in the same state as the
/// run it was made from: the settings in force, the save file and the analytics file as the run
/// found them, and the launch choices that shape the run (autoplay, levels, scene). Playing back
/// puts those files in place in an empty data folder and runs on the recorded settings without
/// touching the settings file.
/// </summary>
public static class RunRecording
{
    public const string SettingsKey = "settings";
    public const string SaveKey = "save";
    public const string AnalyticsKey = "analytics";
    /// <summary>Keys of launch choices start with this ("launch.autoplay", "launch.levels", ...).</summary>
    public const string LaunchPrefix = "launch.";

    /// <summary>The values to keep with a recording that starts now (call before the game reads its save).</summary>
    public static Dictionary<string, string> StartValues(IEnumerable<KeyValuePair<string, string>> launch)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { [SettingsKey] = SettingsStore.Current.ToJson() };
        if (ReadIfThere(SaveDataManager.SaveFileName) is { } save) values[SaveKey] = save;
        if (ReadIfThere(LocalAnalyticsService.FileName) is { } analytics) values[AnalyticsKey] = analytics;
        foreach (var (k, v) in launch) values[LaunchPrefix + k] = v;
        return values;
    }

    /// <summary>
    /// Prepares the process to play <paramref name="replay"/>: checks the data folder holds no save
    /// or analytics of its own (a replay never overwrites a player's progress), writes the files the
    /// run started from, seeds the random source and puts the recorded settings in force.
    /// Throws <see cref="ReplayException"/> with a message for the player when it can't.
    /// </summary>
    public static void PrepareReplay(ReplayFile replay)
    {
        foreach (var name in new[] { SaveDataManager.SaveFileName, LocalAnalyticsService.FileName })
            if (File.Exists(DataFolder.File(name)))
                throw new ReplayException($"the data folder {DataFolder.Path} already holds {name}; a replay plays into an empty one (use --data-dir)");
        GameSettings settings;
        try { settings = GameSettings.FromJson(replay.Values.GetValueOrDefault(SettingsKey, "{}")); }
        catch (SettingsFormatException e) { throw new ReplayException($"the replay's settings can't be read ({e.Message})"); }
        try
        {
            Directory.CreateDirectory(DataFolder.Path);
            if (replay.Values.TryGetValue(SaveKey, out var save)) File.WriteAllBytes(DataFolder.File(SaveDataManager.SaveFileName), Convert.FromBase64String(save));
            if (replay.Values.TryGetValue(AnalyticsKey, out var analytics)) File.WriteAllBytes(DataFolder.File(LocalAnalyticsService.FileName), Convert.FromBase64String(analytics));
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

    // The file's bytes as they are (base64), so even a file that is not clean text comes back the same.
    private static string? ReadIfThere(string name)
    {
        try
        {
            var path = DataFolder.File(name);
            return File.Exists(path) ? Convert.ToBase64String(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{name} can't be read for the recording ({e.Message}); the replay starts without it");
            return null;
        }
    }
}
