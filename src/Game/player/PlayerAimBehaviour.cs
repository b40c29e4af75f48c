using System.Collections;
using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Player;

/// <summary>
/// The player's aim. While the pointer is held the screen crosshair follows the drag with a
/// smoothed, inertial motion inside its rectangle and the weapon fires at the world point under
/// it; released, the crosshair glides back to the screen centre. It runs on real time, so slow
/// motion never slows the crosshair. Shooting starts 2 real seconds after the level starts.
/// It also turns the player (through <see cref="PlayerRotation"/>) and feeds the vertical aim.
/// </summary>
public sealed class PlayerAimBehaviour : Component, IPlayerAim
{
    /// <summary>A shot that strikes nothing goes to a point this far along the view ray.</summary>
    public const float MissDistance = 10f;
    // Set every frame: hashed once.
    private static readonly int VerticalAimParam = Animator.ParameterId("VerticalAim");
    /// <summary>How far the crosshair's ray looks for something to strike.</summary>
    public const float RayLength = 10000f;

    // Authored.
    internal ShootingBehaviour _shooting = new();
    internal PlayerRotation _rotation = new();
    internal PlayerWeaponChanger _weaponChanger = new();
    internal float _dumping = 0.1f;
    internal float _crosshairSpeed = 1f;
    internal float _crosshairReturnSpeed = 1f;
    internal float _sensitivity = 1f;
    internal float _inertion = 1f;
    // The crosshair may roam the whole screen unless the level says otherwise.
    internal Vec2 _cornersStart = Vec2.Zero;
    internal Vec2 _cornersEnd = Vec2.One;

    /// <summary>Pointer or drag aim: taken from the settings, and again whenever they change.</summary>
    internal AimMode _aimMode = AimMode.Pointer;
    private AimMode? _handMode;
    /// <summary>The player's mouse sensitivity from the settings, on top of the level's <see cref="_sensitivity"/>.</summary>
    internal float _settingsSensitivity = 1f;
    /// <summary>
    /// How fast a shot's kick dies away, per real second: the shown crosshair jumps by the
    /// weapon's recoil on each shot and springs back to where the player put it (at 12 the kick
    /// is down to a tenth in about a fifth of a second). The kick never moves the player's own
    /// aim, so steady fire leaves the crosshair where it was held instead of creeping off it.
    /// In pointer aim the kick springs back the same way around the pointer.
    /// </summary>
    internal float _recoilReturnSpeed = 12f;

    private Vec3 _aimOffset;
    // The shown crosshair minus where the player has put it: the recoil still to spring back.
    private Vec3 _kick;
    private Action<GameSettings>? _settingsHandler;
    private Vec3 _startPoint;
    private Vec3 _targetPoint;
    private Vec3 _aimDirection;
    private bool _inputStarted;
    private bool _canShoot;
    private Animator? _animator;
    private PlayerInput? _input;
    private Camera? _camera;
    private ICrosshairDisplay? _aimUI;
    private Transform _crosshair = null!;

    private Action? _shotHandler;
    private Action? _levelStartedHandler;
    private Wait.RealTimeSeconds? _shootDelay;

    public Transform Crosshair => _crosshair;
    /// <summary>The crosshair's screen position in pixels from the bottom-left (z = 0).</summary>
    public Vec3 CrosshairPosition => _crosshair.Position;
    public ShootingBehaviour Shooting => _shooting;
    public PlayerWeaponChanger WeaponChanger => _weaponChanger;
    /// <summary>A hold is in progress.</summary>
    public bool IsAimimng => _inputStarted;
    /// <summary>Shooting has been allowed (2 real seconds after the level started).</summary>
    public bool CanShoot => _canShoot;
    /// <summary>The drag not yet applied to the crosshair, in pixels.</summary>
    public Vec3 AimDirection => _aimDirection;
    public Vec3 AimOffset => _aimOffset;
    public AimMode AimMode => _aimMode;

    /// <summary>
    /// A hand that aims one way whatever the settings say (the autoplay pilot, whose skills were
    /// measured dragging); null follows the settings again.
    /// </summary>
    public AimMode? HandMode
    {
        get => _handMode;
        set
        {
            _handMode = value;
            HandleSettings(SettingsStore.Current);
        }
    }
    /// <summary>How far the shots' kicks have pushed the shown crosshair off the player's aim, in pixels; it returns to zero between shots.</summary>
    public Vec3 RecoilKick => _kick;

