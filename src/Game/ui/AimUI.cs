using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Player;

namespace Game.UI;

/// <summary>
/// The crosshair: shown from the level's start to its end, it plays "Shoot" on every shot of the
/// player's weapon (following weapon changes) and flashes red for a moment when a hit lands on a
/// guard. The aiming moves <see cref="Crosshair"/> (screen pixels from the bottom-left); the image follows it.
/// </summary>
public sealed class AimUI : Component, ICrosshairDisplay
{
    /// <summary>Real seconds the crosshair stays red and swollen after a hit lands.</summary>
    public const float HitFlashTime = 0.15f;
    private static readonly Rgba HitColor = Rgba.FromHex("#ff3b30");

    // Authored.
    internal SceneObject? _crosshair;
    internal UIAnimator? _animator;
    internal Canvas? _canvas;
    internal float _size = 56f;

    private PlayerAimBehaviour? _aim;
    private WeaponObject? _weapon;
    private readonly SceneObject _point = new("Crosshair Point");
    private Action? _shot, _started;
    private Action<bool>? _finished;
    private Action<EntityStats>? _hit;
    private float _hitFlash;
    private UIImage? _image;
    private UIRect? _rect;

    public AimUI() => _point.Transform.Position = new Vec3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);

    public Transform Crosshair => _point.Transform;
    public SceneObject? CrosshairImage => _crosshair;
    public bool HitFlashing => _hitFlash > 0f;
    public WeaponObject? FollowedWeapon => _weapon;

    protected override void OnCreated()
    {
        _image = _crosshair?.Get<UIImage>();
        _rect = _crosshair?.Get<UIRect>();
        _shot = HandleShot;
        _aim = Scenes.Find<PlayerAimBehaviour>(includeInactive: true);
        if (_aim != null)
        {
            _aim.Shooting.OnWeaponChanged.Subscribe(HandleWeaponChange);
            if (_aim.Shooting.Weapon != null) HandleWeaponChange();
        }
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed)
        {
            level.OnLevelStarted.Subscribe(_started = HandleLevelStart);
            level.OnLevelFinished.Subscribe(_finished = HandleLevelFinish);
        }
        _hit = _ => _hitFlash = HitFlashTime;
        foreach (var enemy in Scenes.FindAll<EnemyBehaviour>(includeInactive: true)) enemy.Stats.OnDamageTaken.Subscribe(_hit);
    }

    protected override void OnDestroyed()
    {
        if (_weapon != null) _weapon.OnShoot.Unsubscribe(_shot!);
        if (_started != null) LevelManager.Instance?.OnLevelStarted.Unsubscribe(_started);
        if (_finished != null) LevelManager.Instance?.OnLevelFinished.Unsubscribe(_finished);
        _point.Destroy();
    }

    private void HandleWeaponChange()
    {
        if (_weapon != null) _weapon.OnShoot.Unsubscribe(_shot!);
        _weapon = _aim?.Shooting.Weapon;
        _weapon?.OnShoot.Subscribe(_shot!);
    }

    private void HandleShot() => _animator?.SetTrigger("Shoot");
    private void HandleLevelStart() => _crosshair?.SetActive(true);
    private void HandleLevelFinish(bool result) => _crosshair?.SetActive(false);

    protected override void OnFrame()
    {
        _hitFlash = MathF.Max(0f, _hitFlash - Time.RealDelta);
        if (_rect == null) return;
        float scale = _canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;
        var p = _point.Transform.Position;
        _rect.AnchoredPosition = new Vec2(p.X, p.Y) / scale;
        float f = _hitFlash / HitFlashTime;
        _rect.Size = new Vec2(_size * (1f + 0.3f * f));
        if (_image != null) _image.Color = Rgba.Lerp(Rgba.White, HitColor, f);
    }
}
