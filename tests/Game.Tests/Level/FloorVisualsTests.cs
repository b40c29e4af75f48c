using Engine;
using Game.Combat;
using Game.Level;
using Game.Player;
using Game.Tests.Support;
using Game.World;
using Game.Core;

namespace Game.Tests.Level;

/// <summary>A floor with two glass panes and a breakable prop with one loose piece.</summary>
public class FloorVisualsTests
{
    private static readonly Rgba Start = new(0.2f, 0.4f, 0.6f, 0.8f);
    private static readonly Rgba End = new(0.9f, 0.7f, 0.5f, 0.1f);

    private readonly CommonFloorBehaviour _floor;
    private readonly FloorVisualizer _visuals;
    private readonly MeshRenderer[] _panes = new MeshRenderer[2];
    private readonly DestroyableObject _prop;

    public FloorVisualsTests() : this(1f) { }

    private FloorVisualsTests(float rate, bool missing = false)
    {
        Runtime.Reset();
        Log.ToConsole = false;
        _floor = Route.Common(Vec3.Zero, 10f, Route.Spot(0f, 1f, Route.Enemy()));
        var glass = new SceneObject("Glass", active: false);
        for (int i = 0; i < 2; i++)
        {
            var pane = new SceneObject("Pane", parent: glass);
            _panes[i] = pane.Add(new MeshRenderer { GlowPower = 0.3f });
            pane.Add(new BoxCollider());
        }
        var handler = glass.Add(new GlassHandler { _glasses = { _panes[0], _panes[1] } });
        glass.SetActive(true);

        var o = new SceneObject("Crate", active: false);
        o.Add(new EntityStats { _maxHealth = 5f });
        var piece = new SceneObject("Piece", active: false, parent: o);
        var body = piece.Add(new Rigidbody());
        var box = piece.Add(new BoxCollider());
        _prop = o.Add(new DestroyableObject { _brokenModel = piece, _brokenPieces = { body }, _colliders = { box } });
        o.SetActive(true);

        _visuals = _floor.Object.Add(new FloorVisualizer
        {
            _destroyable = missing ? [_prop, null] : [_prop],
            _glasses = missing ? [handler, null] : [handler],
            _glassVisualizingTime = rate, _startColor = Start, _endColor = End,
        });
        Frames(1);
    }

    private static void Frames(int n, float dt = 0.05f)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    [Fact]
    public void BeforeTheFloorIsEnteredPropsCantBeHurtAndGlassIsSolidAndTinted()
    {
        _prop.Stats!.TakeDamage(null, 100f);

        Assert.False(_prop.Stats.IsDead);
        Assert.All(_panes, p => Assert.False(p.Get<BoxCollider>()!.IsTrigger));
        Assert.All(_panes, p => Assert.Equal(Start, p.Color));
        Assert.All(_panes, p => Assert.Equal(0.3f, p.GlowPower));   // other overrides kept
        Assert.Equal(Rgba.White, _panes[0].Material.Color);         // the shared material untouched

        _floor.Enter();
        Assert.All(_panes, p => Assert.True(p.Get<BoxCollider>()!.IsTrigger));
        _prop.Stats.TakeDamage(null, 100f);
        Assert.True(_prop.Stats.IsDead);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 2f)]   // slow motion stretches the fade
    public void GlassFadeLastsOneOverItsRateInScaledSecondsAndEndsExactlyOnTheEndColour(float rate, float timeScale, float realSeconds)
    {
        var t = new FloorVisualsTests(rate);
        Time.Scale = timeScale;
        t._floor.Enter();
        int frames = (int)MathF.Round(realSeconds / 0.05f);
        Frames(frames - 2);
        Assert.NotEqual(End, t._panes[0].Color);

        Frames(3);
        Assert.All(t._panes, p => Assert.Equal(End, p.Color));
    }

    [Fact]
    public void LeftFloorStillFadesToTheEndAndFreezesItsDebrisFiveSecondsLater()
    {
        _floor.Enter();
        _prop.Stats!.TakeDamage(null, 100f);
        var piece = _prop.Pieces[0]!;
        Assert.False(piece.IsKinematic);
        Frames(5);
        _floor.Exit();
        Frames(20);
        Assert.All(_panes, p => Assert.Equal(End, p.Color));

        Frames(76);   // 4.8 s after leaving
        Assert.False(piece.IsKinematic);
        Frames(6);
        Assert.True(piece.IsKinematic);
        Assert.False(piece.DetectCollisions);
        Assert.False(_prop.Colliders[0]!.Enabled);
    }

    [Fact]
    public void MissingEntriesAreLoggedWithTheFloorsNameAndSkipped()
    {
        using var log = Log.Capture();
        var t = new FloorVisualsTests(1f, missing: true);
        t._floor.Enter();

        string name = t._floor.Name;
        Assert.Equal(2, log.Count(FloorVisualizer.EmptyDestroyableMessage + name));   // before the first frame and on entering
        Assert.Equal(1, log.Count(FloorVisualizer.EmptyGlassMessage + name));
        Assert.False(t._prop.Stats!.IsImmortal);
    }
}

