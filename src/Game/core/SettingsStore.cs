using System.Globalization;
using Engine;
using Game.Persistence;
using Game.Sounds;

namespace Game.Core;

/// <summary>
/// The settings file "settings.json" in the data folder and the settings in force. It is read
/// once at start (<see cref="Load"/>); every change (<see cref="Change"/>) is written at once
/// through the file layer (a temporary file and one rename, so a crash leaves the old file or the
/// new one). A file that can't be read as settings is kept aside under the next free number
/// ("settings.json.bad.1", ".bad.2", ...: an earlier one is never overwritten) and the game goes
/// on from the defaults. The music and sound switches are the save file's too: a change here is
/// written into the save, and at start the two are brought into agreement (<see cref="ReconcileWithSave"/>).
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";
    public const string BadPrefix = FileName + ".bad.";

    private static GameSettings _current = new();

    /// <summary>The settings in force (defaults until <see cref="Load"/> or <see cref="UseRecorded"/>).</summary>
    public static GameSettings Current => _current;

    /// <summary>Where the sound switches and volumes go; set by the game's wiring (stages/GameWiring.cs) to the audio manager.</summary>
    public static ISoundSettings? Sound { get; set; }
    /// <summary>Changes are written to the settings file (after <see cref="Load"/>).</summary>
    public static bool Persist { get; private set; }
    /// <summary>Raised after every change, with the settings in force.</summary>
    public static Signal<GameSettings> OnChanged { get; } = new();

    /// <summary>Reads the settings file (defaults when there is none or it is broken) and keeps changes written from now on.</summary>
    public static GameSettings Load()
    {
        Persist = true;
        _current = Read(out bool write);
        if (write) Save();
        Apply();
        return _current;
    }

    /// <summary>Plays with the given settings and leaves the settings file alone (a replay runs on the settings it was recorded with).</summary>
    public static void UseRecorded(GameSettings settings)
    {
        Persist = false;
        _current = settings.Clone();
        _current.Normalise();
        Apply();
    }

    private static GameSettings Read(out bool write)
    {
        write = false;
        if (!FileManager.Exists(FileName))
        {
            write = true; // the file is there for the player to find from the first run on
            return new GameSettings();
        }
        if (!FileManager.LoadFromFile(FileName, out var text, out var why))
        {
            KeepAside(why);
            write = true;
            return new GameSettings();
        }
        try
        {
            var s = GameSettings.FromJson(text, out string? lost);
            write = s.ToJson() != text; // values brought into range are written back as they are used
            // The player's own file would lose what the settings can't hold: it is kept aside first.
            if (lost != null && KeepAside(lost, broken: false) == null) write = false;
            return s;
        }
        catch (SettingsFormatException e)
        {
            KeepAside(e.Message);
            write = true;
            return new GameSettings();
        }
    }

    /// <summary>Moves the settings file to the first free "settings.json.bad.N"; the name used, or null when it could not be moved.</summary>
    private static string? KeepAside(string why, bool broken = true)
    {
        string what = broken ? "can't be read" : "holds what the game can't use";
        string then = broken ? "going on from the default settings" : "going on with the values it can use";
        try
        {
            string from = DataFolder.File(FileName);
            for (int n = 1; n < 10000; n++)
            {
                string name = BadPrefix + n.ToString(CultureInfo.InvariantCulture);
                string to = DataFolder.File(name);
                if (File.Exists(to)) continue;
                File.Move(from, to, overwrite: false);
                Log.Write(broken ? LogLevel.Error : LogLevel.Warning, $"{FileName} {what} ({why}); kept it as {name} and {then}");
                Notices.Post("settings-kept", broken
                    ? $"Your settings could not be read, so the game uses its defaults. Your file was kept as {to}."
                    : $"Your settings held values the game can't use ({why}); it uses what it can. Your file was kept as {to}.");
                return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{FileName} {what} ({why}) and can't be moved aside ({e.Message}); {then}");
            Persist = false; // never overwrite what could not be kept
            return null;
        }
        Log.Error($"{FileName} {what} ({why}) and there is no free name to keep it under; {then}");
        Persist = false;
        return null;
    }

    private static void Save()
    {
        if (Persist) FileManager.WriteToFile(FileName, _current.ToJson());
    }

    /// <summary>
    /// Changes the settings: <paramref name="edit"/> works on a copy, the result is brought into
    /// range, written, applied and announced. A change of the music or sound switch is written
    /// into the save file as well, so the two files never disagree.
    /// </summary>
    public static void Change(Action<GameSettings> edit)
    {
        var next = _current.Clone();
        edit(next);
        next.Normalise();
        bool switches = next.UseMusic != _current.UseMusic || next.UseSoundFX != _current.UseSoundFX;
        _current = next;
        Save();
        if (switches && GameManager.Initialized)
        {
            var user = GameManager.UserDataManager;
            user.UseMusic = next.UseMusic;
            user.UseSoundFX = next.UseSoundFX;
            GameManager.SaveAllData();
        }
        Apply();
        OnChanged.Invoke(_current);
    }

    /// <summary>
    /// At start, once the save is loaded: the save file holds the switches of record, so its
    /// values win, except when the save was just made from the defaults (the old one was missing
    /// or broken), where the switches the player chose in the settings go into the new save.
    /// Returns true when the save was changed and needs writing.
    /// </summary>
    public static bool ReconcileWithSave(UserDataManager user, bool saveIsNew)
    {
        bool same = user.UseMusic == _current.UseMusic && user.UseSoundFX == _current.UseSoundFX;
        if (same) return false;
        if (saveIsNew)
        {
            user.UseMusic = _current.UseMusic;
            user.UseSoundFX = _current.UseSoundFX;
            return true;
        }
        var next = _current.Clone();
        next.UseMusic = user.UseMusic;
        next.UseSoundFX = user.UseSoundFX;
        _current = next;
        Save();
        Apply();
        OnChanged.Invoke(_current);
        return false;
    }

    // The switches and volumes go to the audio, full screen to the window.
    private static void Apply()
    {
        Screen.FullScreen = _current.FullScreen;
        Sound?.Apply(_current.UseMusic, _current.UseSoundFX, _current.MusicVolume, _current.EffectsVolume);
    }

    /// <summary>Defaults, nothing written (a fresh process, for tests).</summary>
    internal static void Reset()
    {
        _current = new GameSettings();
        Persist = false;
        OnChanged.Clear();
        Sound?.Reset();
    }
}
