using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

/// <summary>
/// A breakable object's sound: when it breaks, this component's object is first set free of its
/// parent (so the sound outlives the broken object), then the sound plays, as a one-shot or as the
/// source's clip. A second break plays it again.
/// </summary>
public sealed class AudioDestroyableObject : Component
{
    internal AudioClip? _destroySound;
    internal AudioSource? _source;
    internal bool _playOneShot;
    internal DestroyableObject? _destroyable;

    protected override void OnCreated()
    {
        _destroyable = Object.Get<DestroyableObject>();
        _destroyable?.OnDestroyed.Subscribe(HandleDestroyed);
        if (_destroyable != null) Object.Scene.ReserveRoots(1);
    }

    protected override void OnDestroyed() => _destroyable?.OnDestroyed.Unsubscribe(HandleDestroyed);

    private void HandleDestroyed()
    {
        Object.Detach();
        if (_source == null) return;
        if (_playOneShot) _source.PlayOneShot(_destroySound);
        else
        {
            _source.Clip = _destroySound;
            _source.Play();
        }
    }
}
