using Engine;
using Game.Core;
using Game.Combat;
using Game.Player;

namespace Game.Level;

/// <summary>
/// The rope from the helicopter down to the player: a line of <c>_pointsCount</c> points from the
/// source to the target, its inner points pushed along the source's up direction near the source
/// (most at the source's end, none beyond <c>_distance</c> from the point one unit above the
/// source). When the player dies the rope keeps its last shape.
/// </summary>
public sealed class RopeRenderer : Component
{
    // Authored.
    internal int _pointsCount = 2;
    internal float _offsetStrength = 1f;
    internal float _distance = 1f;
    internal Transform? _source;
    internal Transform? _target;

    private LineRenderer? _renderer;
    private bool _canUpdate = true;

    public bool CanUpdate => _canUpdate;

    protected override void OnCreated()
    {
        _renderer = Get<LineRenderer>();
        if (_renderer != null) _renderer.PositionCount = _pointsCount;
        var player = RouteRider.Current() as EntityBehaviour;
        if (player != null && !player.IsDestroyed) player.Stats.OnDied.Subscribe(HandleDeath);
        else Log.Warning("Player is missing for the rope!");
    }

    protected override void OnDestroyed()
    {
        var player = RouteRider.Current() as EntityBehaviour;
        if (player != null && !player.IsDestroyed) player.Stats.OnDied.Unsubscribe(HandleDeath);
    }

    private void HandleDeath(EntityStats stats) => _canUpdate = false;

    protected override void OnAfterFrame()
    {
        if (!_canUpdate || _renderer == null || _source == null || _target == null) return;
        int n = _renderer.PositionCount;
        if (n < 2) return;
        var s = _source.Position;
        var t = _target.Position;
        var up = MathUtil.Normalized(_source.Up);
        var anchor = s + up;
        _renderer.SetPosition(0, s);
        _renderer.SetPosition(n - 1, t);
        for (int i = 1; i < n - 1; i++)
        {
            float c = MathUtil.Clamp01(MathUtil.InverseLerp(0f, n - 1, i));
            var p = s + (t - s) * c;
            float k = MathUtil.Clamp01(MathUtil.InverseLerp(0f, _distance, Vec3.Distance(p, anchor)));
            float w = MathUtil.InverseLerp(n - 1, 0f, i);
            _renderer.SetPosition(i, p + _offsetStrength * w * up * (1f - k));
        }
    }
}
