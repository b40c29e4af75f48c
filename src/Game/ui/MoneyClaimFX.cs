using System.Collections;
using Engine;
using Game.Core;
using Game.World;
using Game.Pooling;

namespace Game.UI;

/// <summary>
/// A burst of coins: they spring out around a point on the screen, shrinking, then fly to the
/// money counter and call back once they have arrived. Coins come from the pool (20 made in
/// advance); several bursts may run at once. Scaled time: the burst waits while the game is paused.
/// The start point is in the coin parent's own space (its centre is 0, 0, 0).
/// </summary>
public sealed class MoneyClaimFX : Component
{
    public const int PoolSize = 20;

    public readonly Signal OnAnimationPlayed = new();

    // Authored.
    internal Template? _moneyUIPrefab;
    internal Transform? _targetPoint;
    internal SceneObject? _parent;
    internal float _startSpeed = 1f;
    internal float _endSpeed = 1f;
    internal float _spawnRadius = 1f;
    internal float _startScale = 1f;
    internal float _targetScale = 0.5f;

    /// <summary>Bursts started and not yet arrived.</summary>
    public int Running { get; private set; }

    protected override void OnCreated()
    {
        var pool = ObjectPooler.Live;
        if (_moneyUIPrefab == null || pool == null)
        {
            Log.Warning("MoneyClaimFX: no coin template or no pool; bursts will have no coins.");
            return;
        }
        if (!pool.ContainsTag(_moneyUIPrefab.Name)) pool.AddPool(_moneyUIPrefab.Name, _moneyUIPrefab, PoolSize);
    }

    /// <summary>Starts a burst; on a hidden effect the money is paid at once (nothing could be seen flying).</summary>
    public void SpawnMoneys(Vec3 startPoint, int count, Action? onMoneyReceived)
    {
        if (Object.ActiveInHierarchy) StartRoutine(SpawningMoneys(startPoint, count, onMoneyReceived));
        else
        {
            OnAnimationPlayed.Invoke();
            onMoneyReceived?.Invoke();
        }
    }

    public IEnumerator SpawningMoneys(Vec3 startPoint, int count, Action? onMoneyReceived)
    {
        Running++;
        var coins = new List<SceneObject>(count);
        var points = new List<Vec3>(count);
        var pool = ObjectPooler.Live;
        for (int i = 0; i < count; i++)
        {
            var coin = _moneyUIPrefab != null ? pool?.SpawnObjectFromPool(_moneyUIPrefab.Name, startPoint, Quat.Identity) : null;
            float r1 = Rng.Range(-_spawnRadius, _spawnRadius);
            float r2 = Rng.Range(-_spawnRadius, _spawnRadius);
            if (coin == null) continue;
            coin.SetParent(_parent, keepWorldPlacement: false);
            coin.Transform.LocalPosition = startPoint;
            coin.Transform.LocalScale = new Vec3(_startScale);
            points.Add(startPoint + new Vec3(r1, r2, 0f));
            coins.Add(coin);
        }

        float t = 0f;
        while (true)
        {
            t = MathUtil.MoveTowards(t, 1f, Time.Delta * _startSpeed);
            float s = MathUtil.Lerp(_startScale, _targetScale, t);
            for (int i = 0; i < coins.Count; i++)
            {
                coins[i].Transform.LocalScale = new Vec3(s);
                coins[i].Transform.LocalPosition = MathUtil.Lerp(startPoint, points[i], t);
            }
            yield return null;
            if (t == 1f) break;
        }

        t = 0f;
        while (true)
        {
            t = MathUtil.MoveTowards(t, 1f, Time.Delta * _endSpeed);
            var target = _targetPoint?.Position ?? Vec3.Zero;
            for (int i = 0; i < coins.Count; i++)
                coins[i].Transform.Position = MathUtil.Lerp(coins[i].Transform.Position, target, t);
            yield return null;
            if (t >= 0.225f) break;
        }

        for (int i = 0; i < coins.Count; i++)
            if (!coins[i].IsDestroyed) coins[i].SetActive(false);
        Running--;
        OnAnimationPlayed.Invoke();
        onMoneyReceived?.Invoke();
    }
}
