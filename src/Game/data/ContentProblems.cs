namespace Game.Data;

/// <summary>
/// One thing wrong in a content file: the file ("content/levels/level1.json"), the place inside it
/// ("floors[1].spots[0].end", "" for the file as a whole) and what was expected there (with what
/// was found, where that helps).
/// </summary>
public sealed record ContentProblem(string File, string Place, string Expected)
{
    public string Message =>
        Expected.Length == 0 ? File : Place.Length == 0 ? $"{File}: {Expected}" : $"{File}: {Place}: {Expected}";
    public override string ToString() => Message;
}

/// <summary>A content file is wrong: the message names the file, the place inside it and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentProblem? Problem { get; }
    public ContentException(string message) : base(message) { }
    public ContentException(ContentProblem problem) : base(problem.Message) => Problem = problem;
}

/// <summary>
/// The problems found while reading content, in the order found. With <see cref="StopAtFirst"/>
/// the first one throws at once (a single file read on its own); otherwise reading goes on with
/// harmless stand-in values so one pass lists every problem of every file (the game then reports
/// the first and stops; a content check prints them all). The same problem is kept once.
/// </summary>
public sealed class ContentProblems
{
    private readonly List<ContentProblem> _all = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public bool StopAtFirst { get; init; }
    public IReadOnlyList<ContentProblem> All => _all;
    public int Count => _all.Count;
    public bool Any => _all.Count > 0;
    public ContentProblem? First => _all.Count > 0 ? _all[0] : null;

    public void Add(ContentProblem problem)
    {
        if (StopAtFirst) throw new ContentException(problem);
        if (_seen.Add(problem.Message)) _all.Add(problem);
    }

    public void Add(string file, string place, string expected) => Add(new ContentProblem(file, place, expected));

    /// <summary>Takes in a problem raised by code that throws rather than reports (kept as its whole message).</summary>
    public void Add(ContentException e) => Add(e.Problem ?? new ContentProblem(e.Message, "", ""));

    /// <summary>Throws the first problem, when there is one.</summary>
    public void ThrowIfAny()
    {
        if (_all.Count > 0) throw new ContentException(_all[0]);
    }
}

/// <summary>
/// The ranges content values must keep, so that every level that loads can be built and played:
/// positions inside the storey they stand in, sizes that fit it, speeds that move, and counts
/// that build in moments. The README's content section lists the same figures.
/// </summary>
public static class ContentLimits
{
    // How many of each thing one file may hold. Far above what a level needs (the shipped ones
    // have at most a handful per spot), low enough that the worst level builds in moments.
    public const int MaxLevels = 100;
    public const int MaxFloors = 40;
    public const int MaxSpotsPerFloor = 16;
    public const int MaxEnemiesPerSpot = 24;
    public const int MaxPropsPerFloor = 64;
    public const int MaxWeapons = 32;
    public const int MaxCurveKeys = 32;
    public const int MaxNameLength = 64;
    public const int MaxEnemiesPerLevel = 200;
    public const int MaxPropsPerLevel = 400;
    public const int MaxLevelNumber = 10000;

    // Money: a reward or a price stays far below the cap on the player's money.
    public const int MaxReward = 1_000_000;
    public const int MaxPrice = 1_000_000;
    public const float MaxHealth = 100000f;

    // The tower: storey height and half width (metres); the floor's circle radius.
    // A storey needs room for its windows (sill, pane, lintel) and a wall side for three of them.
    public const float MinFloorHeight = 3.6f, MaxFloorHeight = 20f;
    public const float MinHalfWidth = 2.5f, MaxHalfWidth = 50f;
    // Things inside a storey keep this far from the wall's centre line (the wall's inner face and a little room).
    public const float WallMargin = 0.4f;
    // Room a standing enemy needs under the storey's ceiling.
    public const float EnemyHeight = 1.9f;
    public const float MaxRadius = 200f;

    // The player's movement along the circle: slower than this never reaches the next spot in
    // a playable time; faster skips spots before an enemy can be seen.
    public const float MinPlayerSpeed = 0.1f, MaxPlayerSpeed = 50f;
    public const float MinAcceleration = 0.05f, MaxAcceleration = 100f;
    // A speed curve scales the player's speed along one floor.
    public const float MinSpeedScale = 0.05f, MaxSpeedScale = 10f;

    public const float MinPropSize = 0.05f;
    // Turns (facing, yaw) in degrees, either way round.
    public const float MaxAngle = 360f;
}
