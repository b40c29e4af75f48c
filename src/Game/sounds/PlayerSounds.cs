using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

/// <summary>
/// The player's voice: a hit sound on every damage (the shield's when the armour above the
/// maximum took the whole hit, the health one otherwise), and the death sound.
/// </summary>
public sealed class PlayerSounds : CharacterSounds
{
    internal AudioClip? _deathSound;
    internal AudioClip? _hitHelathSound;
    internal AudioClip? _hitShieldSound;
    internal float _deathVolume = 1f;
    internal float _hitVolume = 1f;

    protected override void HandleDamage(EntityStats stats) =>
        Play(stats.CurrentHealth >= stats.MaxHealth ? _hitShieldSound : _hitHelathSound, _hitVolume);

    protected override void HandleDeath(EntityStats stats) => Play(_deathSound, _deathVolume);
}