    protected override void OnCreated()
    {
        _input = Get<PlayerInput>();
        _aimUI = Scenes.Find<ICrosshairDisplay>(includeInactive: true);
        _animator = GetInChildren<Animator>(includeInactive: true);
        _camera = Camera.Main;
        if (_aimUI != null) _crosshair = _aimUI.Crosshair;
        else
        {
            // No heads-up display in this scene: keep the crosshair's position on a plain object.
            var holder = new SceneObject("Crosshair");
            holder.Transform.Position = ScreenCentre;
            _crosshair = holder.Transform;
        }
        _shotHandler = HandleShot;
        _levelStartedHandler = HandleLevelStarted;
        _settingsHandler = HandleSettings;
        HandleSettings(SettingsStore.Current);
        SettingsStore.OnChanged.Subscribe(_settingsHandler);
        CombatPlayer.Aim = this;

        _rotation.Initialize(Transform);
        var player = PlayerBehaviour.Instance;
        if (player == null) Log.Error("PlayerAimBehaviour: the player must be created first!");
        else _shooting.Initialize(player);
        _weaponChanger.Initialize(this);

        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelStarted.Subscribe(_levelStartedHandler);
    }

    protected override void OnDestroyed()
    {
        if (_settingsHandler != null) SettingsStore.OnChanged.Unsubscribe(_settingsHandler);
    }

    private void HandleSettings(GameSettings settings)
    {
        _aimMode = _handMode ?? settings.AimMode;
        _settingsSensitivity = settings.MouseSensitivity;
    }

