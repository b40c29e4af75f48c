using Engine;
using Game.Persistence;

namespace Game.Core;

/// <summary>
/// The game state that outlives every scene: the three data managers, filled once per process
/// from the save file and written back on request.
/// </summary>
public static class GameManager
{
    private static LevelDataManager _levelManager = null!;
    private static InventoryDataManager _inventoryDataManager = null!;
    private static UserDataManager _userDataManager = null!;
    private static bool _initialized;

    public static LevelDataManager LevelDataManager => _levelManager;
    public static InventoryDataManager InventoryDataManager => _inventoryDataManager;
    public static UserDataManager UserDataManager => _userDataManager;
    public static bool Initialized => _initialized;

    /// <summary>
    /// Where a fresh save starts instead of the construction defaults (set by the program before the
    /// first scene): a measuring run placed at a level with the money and weapons a player would have
    /// by then. A save that exists is never changed by it.
    /// </summary>
    public static FreshStart? FreshStart { get; set; }

    /// <summary>Sets the game state up from the save file (writing a fresh one when none can be read); once per process.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _levelManager = new LevelDataManager();
        _inventoryDataManager = new InventoryDataManager();
        _userDataManager = new UserDataManager();

        SaveDataManager.TakeLeftover();
        SaveDataManager.UpdateActualData();
        bool fresh = !SaveDataManager.DataExist;
        if (fresh && FreshStart is { } start) start.ApplyTo(_levelManager, _inventoryDataManager);
        if (fresh) SaveAllData();

        var record = SaveDataManager.ActualData;
        if (record != null)
        {
            _levelManager.LoadFromSaveData(record);
            _inventoryDataManager.LoadFromSaveData(record);
            _userDataManager.LoadFromSaveData(record);
            // The music and sound switches live in the settings file too: the two agree from here on.
            if (SettingsStore.ReconcileWithSave(_userDataManager, fresh)) SaveAllData();
        }
        else
        {
            // The file can be neither read nor written (a read-only or missing data folder):
            // the game runs on the construction defaults and progress is not kept.
            Log.Warning("No save data can be read or written; playing on the defaults, progress will not be kept");
            Notices.Post("save-write", $"No progress can be read or saved in {DataFolder.Path}: the game plays from level 1 and keeps nothing when you quit.");
        }
        _initialized = true;
    }

    /// <summary>Writes the three managers to the save file and refreshes the cached record from it.</summary>
    public static void SaveAllData()
    {
        if (_levelManager == null)
        {
            Log.Error("Can't save data!");
            return;
        }
        SaveDataManager.SaveJsonData(Saveables());
        SaveDataManager.UpdateActualData();
    }

    // What a save is made of, in the order each writes into the record.
    private static ISaveable[] Saveables() => [_levelManager, _inventoryDataManager, _userDataManager];

    /// <summary>
    /// At quit, before anything that could keep the program from ending (the sound device): what
    /// changed since the last save (a level's start since) is written; an unchanged state writes nothing.
    /// </summary>
    public static void SaveOnQuit()
    {
        if (!_initialized || _levelManager == null || SaveDataManager.ActualData is not { } saved) return;
        var now = new SaveData();
        foreach (var s in Saveables()) s.PopulateSaveData(now);
        if (now.ToJson() != saved.ToJson()) SaveAllData();
    }

    /// <summary>A fresh process: no managers, not set up, no cached record (tests).</summary>
    internal static void Reset()
    {
        _levelManager = null!;
        _inventoryDataManager = null!;
        _userDataManager = null!;
        _initialized = false;
        FreshStart = null;
        SaveDataManager.Reset();
        SettingsStore.Reset();
        Notices.Reset();
    }
}

/// <summary>A fresh save's start: the level number to play first, money, and weapons owned (the last one carried).</summary>
public sealed record FreshStart(int? Level, int Money, IReadOnlyList<string> Weapons)
{
    internal void ApplyTo(LevelDataManager levels, InventoryDataManager inventory)
    {
        if (Level is { } level) levels.CurrentLevelIndex = level;
        if (Money > 0) inventory.AddMoney(Money);
        foreach (var id in Weapons) inventory.SetWeaponData(id, true);
        if (Weapons.Count > 0) inventory.SelectedWeaponID = Weapons[^1];
    }
}
