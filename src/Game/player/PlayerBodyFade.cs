using Engine;
using Game.Core;
using Game.Enemies;
using Game.Bodies;

namespace Game.Player;

/// <summary>
/// Fades the player's own figure to a ghost while the player aims, so the body hanging in front
/// of the camera never hides the guards being fought; it comes back when the hold ends, and it
/// is solid whenever the level is over (a lost level shows the body falling as a ragdoll). The
/// guns in the hand are separate objects and stay solid. Runs on real time, like the crosshair.
/// </summary>
public sealed class PlayerBodyFade : Component
{
    /// <summary>How see-through the figure gets while aiming (1 solid, 0 gone).</summary>
    internal float _aimingAlpha = 0.22f;
    /// <summary>Alpha per real second: a quick fade, about a sixth of a second each way.</summary>
    internal float _fadeSpeed = 5f;

    private PlayerAimBehaviour? _aim;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Rgba> _colors = new();
    private float _alpha = 1f;

    /// <summary>The figure's current alpha.</summary>
    public float Alpha => _alpha;

    protected override void OnFirstFrame()
    {
        _aim = Get<PlayerAimBehaviour>();
        var skin = GetInChildren<BoxSkin>(includeInactive: true);
        if (skin == null) return;
        foreach (var piece in skin.Pieces)
        {
            var r = piece.Look.Object.Get<MeshRenderer>();
            if (r == null) continue;
            _renderers.Add(r);
            _colors.Add(r.Color);
        }
    }

    protected override void OnAfterFrame()
    {
        var level = LevelManager.Instance;
        bool fighting = level != null && !level.IsDestroyed && level.LevelStarted && !level.LevelFinished
                        && _aim != null && _aim.IsAimimng;
        float target = fighting ? _aimingAlpha : 1f;
        if (_alpha == target) return;
        _alpha = MathUtil.MoveTowards(_alpha, target, Time.RealDelta * _fadeSpeed);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Color = _colors[i].WithAlpha(_colors[i].A * _alpha);
    }
}
