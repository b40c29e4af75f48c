using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Player;
using Game.UI;
using Game.Autoplay;

namespace Game.Session;

/// <summary>One attempt at a level as the run record keeps it (a revive is an attempt of its own, from its checkpoint).</summary>
public sealed class LevelAttempt
{
    public string Level = "";
    public int Number;
    public bool Won;
    /// <summary>The level's play time when it ended, in game seconds.</summary>
    public float Seconds;
    /// <summary>Health cells left at the end (armour cells above the health count too).</summary>
    public int HeartsLeft;
    /// <summary>On a loss, what dealt the last blow: "guard", "boss", "thrown" (the boss's thrown object) or "other".</summary>
    public string? DeathCause;
    /// <summary>Money gained from the start of the level until its scene went (the end screen's claim included; purchases not taken off).</summary>
    public int MoneyEarned;
    /// <summary>Money, weapons bought and the weapon carried when the level's scene went: what the next level starts with.</summary>
    public int MoneyAfter;
    public List<string> Weapons = new();
    public string Carried = "";
    /// <summary>The longest run of game seconds in play with no living enemy to fight in the camera's view.</summary>
    public float LongestEmptySeconds;
    /// <summary>Hits the player took from enemies, and how many of them came from enemies out of the camera's view.</summary>
    public int HitsTaken;
    public int HitsOffscreen;
}

/// <summary>
/// The record of a measuring run (<c>--run-record FILE</c>): every level attempt in order, written
/// whole (a temporary file renamed over the last) when an attempt ends and when its level's scene
/// goes, so a run cut short keeps what it finished.
/// </summary>
public static class RunRecord
{
    /// <summary>Where the record goes; null keeps none (and levels build no recorder).</summary>
    public static string? Path { get; set; }
    public static readonly List<LevelAttempt> Attempts = new();

    public static void Reset()
    {
        Path = null;
        Attempts.Clear();
    }

    private sealed class RecordFile
    {
        public string Skill = "";
        public List<LevelAttempt> Attempts = new();
    }

    public static void Save()
    {
        if (Path == null) return;
        string text = Json.Write(new RecordFile { Skill = AutoplayPilot.DefaultSkill.Name, Attempts = Attempts });
        try
        {
            string tmp = Path + ".tmp";
            System.IO.File.WriteAllText(tmp, text);
            System.IO.File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the run record '{Path}' can't be written ({e.Message})");
        }
    }
}

/// <summary>
/// Measures its level for the <see cref="RunRecord"/>: from the start tap to the end, how long the
/// camera goes without a living enemy to fight in its view (one whose spot the player has reached,
/// its body point inside the view volume, seen through walls or not), every hit the player takes
/// and whether its enemy was in view then,
/// the cause of a death, and the money gained until the scene goes.
/// </summary>
public sealed class RunRecordHook : Component
{
    private readonly EnemyRoster _enemies = new();
    private LevelAttempt? _attempt;
    private LevelAttempt? _ended;
    private float _empty;
    private int _money;
    private EntityStats? _player;

    protected override void OnFirstFrame()
    {
        var level = LevelManager.Instance;
        if (level == null) return;
        level.OnLevelStarted.Subscribe(HandleStarted);
        level.OnLevelFinished.Subscribe(HandleFinished);
        _player = PlayerBehaviour.Instance?.Stats;
        _player?.OnDamageTaken.Subscribe(HandleHit);
        _money = GameManager.InventoryDataManager.Money;
        GameManager.InventoryDataManager.OnMoneyValueChanged.Subscribe(HandleMoney);
        if (level.LevelStarted) HandleStarted();
    }

    protected override void OnDestroyed()
    {
        LevelManager.Instance?.OnLevelStarted.Unsubscribe(HandleStarted);
        LevelManager.Instance?.OnLevelFinished.Unsubscribe(HandleFinished);
        _player?.OnDamageTaken.Unsubscribe(HandleHit);
        if (GameManager.Initialized) GameManager.InventoryDataManager.OnMoneyValueChanged.Unsubscribe(HandleMoney);
        if (_ended == null) return;
        TakeInventory(_ended);
        RunRecord.Save();
    }

    private void HandleStarted()
    {
        var level = LevelManager.Instance!;
        _attempt ??= new LevelAttempt { Level = level.Level.Scene, Number = level.LevelNumber };
    }

    private void HandleMoney()
    {
        int money = GameManager.InventoryDataManager.Money;
        var attempt = _ended ?? _attempt;
        if (attempt != null && money > _money) attempt.MoneyEarned += money - _money;
        _money = money;
    }

    private void HandleHit(EntityStats stats)
    {
        if (_attempt == null || stats.LastAttack is not { Attacker: EnemyBehaviour enemy, Damage: > 0f }) return;
        _attempt.HitsTaken++;
        if (Camera.Main is not { } camera || !InView(enemy, ViewVolume.Of(camera))) _attempt.HitsOffscreen++;
    }

    private void HandleFinished(bool completed)
    {
        if (_attempt == null) return;
        var level = LevelManager.Instance!;
        _attempt.Won = completed;
        _attempt.Seconds = level.PlayTime;
        if (_player != null)
        {
            float cell = HealthCells.PointSize(_player, LevelUI.HealthCellCount);
            _attempt.HeartsLeft = (int)MathF.Max(0f, HealthCells.Points(_player.CurrentHealth, cell));
            if (!completed) _attempt.DeathCause = CauseOf(_player.LastAttack);
        }
        _ended = _attempt;
        _attempt = null;
        TakeInventory(_ended);
        RunRecord.Attempts.Add(_ended);
        RunRecord.Save();
    }

    internal static string CauseOf(AttackInfo blow) => blow.Attacker switch
    {
        BossBehaviour => blow.Thrown ? "thrown" : "boss",
        EnemyBehaviour => "guard",
        _ => "other",
    };

    private static void TakeInventory(LevelAttempt attempt)
    {
        var inventory = GameManager.InventoryDataManager;
        attempt.MoneyAfter = inventory.Money;
        attempt.Weapons = inventory.BoughtWeaponIds();
        attempt.Carried = inventory.SelectedWeaponID;
    }

    // Every frame of play: is any living enemy in view?
    protected override void OnAfterFrame()
    {
        var level = LevelManager.Instance;
        if (_attempt == null || level == null || !level.LevelStarted || level.LevelFinished || level.GamePaused) return;
        if (Camera.Main is not { } camera) return;
        var view = ViewVolume.Of(camera);
        bool seen = false;
        foreach (var enemy in _enemies.All)
            if (InView(enemy, view))
            {
                seen = true;
                break;
            }
        _empty = seen ? 0f : _empty + Time.Delta;
        if (_empty > _attempt.LongestEmptySeconds) _attempt.LongestEmptySeconds = _empty;
    }

    // A guard still waiting for the player at a later spot (immortal till then) is no one to fight, even in view.
    private static bool InView(EnemyBehaviour enemy, in ViewVolume view) =>
        AutoplayPilot.CanFight(enemy) && view.Sees(AutoplayPilot.BodyPoint(enemy), 0f);
}
