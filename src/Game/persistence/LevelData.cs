namespace Game.Persistence;

/// <summary>One authored level: the scene that plays it, its number in the catalogue, and the level after it.</summary>
public sealed class LevelData : DataAsset
{
    private readonly string _scene;
    private readonly int _number;
    private readonly int _reward;
    private LevelData _nextLevel;

    /// <param name="assetName">The level's asset name (reported as "level_name").</param>
    /// <param name="scene">The registered name of the scene that plays this level.</param>
    /// <param name="number">The level's number within the catalogue, from 1.</param>
    /// <param name="reward">Authored reward; the money for a completed level is drawn at random instead.</param>
    /// <param name="nextLevel">The level that follows; until linked, a level follows itself.</param>
    public LevelData(string assetName, string scene, int number, int reward = 0, LevelData? nextLevel = null) : base(assetName)
    {
        _scene = scene ?? "";
        _number = number;
        _reward = reward;
        // The chain is always closed: a level not yet linked leads back to itself, never to nothing.
        _nextLevel = nextLevel ?? this;
    }

    public string Scene => _scene;
    public int Number => _number;
    public int Reward => _reward;
    public LevelData NextLevel => _nextLevel;

    /// <summary>Links the level that follows (content builders close the chain with it).</summary>
    internal void SetNextLevel(LevelData next) => _nextLevel = next ?? throw new ArgumentNullException(nameof(next));
}

/// <summary>The level catalogue, in play order.</summary>
public sealed class LevelDataStorage : DataAsset
{
    private readonly List<LevelData> _levels;

    public LevelDataStorage(string assetName, IEnumerable<LevelData> levels) : base(assetName)
    {
        _levels = new List<LevelData>(levels);
    }

    public int LevelsCount => _levels.Count;

    /// <summary>A new array with the catalogue's levels in order.</summary>
    public LevelData[] Levels => _levels.ToArray();

    /// <summary>The first level whose <c>Number</c> is <paramref name="number"/>, or null.</summary>
    public LevelData? GetLevelByNumber(int number)
    {
        for (int i = 0; i < _levels.Count; i++)
            if (_levels[i].Number == number) return _levels[i];
        return null;
    }
}
