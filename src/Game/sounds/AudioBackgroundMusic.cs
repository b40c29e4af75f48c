using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Sounds;

/// <summary>The level's music: its own source plays the loop, and stops when the level ends either way.</summary>
public sealed class AudioBackgroundMusic : Component
{
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        LevelEnd.Subscribe(HandleLevelFinished, nameof(AudioBackgroundMusic));
    }

    protected override void OnDestroyed() => LevelEnd.Unsubscribe(HandleLevelFinished);

    private void HandleLevelFinished(bool result) => _source?.Stop();
}
