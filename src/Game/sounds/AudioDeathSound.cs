using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

/// <summary>
/// An enemy's voice: a hit sound on every damage, then on death the death sound, or the headshot
/// sound when the killing blow was the headshot kill (damage above 900). A killing hit plays the
/// hit sound and, in the same moment, replaces it with the death sound.
/// </summary>
public sealed class AudioDeathSound : CharacterSounds
{
    /// <summary>Damage above this is the headshot kill blow (999).</summary>
    public const float HeadshotDamage = 900f;

    internal AudioClip? _deathSound;
    internal AudioClip? _headshotSound;
    internal AudioClip? _hitSound;
    internal float _hitVolume = 1f;
    internal float _headshotVolume = 1f;
    internal float _deathVolume = 1f;

    protected override void HandleDamage(EntityStats stats) => Play(_hitSound, _hitVolume);

    protected override void HandleDeath(EntityStats stats)
    {
        bool headshot = stats.LastAttack.Damage > HeadshotDamage;
        Play(headshot ? _headshotSound : _deathSound, headshot ? _headshotVolume : _deathVolume);
    }
}
