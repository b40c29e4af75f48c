using System.Collections;
using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Bodies;

namespace Game.Player;

/// <summary>
/// The player's character: the entity enemies shoot at, travelling the route. It circles the
/// floor it is on with a speed that eases towards a target factor (the floor's spot curve,
/// slower while the screen is held, outside requests), glides to the next floor when a floor
/// is finished, and completes the level after the last one. One per level scene.
/// </summary>
public sealed class PlayerBehaviour : EntityBehaviour, ITarget, ILevelPlayer, IRouteRider
{
    public static PlayerBehaviour? Instance { get; private set; }

    // Authored.
    internal FloorBehaviour? _startSpot;
    internal float _speed = 1f;
    internal float _acceleration = 1f;
    internal float _transitionTime = 3f;
    internal SceneObject? _headPoint;
    internal SceneObject? _bodyPoint;
    /// <summary>Scaled seconds from the death to the body going limp.</summary>
    internal float _ragdollDelay = 1.15f;
    /// <summary>
    /// The hand on the rope. When the body goes limp this hand keeps its grip where it is, so
    /// the dead player dangles under the helicopter in the death camera's view instead of
    /// dropping out of sight down the tower; without one the body falls free.
    /// </summary>
    internal Rigidbody? _ropeHand;

    private PlayerInput? _input;
    private RagdollController? _ragdoll;
    private Animator? _animator;
    private FloorBehaviour? _spot;
    private bool _canMove = true;
    private float _distance;
    private float _speedMultiplier = 1f;
    private float _addSpeedMultiplier = 1f;

    private Action? _levelStartedHandler;
    private Action? _floorEnteredHandler;
    private Action? _floorFinishedHandler;
    private FloorBehaviour? _finishHeardFrom;
    // Made with the player: a floor change in play makes nothing.
    private readonly RoutineBodies<SpotChange> _spotChanges;

    public PlayerBehaviour() => _spotChanges = new RoutineBodies<SpotChange>(() => new SpotChange(this));

    public float CurrentDistance => _distance;
    public FloorBehaviour? CurrentFloor => _spot;
    public FloorBehaviour? StartSpot => _startSpot;
    /// <summary>The eased speed factor.</summary>
    public float SpeedMultiplier => _speedMultiplier;
    /// <summary>False while a glide between floors runs.</summary>
    public bool CanMove => _canMove;
    public float TransitionTime => _transitionTime;

    /// <summary>Puts the player at a travelled distance on its circle (tests and tools).</summary>
    internal void SetDistance(float distance) => _distance = distance;

    public Vec3 HeadPoint => _headPoint != null ? _headPoint.Transform.Position : Transform.Position;
    public Vec3 BodyPoint => _bodyPoint != null ? _bodyPoint.Transform.Position : Transform.Position;
    public Vec3 FeetPoint => Transform.Position;

    public void SetSpeedMultiplier(float multiplier) => _addSpeedMultiplier = multiplier;

    /// <summary>The level manager listens for the player's death through this.</summary>
    public void SubscribeDeath(Action onDied) => Stats.OnDied.Subscribe(_ => onDied());

