using Engine;
using Game.Combat;
using Game.Enemies;

namespace Game.Level;

/// <summary>
/// A span of a floor's path time with a group of enemies. Not a component: an authored record
/// held by its floor. It counts its enemies' deaths and is cleared (<see cref="OnSpotCleared"/>)
/// when none is left alive.
/// </summary>
public sealed class SpotBehaviour
{
    /// <summary>One enemy of a spot and when it notices the player.</summary>
    /// <param name="Enemy">The enemy; a missing one is logged and skipped, but still counts as alive.</param>
    /// <param name="SightTime">Common floor: fraction of the spot's span. Unlimited floor: path time at the centre of the sight window.</param>
    /// <param name="SightAngle">Unlimited floor only: the sight window's width in degrees.</param>
    public record struct SpotTarget(EnemyBehaviour? Enemy, float SightTime, float SightAngle = 0f);

    public readonly Signal OnSpotCleared = new();

    // Authored.
    internal float _startTime;
    internal float _endTime = 1f;
    internal List<SpotTarget> _enemies = new();

    private int _enemiesLeft;
    private Action<EntityStats>? _deathHandler;

    public SpotTarget[] Enemies => _enemies.ToArray();
    public float StartTime => _startTime;
    public float EndTime => _endTime;
    /// <summary>Enemies still counted as alive.</summary>
    public int EnemiesLeft => _enemiesLeft;

    public SpotBehaviour() { }

    public SpotBehaviour(float startTime, float endTime, params SpotTarget[] enemies)
    {
        _startTime = startTime;
        _endTime = endTime;
        _enemies = new List<SpotTarget>(enemies);
    }

    /// <summary>Prepares the spot when its floor is created: listens for each enemy's death.</summary>
    public void Inintialize()
    {
        _deathHandler ??= HandleEnemyDeath;
        foreach (var target in _enemies)
        {
            if (target.Enemy == null)
            {
                Log.Error("Enemy is missing in spot!");
                continue;
            }
            target.Enemy.Stats.OnDied.Subscribe(_deathHandler);
        }
        _enemiesLeft = _enemies.Count;
    }

    /// <summary>Authoring aid: one target per enemy, sight times spread evenly from 0 to 1 (2 decimals).</summary>
    public void SetEnemies(EnemyBehaviour[] enemies)
    {
        int n = enemies.Length;
        var list = new List<SpotTarget>(n);
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Round(MathUtil.InverseLerp(0f, n - 1, i), 2, MidpointRounding.ToEven);
            list.Add(new SpotTarget(enemies[i], t, 0f));
        }
        _enemies = list;
    }

    /// <summary>The spot became current: an empty spot clears at once, then every enemy learns it was entered.</summary>
    public void TriggerEnter()
    {
        CheckEnemiesCount();
        foreach (var target in _enemies) target.Enemy?.HandleSpotEntering();
    }

    /// <summary>Some enemy is authored here.</summary>
    internal bool HasEnemies => _enemies.Count > 0;

    /// <summary>Tells every enemy of the spot whether it is at rest (see <see cref="EnemyBehaviour.AtRest"/>).</summary>
    internal void SetEnemiesAtRest(bool atRest)
    {
        foreach (var target in _enemies)
            if (target.Enemy is { } enemy) enemy.AtRest = atRest;
    }

    public void CheckEnemiesCount()
    {
        if (_enemiesLeft > 0) return;
        foreach (var target in _enemies) target.Enemy?.HandleSpotExit();
        OnSpotCleared.Invoke();
    }

    // Any death counts, current spot or not.
    private void HandleEnemyDeath(EntityStats stats)
    {
        _enemiesLeft -= 1;
        CheckEnemiesCount();
    }
}
