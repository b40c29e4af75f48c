
namespace Game.Persistence;

/// <summary>
/// Level progression kept in the save file: which level to play next, how many times the
/// catalogue has been run through, and how often each absolute level number was started.
/// <see cref="LastFloorIndex"/> (the revive checkpoint) lives in memory only.
/// </summary>
public sealed class LevelDataManager : ISaveable
{
    /// <summary>The <c>Number</c> of the level to play next (a level number, not a list position).</summary>
    public int CurrentLevelIndex = 1;
    /// <summary>How many times the player has run through the end of the catalogue (0 to <see cref="MaxLoopNumber"/>).</summary>
    public int LevelLoopNumber;
    /// <summary>
    /// The most loops counted: at 100 levels a loop (the catalogue's most) the shown level number
    /// stays far inside an int (a save's 2147483647 once played "level -6"). Past it the loop number
    /// stays where it is and the same numbers are played again.
    /// </summary>
    public const int MaxLoopNumber = 1_000_000;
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

    /// <summary>
    /// Forgets the start counts of absolute level numbers below <paramref name="levelNumber"/>: the
    /// numbers only grow from loop to loop, so no level is ever started under them again, and the
    /// save would otherwise grow by an entry for every level ever played.
    /// </summary>
    public void ForgetStartsBelow(long levelNumber)
    {
        List<int>? old = null;
        foreach (var number in _levelStarts.Keys)
            if (number < levelNumber) (old ??= new()).Add(number);
        if (old != null) foreach (var number in old) _levelStarts.Remove(number);
    }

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
        // A number a hand or another version put out of range is held to it.
        LevelLoopNumber = Math.Clamp(section.LevelLoopNumber, 0, MaxLoopNumber);
        _levelStarts = starts;
    }
}