    protected override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
        CombatPlayer.Entity = this;
        _input = Get<PlayerInput>();
        _ragdoll = GetInChildren<RagdollController>(includeInactive: true);
        _animator = GetInChildren<Animator>(includeInactive: true);
        _levelStartedHandler = HandleLevelStarted;
        _floorEnteredHandler = HandleFloorEntered;
        _floorFinishedHandler = HandleFloorFinished;
        if (_transitionTime <= 0f)
        {
            // A glide needs a positive length to ever end; fall back to the construction default.
            Log.Warning($"Player '{Name}': transition time {_transitionTime} is not positive; 3 s used.");
            _transitionTime = 3f;
        }
        if (_startSpot != null) Transform.Position = _startSpot.Path.GetPointAtTime(0f);
        else Log.Warning($"Player '{Name}' has no start floor.");
    }

    protected override void OnFirstFrame()
    {
        LevelManager.Instance?.OnLevelStarted.Subscribe(_levelStartedHandler!);
        SetSpot(_startSpot);
    }

    /// <summary>Starts moving onto <paramref name="floor"/>: at once when there is no floor yet, else by a glide.</summary>
    public void SetSpot(FloorBehaviour? floor)
    {
        if (floor == null) return;
        if (_spot != null)
        {
            _spot.OnEnter.Unsubscribe(_floorEnteredHandler!);
            _spot.OnExit.Unsubscribe(_floorFinishedHandler!);
        }
        var change = _spotChanges.Free();
        change.Next = floor;
        StartRoutine(change);
    }

    /// <summary>
    /// The move onto a floor: it is entered at once; from no floor the player is there, else the
    /// player glides from the old floor's path onto the new one over the transition time.
    /// </summary>
    private sealed class SpotChange(PlayerBehaviour player) : RoutineBody(player)
    {
        public FloorBehaviour Next = null!;
        private FloorBehaviour? _current;
        private float _t, _rate, _lastTime;

        protected override object? Step(int step)
        {
            var next = Next;
            if (step == 0)
            {
                _current = player._spot;
                player._canMove = false;
                player._spot = next;
                next.Enter();
                // Subscribed after Enter: what the floor raises while being entered does not reach us.
                next.OnEnter.Subscribe(player._floorEnteredHandler!);
                next.OnExit.Subscribe(player._floorFinishedHandler!);

                if (_current == null)
                {
                    player._canMove = true;
                    player._speedMultiplier = 1f;
                    player.CatchMissedFinish(next);
                    return End;
                }
                _t = 0f;
                _rate = 1f / player._transitionTime;
                _lastTime = _current.Path.GetTimeAtDistance(player._distance);
            }
            var current = _current!;
            if (_t != 1f)
            {
                _t = MathUtil.MoveTowards(_t, 1f, _rate * Time.Delta);
                player.Transform.Position = current.GetBlendPoint(current.Path, next.Path, _t, _lastTime);
                return null;
            }

            player._distance = next is UnlimitedFloorBehaviour
                ? current.GetBlendEndTime(current.Path, next.Path, 1f, _lastTime) * next.Path.PathLength
                : 0f;
            player._canMove = true;
            player._speedMultiplier = 1f;
            _current = null;
            player.CatchMissedFinish(next);
            return End;
        }
    }

    // A floor that finished while being entered (an unlimited floor whose spot has nothing left
    // to fight) raised OnExit before we listened; without this the player would circle it forever.
    private void CatchMissedFinish(FloorBehaviour floor)
    {
        if (floor.IsFinished && _spot == floor && _finishHeardFrom != floor) HandleFloorFinished();
    }

    protected override void OnFrame()
    {
        var level = LevelManager.Instance;
        if (level != null && level.LevelFinished) return;
        if (!_canMove && _spot != null) return;
        var floor = _spot;
        if (floor == null) return;

        float dt = Time.Delta;
        float target = (_input != null && _input.IsHolding() ? 0.7f : 1f) * floor.SpeedMultiplier * _addSpeedMultiplier;
        _speedMultiplier = MathUtil.Lerp(_speedMultiplier, target, dt * _acceleration);
        _distance += dt * _speed * _speedMultiplier;
        Transform.Position = floor.Path.GetPointAtDistance(_distance);
    }

    private void HandleLevelStarted()
    {
        if (_startSpot != null) SetSpot(_startSpot.NextSpot);
        _animator?.SetTrigger("ToIdle");
        StartRoutine(EnableAiming());
    }

    private IEnumerator EnableAiming()
    {
        float t = 0f;
        while (t != 1f)
        {
            t = MathUtil.MoveTowards(t, 1f, Time.Delta);
            _animator?.SetLayerWeight(1, t);
            yield return null;
        }
    }

    private void HandleFloorEntered() { }

    private void HandleFloorFinished()
    {
        var floor = _spot;
        if (floor == null) return;
        _finishHeardFrom = floor;
        if (floor.NextSpot == null) LevelManager.Instance?.ComplateLevel();
        else SetSpot(floor.NextSpot);
    }

    protected override void HandleDamageTaken(EntityStats stats)
    {
        base.HandleDamageTaken(stats);
        _animator?.SetTrigger("Hitted");
    }

    protected override void HandleDeath(EntityStats stats)
    {
        base.HandleDeath(stats);
        if (Object.ActiveInHierarchy) StartRoutine(Dead());
    }

    private IEnumerator Dead()
    {
        _animator?.SetTrigger("Dead");
        _animator?.SetLayerWeight(1, 0f);
        _animator?.SetLayerWeight(2, 0f);
        _animator?.SetLayerWeight(3, 0f);
        yield return Wait.Seconds(_ragdollDelay);
        _ragdoll?.Kill();
        HoldRope();
    }

    // A joint to the world at the hand: free to swing and twist, so the limp body hangs from it.
    private void HoldRope()
    {
        if (_ropeHand == null || _ropeHand.IsDestroyed) return;
        _ropeHand.Object.Add(new Joint { ConnectedBody = null, Anchor = Vec3.Zero, SwingLimit = 180f, LowLimit = -179f, HighLimit = 179f });
    }
}
