using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Sounds;

/// <summary>The level's end: the victory jingle when it was completed, the defeat jingle when it failed.</summary>
public sealed class AudioLevelSounds : Component
{
    internal AudioClip? _victorySound;
    internal AudioClip? _loseSound;
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        LevelEnd.Subscribe(HandleLevelFinished, nameof(AudioLevelSounds));
    }

    protected override void OnDestroyed() => LevelEnd.Unsubscribe(HandleLevelFinished);

    private void HandleLevelFinished(bool result)
    {
        if (_source == null) return;
        _source.Clip = result ? _victorySound : _loseSound;
        _source.Play();
    }
}
