using Engine;
using Game.World;

namespace Game.Level;

/// <summary>
/// The look of a floor's breakables. Before the floor is entered its props can't be hurt and its
/// glass is solid and tinted with the start colour; entering lets projectiles into the glass
/// (trigger volumes) and fades the tint to the end colour at <c>_glassVisualizingTime</c> fade
/// units per scaled second; five scaled seconds after the floor is finished the broken pieces of
/// its props are frozen where they lie (kinematic, no collisions, colliders off).
/// </summary>
public sealed class FloorVisualizer : Component
{
    public const string EmptyDestroyableMessage = "Empty destroyable in floor : ";
    public const string EmptyGlassMessage = "Empty glass in floor : ";
    /// <summary>Scaled seconds after the floor is finished before its debris is frozen.</summary>
    public const float FreezeDelay = 5f;

    // Authored.
    internal List<DestroyableObject?> _destroyable = new();
    internal List<GlassHandler?> _glasses = new();
    internal float _glassVisualizingTime = 1f;
    internal Rgba _startColor = new(0.6f, 0.8f, 0.95f, 0.5f);
    internal Rgba _endColor = new(0.66f, 0.86f, 0.98f, 0.2f);

    private readonly List<MeshRenderer> _renderers = new();
    private FloorBehaviour? _floor;
    // Made with the floor: entering and leaving it in play makes nothing.
    private readonly RoutineBodies<GlassFade> _fades;
    private readonly DelayedCall _freezing;

    public FloorVisualizer()
    {
        _fades = new RoutineBodies<GlassFade>(() => new GlassFade(this));
        _freezing = new DelayedCall(this, FreezePieces);
    }

    /// <summary>The floor's breakables (props and panes).</summary>
    public IReadOnlyList<DestroyableObject?> Destroyables => _destroyable;

    /// <summary>The glass renderers gathered from the glass handlers before the first frame.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    protected override void OnCreated()
    {
        _floor = Get<FloorBehaviour>();
        if (_floor == null)
        {
            Log.Warning($"Floor visuals on '{Name}' have no floor.");
            return;
        }
        _floor.OnEnter.Subscribe(HandleFloorEnter);
        _floor.OnExit.Subscribe(HandleFloorExit);
    }

    protected override void OnFirstFrame()
    {
        foreach (var glass in _glasses)
        {
            if (glass == null) continue;
            _renderers.AddRange(glass.Glasses);
            glass.SetCollidersTrigger(false);
        }
        foreach (var prop in _destroyable)
        {
            if (prop == null) { Log.Warning(EmptyDestroyableMessage + Name); continue; }
            if (prop.Stats != null) prop.Stats.IsImmortal = true;
        }
        SetStartColor();
    }

    public void SetStartColor()
    {
        if (_renderers.Count == 0) return;
        var block = new PropertyBlock();
        foreach (var r in _renderers) SetRendererColor(r, block, _startColor);
    }

    /// <summary>Gives one renderer its own "_Color" (its other overrides kept); the shared material is left alone.</summary>
    public void SetRendererColor(Renderer renderer, PropertyBlock block, Rgba color)
    {
        renderer.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, color);
        renderer.SetPropertyBlock(block);
    }

    private void HandleFloorEnter()
    {
        foreach (var prop in _destroyable)
        {
            if (prop == null) { Log.Warning(EmptyDestroyableMessage + Name); continue; }
            if (prop.Stats != null) prop.Stats.IsImmortal = false;
        }
        foreach (var glass in _glasses)
        {
            if (glass == null) { Log.Warning(EmptyGlassMessage + Name); continue; }
            glass.SetCollidersTrigger(true);
            glass.ClearMarks();
        }
        StartRoutine(_fades.Free());
    }

    /// <summary>The glass fades from the start colour to the end colour, one step a frame.</summary>
    private sealed class GlassFade(FloorVisualizer visualizer) : RoutineBody(visualizer)
    {
        private readonly PropertyBlock _block = new();
        private float _v;

        protected override object? Step(int step)
        {
            var renderers = visualizer._renderers;
            if (step == 0)
            {
                _v = 0f;
                if (renderers.Count == 0) return End;
            }
            if (_v == 1f) return End;
            _v = MathUtil.MoveTowards(_v, 1f, Time.Delta * visualizer._glassVisualizingTime);
            // a + (b − a) × 1 misses b by a rounding step: the last step is the end colour itself.
            var color = _v == 1f ? visualizer._endColor : Rgba.Lerp(visualizer._startColor, visualizer._endColor, _v);
            for (int i = 0; i < renderers.Count; i++) visualizer.SetRendererColor(renderers[i], _block, color);
            return null;
        }
    }

    private void HandleFloorExit() => _freezing.Start(FreezeDelay);

    private void FreezePieces()
    {
        foreach (var prop in _destroyable)
        {
            if (prop == null) { Log.Warning(EmptyDestroyableMessage + Name); continue; }
            // The prop's own lists, not its public copies: nothing is made at each floor exit.
            var pieces = prop._brokenPieces;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (piece == null || piece.IsDestroyed) continue;
                piece.IsKinematic = true;
                piece.DetectCollisions = false;
            }
            var colliders = prop._colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var collider = colliders[i];
                if (collider != null && !collider.IsDestroyed) collider.Enabled = false;
            }
        }
    }
}
