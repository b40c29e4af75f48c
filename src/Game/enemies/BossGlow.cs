using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Enemies;

/// <summary>
/// A pulsing glow on one renderer: while enabled, its "_GlowPower" swings 0 → 2 → 0, one swing
/// per 2 / speed seconds of game time; disabled, it rests at the start value.
/// </summary>
public sealed class BossGlow : Component
{
    public const string GlowPowerProperty = "_GlowPower";

    // Authored.
    internal Renderer? _renderer;
    internal float _glowSpeed = 1f;
    internal float _glowStartValue = 2f;

    private PropertyBlock? _propertyBlock;
    private float _glowValue;
    private bool _enableGlow;

    public bool IsGlowing => _enableGlow;
    /// <summary>The last value written (the start value until then).</summary>
    public float GlowValue => _glowValue;

    protected override void OnCreated()
    {
        _glowValue = _glowStartValue;
        // Made with the boss, not at the first glow of the fight.
        _propertyBlock = new PropertyBlock();
    }

    public void EnableGlow() => _enableGlow = true;

    public void DisableGlow()
    {
        _enableGlow = false;
        SetGlowValue(_glowStartValue);
    }

    public void SetGlowValue(float val)
    {
        if (_renderer == null || _renderer.IsDestroyed) return;
        _propertyBlock ??= new PropertyBlock();
        _renderer.GetPropertyBlock(_propertyBlock);
        _propertyBlock.SetFloat(GlowPowerProperty, val);
        _renderer.SetPropertyBlock(_propertyBlock);
    }

    protected override void OnFrame()
    {
        if (!_enableGlow) return;
        _glowValue = MathUtil.Lerp(0f, 2f, Triangle(Time.SinceStart * _glowSpeed));
        SetGlowValue(_glowValue);
    }

    // 0 → 1 → 0 over every two units of x (x of 0 or more).
    internal static float Triangle(float x)
    {
        float t = x % 2f;
        return t <= 1f ? t : 2f - t;
    }
}