    private static Vec3 ScreenCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);

    /// <summary>Makes <paramref name="weapon"/> the active weapon: the old one is switched off and unhooked.</summary>
    public void SetWeapon(WeaponObject weapon)
    {
        if (weapon == null) return;
        var old = _shooting.Weapon;
        if (old != null)
        {
            old.Object.SetActive(false);
            old.OnShoot.Unsubscribe(_shotHandler!);
        }
        weapon.Object.SetActive(true);
        weapon.OnShoot.Subscribe(_shotHandler!);
        _shooting.SetWeapon(weapon);
    }

    private void HandleLevelStarted()
    {
        if (Object.ActiveInHierarchy) StartRoutine(EnableShooting());
    }

    private IEnumerator EnableShooting()
    {
        yield return _shootDelay ??= Wait.RealSeconds(2f);
        _canShoot = true;
    }

    private void HandleShot()
    {
        _animator?.SetTrigger("Shoot");
        var data = _shooting.Weapon?.Data;
        _aimOffset = GetRecoil(data != null ? data.Spread : 0f);
        // The kick shows at once (the shown crosshair is always the aim plus the kick).
        _kick += _aimOffset;
        _crosshair.Position += _aimOffset;
    }

    /// <summary>A random push of the crosshair, up to <paramref name="radius"/> pixels on each axis (x drawn first).</summary>
    public Vec3 GetRecoil(float radius)
    {
        float x = Rng.Range(-radius, radius);
        float y = Rng.Range(-radius, radius);
        return new Vec3(x, y, 0f);
    }

    /// <summary>Keeps a screen position inside the crosshair's rectangle.</summary>
    public Vec3 ClampPosition(Vec3 position)
    {
        float w = Screen.Width, h = Screen.Height;
        return new Vec3(
            ClampLowFirst(position.X, _cornersStart.X * w, _cornersEnd.X * w),
            ClampLowFirst(position.Y, _cornersStart.Y * h, _cornersEnd.Y * h),
            position.Z);
    }

    private static float ClampLowFirst(float v, float low, float high) => v < low ? low : v > high ? high : v;

    /// <summary>The world point under the crosshair; 10 units along the view ray when nothing is there.</summary>
    public Vec3 GetShootPoint()
    {
        var camera = _camera ??= Camera.Main;
        var position = _crosshair.Position;
        if (camera != null)
        {
            var ray = camera.ScreenPointToRay(position);
            if (Physics.RayCast(ray.Origin, ray.Direction, out var hit, RayLength, _shooting.ShootingMask)) return hit.Point;
        }
        if (_input != null && _input.MainCamera != null)
        {
            var ray = _input.GetTouchRay(position);
            return ray.Origin + ray.Direction * MissDistance;
        }
        return Transform.Position + Transform.Forward * MissDistance;
    }

    protected override void OnAfterFrame()
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed) return;
        if (!level.LevelFinished) _rotation.Rotate();
        if (!level.LevelStarted || level.LevelFinished || level.GamePaused) return;

        if (!_canShoot) return;
        bool holding = _input != null && _input.IsHolding();
        float realDelta = Time.RealDelta;
        // The aim is worked on the player's own point (the shown crosshair without its kick);
        // the kick then springs back on top of it, unclamped, so a kick at the rectangle's edge
        // never eats into the aim.
        var crosshair = _crosshair.Position - _kick;
        // Pointer aim places the crosshair first, so the shot goes under the pointer of this frame.
        bool pointerAim = _aimMode == AimMode.Pointer && _input != null;
        if (pointerAim) ShowCrosshair(FollowPointer(holding), realDelta);
        var shootPoint = GetShootPoint(); // a ray through the scene: only once aiming is on

        if (!pointerAim)
        {
            ShowCrosshair(holding ? Dragged(crosshair, realDelta) : Returned(crosshair, realDelta), realDelta);
        }

        if (holding && _shooting.CanShoot) _shooting.ShootAtPoint(shootPoint);
        AimModel(shootPoint, realDelta);
    }

    // The shown crosshair: the player's own point plus the kick still springing back.
    private void ShowCrosshair(Vec3 crosshair, float realDelta)
    {
        _kick *= MathF.Exp(-realDelta * _recoilReturnSpeed);
        _crosshair.Position = crosshair + _kick;
    }

    // Drag aim while held: the drag pulls the player's point along, with inertia, inside the rectangle.
    private Vec3 Dragged(Vec3 crosshair, float realDelta)
    {
        var pointer = _input!.GetTouchPosition();
        if (!_inputStarted)
        {
            _startPoint = pointer;
            _inputStarted = true;
        }
        _aimDirection += (pointer - _startPoint) * (_sensitivity * _settingsSensitivity);
        _targetPoint = _aimDirection + crosshair;
        var previous = crosshair;
        float k = MathUtil.Clamp01(realDelta * _crosshairSpeed);
        crosshair += (_targetPoint - crosshair) * k;
        crosshair = ClampPosition(crosshair);
        _aimDirection -= (crosshair - previous) * _inertion;
        _startPoint = pointer;
        return crosshair;
    }

    // Drag aim let go: the player's point drifts back to the centre.
    private Vec3 Returned(Vec3 crosshair, float realDelta)
    {
        _inputStarted = false;
        _aimDirection = Vec3.Zero;
        float k = MathUtil.Clamp01(realDelta * _crosshairReturnSpeed);
        return crosshair + (ScreenCentre - crosshair) * k;
    }

    /// <summary>
    /// Pointer aim: the player's own point is under the pointer, inside the crosshair's rectangle.
    /// The shots' kicks spring back around it as in drag aim, so under steady fire the crosshair
    /// shakes around the pointer and never creeps off it.
    /// </summary>
    private Vec3 FollowPointer(bool holding)
    {
        _inputStarted = holding;
        _aimDirection = Vec3.Zero;
        return ClampPosition(_input!.GetTouchPosition());
    }

    // The model's vertical aim and turn towards the shot.
    private void AimModel(Vec3 shootPoint, float realDelta)
    {
        var forward = Transform.Forward;
        var muzzle = _shooting.ShootPoint?.Position ?? Transform.Position;
        float vertical = MathUtil.SignedAngle(forward, shootPoint - muzzle, -Transform.Right);
        _animator?.SetFloat(VerticalAimParam, vertical, _dumping, realDelta);
        _rotation.LastAngle = -MathUtil.SignedAngle((shootPoint - Transform.Position).ExcludeY(), forward.ExcludeY(), Rotation.Up);
    }
}