/// <summary>The rope's points and its stop at the player's death; the helicopter's start.</summary>
public class HelicopterAndRopeTests
{
    private readonly PlayerBehaviour _player;

    public HelicopterAndRopeTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Route.Level();
        _player = Route.Player(null);
    }

    private (RopeRenderer Rope, LineRenderer Line, SceneObject Source, SceneObject Target) Rope(int points, float strength = 1f, float distance = 1f)
    {
        var source = new SceneObject("Source");
        source.Transform.Position = new Vec3(0f, 10f, 0f);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vec3(0f, 6f, 0f);
        var o = new SceneObject("Rope", active: false);
        var line = o.Add(new LineRenderer());
        var rope = o.Add(new RopeRenderer { _pointsCount = points, _offsetStrength = strength, _distance = distance, _source = source.Transform, _target = target.Transform });
        o.SetActive(true);
        Runtime.Tick(0.016f);
        return (rope, line, source, target);
    }

    [Fact]
    public void TwoPointsAreTheEndsOnly()
    {
        var (_, line, _, _) = Rope(2, strength: 5f, distance: 100f);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vec3(0f, 10f, 0f), line.GetPosition(0));
        Assert.Equal(new Vec3(0f, 6f, 0f), line.GetPosition(1));
    }

    [Theory]
    [InlineData(4f, 0.5f)]      // the middle point (8) is 3 from the anchor (11): k = 3/4
    [InlineData(2f, 0f)]        // beyond the distance: no bow
    public void InnerPointBowsAlongTheSourcesUpByStrengthHalfAndNearness(float distance, float expectedBow)
    {
        var (_, line, _, _) = Rope(3, strength: 2f, distance: distance);
        // Straight-line point (0, 8, 0); bow = strength × 0.5 × up × (1 − k).
        Assert.Equal(new Vec3(0f, 8f + expectedBow * 0.5f, 0f), line.GetPosition(1));
    }

    [Fact]
    public void AfterThePlayerDiesTheRopeKeepsItsShape()
    {
        var (_, line, source, _) = Rope(3, distance: 10f);
        var before = line.GetPosition(1);
        _player.Stats.TakeDamage(null, 999f);
        source.Transform.Position = new Vec3(5f, 12f, 0f);
        Runtime.Tick(0.016f);

        Assert.Equal(before, line.GetPosition(1));
        Assert.Equal(new Vec3(0f, 10f, 0f), line.GetPosition(0));
    }

    [Theory]
    [InlineData(0.1f, 0.5f, 1f, 0.4f)]   // 0.4 of volume at 1 per scaled second: 0.4 s
    [InlineData(0.5f, 0.5f, 1f, 0f)]     // already there: the routine ends at once
    public void LevelStartFiresStartAndEasesTheSoundToItsTarget(float from, float to, float speed, float seconds)
    {
        var controller = new AnimatorController();
        controller.AddTrigger(HelicopterBehaviour.StartTrigger);
        controller.BaseLayer.AddState("Idle", new PoseClip("Idle", 1f));
        var o = new SceneObject("Helicopter", active: false);
        var animator = o.Add(new Animator { Controller = controller });
        var source = o.Add(new AudioSource { Volume = from });
        o.Add(new HelicopterBehaviour { _animator = animator, _targetVolume = to, _volumeSpeed = speed });
        o.SetActive(true);

        LevelManager().StartLevel();
        Assert.True(animator.GetBool(HelicopterBehaviour.StartTrigger));
        int frames = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < frames - 1; i++) Runtime.Tick(0.05f);
        if (frames > 0) Assert.True(source.Volume < to);
        Runtime.Tick(0.05f);
        Runtime.Tick(0.05f);
        Assert.Equal(to, source.Volume);
    }

    private static Game.Core.LevelManager LevelManager() => Game.Core.LevelManager.Instance!;
}
