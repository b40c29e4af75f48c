using System.Collections;
using Engine;
using Game.Core;

namespace Game.Combat;

/// <summary>
/// A shooter's shooting record (the player's aiming, each enemy, the boss): the current weapon,
/// the layers its shot rays test, the fire delay and the last shot. A shot checks the delay, has
/// the weapon resolve the ray and launch its projectiles, then stores the result, starts the
/// delay and raises <see cref="OnShoot"/>. The delay runs on real time, so slow motion never
/// lengthens it, and stops while the level is paused (<see cref="LevelManager.FightClock"/>), so a
/// shooter neither fires through a pause nor has a shot saved up when it ends.
/// </summary>
public class ShootingBehaviour
{
    public readonly Signal OnShoot = new();
    public readonly Signal OnWeaponChanged = new();

    public ShootResult LastShootResult { get; protected set; }

    /// <summary>Draw each shot ray as a development line.</summary>
    public bool ShowDebugInfo;

    // Authored.
    internal int _shootingMask;
    internal WeaponObject? _weapon;

    private EntityBehaviour? _owner;
    private Routine? _delayRoutine;
    private bool _deleyOver = true;
    private Wait.RealTimeSeconds? _delayWait;
    // The running delay as a deadline on the fight's clock (real time less the pauses): a shot starts no routine, so firing
    // makes no garbage. Like a routine's wait it ends in a later frame, never the shot's own.
    private double _delayEnd;
    private long _delayFrame = long.MinValue;
    private const double DelayTolerance = 1e-5;
    private bool _reportedNoWeapon;

    public ShootingBehaviour() { }

    public ShootingBehaviour(int shootingMask, WeaponObject? weapon = null)
    {
        _shootingMask = shootingMask;
        _weapon = weapon;
    }

    public Transform? ShootPoint => _weapon?.ShootPoint;
    public WeaponObject? Weapon => _weapon;
    public int ShootingMask => _shootingMask;
    public EntityBehaviour? Owner => _owner;

    /// <summary>
    /// The fire delay has elapsed. It runs on real time whether or not its owner is switched on,
    /// so a shooter switched on again fires once its pause is over; a delay started while the
    /// owner is off is over at once.
    /// </summary>
    public bool DeleyOver =>
        _deleyOver || _delayRoutine is { IsRunning: false }
        || (Time.FrameCount > _delayFrame && LevelManager.FightClock + DelayTolerance >= _delayEnd);
    public bool CanShoot => DeleyOver;

    public void Initialize(EntityBehaviour owner) => _owner = owner;

    public void SetWeapon(WeaponObject? weapon)
    {
        if (weapon == null) return;
        if (_weapon != null && _weapon.Owner != null) _weapon.Unequip();
        _weapon = weapon;
        weapon.Equip(_owner, this);
        OnWeaponChanged.Invoke();
    }

    /// <summary>Fires once if the fire delay allows; true when the shot ray struck an entity.</summary>
    public bool ShootAtPoint(Vec3 point)
    {
        if (!DeleyOver) return false;
        if (_weapon == null)
        {
            if (!_reportedNoWeapon) Log.Warning($"Shooter '{_owner?.Name}' has no weapon!");
            _reportedNoWeapon = true;
            return false;
        }
        LastShootResult = _weapon.StartShoot(point, _shootingMask);
        if (ShowDebugInfo) ShowShootDebug();
        StartFireDelay();
        OnShoot.Invoke();
        return LastShootResult.HittedObject != null;
    }

    /// <summary>(Re)starts the fire delay; the wait counts from the latest call.</summary>
    public void StartFireDelay()
    {
        if (_delayRoutine != null)
        {
            if (_delayRoutine.IsRunning) _delayRoutine.Owner.StopRoutine(_delayRoutine);
            _delayRoutine = null;
        }
        // A shooter that is switched off has no time running for it: nothing to wait for, and
        // a delay cut short by the stop above must not leave the gate shut for good.
        if (_owner == null || _owner.IsDestroyed || !_owner.Object.ActiveInHierarchy)
        {
            _deleyOver = true;
            return;
        }
        _deleyOver = false;
        // FireRate is the pause between shots in real seconds, read from the weapon current now.
        _delayEnd = LevelManager.FightClock + (_weapon?.Data?.FireRate ?? 0f);
        _delayFrame = Runtime.InFrame ? Time.FrameCount : Time.FrameCount - 1;
    }

    /// <summary>True when the angle between the two directions on the ground plane is at most <paramref name="maxAngle"/> degrees.</summary>
    public static bool CheckShootAngle(Vec3 look, Vec3 toTarget, float maxAngle) =>
        MathUtil.Angle(new Vec3(look.X, 0f, look.Z), new Vec3(toTarget.X, 0f, toTarget.Z)) <= maxAngle;

    protected void ShowShootDebug() =>
        DevelopmentLines.Add(LastShootResult.StartPoint, LastShootResult.EndPoint,
            LastShootResult.HittedObject != null ? Rgba.Green : Rgba.Red, 0.5f);

    /// <summary>The fire delay as a routine, for a shooter that wants to wait on it; <see cref="StartFireDelay"/> keeps a deadline instead.</summary>
    protected IEnumerator StartingFireDeley()
    {
        _deleyOver = false;
        _delayFrame = long.MaxValue; // this routine, not the deadline, opens the gate
        // FireRate is the pause between shots in real seconds, read from the weapon current now.
        float rate = _weapon?.Data?.FireRate ?? 0f;
        if (_delayWait == null || _delayWait.Duration != rate) _delayWait = Wait.RealSeconds(rate);
        yield return _delayWait;
        _deleyOver = true;
    }
}
