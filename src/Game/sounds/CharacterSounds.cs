using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

/// <summary>A character's voice: reacts to its stats' damage and death through its own source.</summary>
public abstract class CharacterSounds : Component
{
    internal EntityStats? _stats;
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        _stats ??= Object.Get<EntityStats>();
        if (_stats == null) return;
        _stats.OnDied.Subscribe(HandleDeath);
        _stats.OnDamageTaken.Subscribe(HandleDamage);
    }

    protected override void OnDestroyed()
    {
        if (_stats == null) return;
        _stats.OnDied.Unsubscribe(HandleDeath);
        _stats.OnDamageTaken.Unsubscribe(HandleDamage);
    }

    protected abstract void HandleDamage(EntityStats stats);
    protected abstract void HandleDeath(EntityStats stats);

    /// <summary>Sets the source's volume and clip and plays it from the start.</summary>
    protected void Play(AudioClip? clip, float volume)
    {
        if (_source == null) return;
        _source.Volume = volume;
        _source.Clip = clip;
        _source.Play();
    }
}
