using Game.Persistence;

namespace Game.Core;

/// <summary>
/// Level progression kept in the save file: which level to play next, how many times the
/// catalogue has been run through, and how often each absolute level number was started.
/// <see cref="LastFloorIndex"/> (the revive checkpoint) lives in memory only.
/// </summary>
public sealed class LevelDataManager : ISaveable
{
    /// <summary>The <c>Number</c> of the level to play next (a level number, not a list position).</summary>
    public int CurrentLevelIndex = 1;
    /// <summary>How many times the player has run through the end of the catalogue.</summary>
    public int LevelLoopNumber;
    /// <summary>Position in the level's floor list of the checkpoint floor; 0 = no checkpoint. Not saved.</summary>
    public int LastFloorIndex;
    private Dictionary<int, LevelStarts> _levelStarts = new();

    /// <summary>Start count of one absolute level number (catalogue number + loop × catalogue size).</summary>
    public struct LevelStarts
    {
        public int LevelNumber;
        public int StartsCount;

        public LevelStarts(int levelNumber, int startsCount)
        {
            LevelNumber = levelNumber;
            StartsCount = startsCount;
        }
    }

    /// <summary>The level section of the save record.</summary>
    public struct LevelData
    {
        public List<LevelStarts> LevelStarts;
        public int CurrentLevelIndex;
        public int LevelLoopNumber;
    }

    /// <summary>Counts one start of the absolute level number.</summary>
    public void AddLevelStartCount(int levelNumber)
    {
        if (_levelStarts.TryGetValue(levelNumber, out var entry))
            _levelStarts[levelNumber] = new LevelStarts(levelNumber, entry.StartsCount + 1);
        else
            _levelStarts.Add(levelNumber, new LevelStarts(levelNumber, 1));
    }

    /// <summary>Starts of the absolute level number so far; 0 for one never started.</summary>
    public int GetLevelStartCount(int levelNumber) =>
        _levelStarts.TryGetValue(levelNumber, out var entry) ? entry.StartsCount : 0;

    public void PopulateSaveData(SaveData a_SaveData)
    {
        a_SaveData.LevelData = new LevelData
        {
            LevelStarts = SaveRecords.ToList(_levelStarts),
            CurrentLevelIndex = CurrentLevelIndex,
            LevelLoopNumber = LevelLoopNumber,
        };
    }

    public void LoadFromSaveData(SaveData a_SaveData)
    {
        var section = a_SaveData.LevelData;
        // Built before anything is assigned: a level number listed twice throws here and changes nothing.
        var starts = SaveRecords.ToMap(section.LevelStarts, entry => entry.LevelNumber);
        CurrentLevelIndex = section.CurrentLevelIndex;
        LevelLoopNumber = section.LevelLoopNumber;
        _levelStarts = starts;
    }
}
