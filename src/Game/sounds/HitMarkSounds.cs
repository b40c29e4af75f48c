using Engine;
using Game.Combat;

namespace Game.Sounds;

/// <summary>
/// The crosshair's hit marks, heard: a dry tick for a hit, a bright ping for the boss's weak
/// spot, a two-note knock for a kill. Not spatial: they are the player's own feedback. One
/// sound a frame at most, the strongest mark's: a shotgun's pellets landing together tick once.
/// </summary>
public sealed class HitMarkSounds : Component
{
    internal AudioClip? _hitSound, _weakSpotSound, _killSound;
    internal AudioSource? _source;

    private Action<HitMark>? _landed;
    private long _heardFrame = -1;
    private HitMark _heard;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        HitMarks.OnLanded.Subscribe(_landed = HandleLanded);
    }

    protected override void OnDestroyed()
    {
        if (_landed != null) HitMarks.OnLanded.Unsubscribe(_landed);
    }

    private void HandleLanded(HitMark mark)
    {
        if (_heardFrame == Time.FrameCount && mark <= _heard) return;
        _heardFrame = Time.FrameCount;
        _heard = mark;
        var (clip, volume) = mark switch
        {
            HitMark.Kill => (_killSound, 0.9f),
            HitMark.WeakSpot => (_weakSpotSound, 0.8f),
            _ => (_hitSound, 0.45f),
        };
        _source?.PlayOneShot(clip, volume);
    }
}
