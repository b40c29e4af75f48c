using System.Collections;
using Engine;
using Game.Core;

namespace Game.Level;

/// <summary>
/// The helicopter the player hangs from: when the level starts it fires its "Start" animation
/// (the rotor spins up) and eases its sound to the target volume at <c>_volumeSpeed</c> per scaled second.
/// </summary>
public sealed class HelicopterBehaviour : Component
{
    public const string StartTrigger = "Start";
    private static readonly int StartId = Animator.ParameterId(StartTrigger);

    // Authored.
    internal Animator? _animator;
    internal float _targetVolume = 0.5f;
    internal float _volumeSpeed = 1f;

    private AudioSource? _source;

    /// <summary>The helicopter's sound (the audio side feeds it its clip).</summary>
    public AudioSource? Source => _source;

    protected override void OnCreated()
    {
        _source = Get<AudioSource>();
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelStarted.Subscribe(HandleLevelStart);
        else Log.Warning("Level manager is missing for the helicopter!");
    }

    protected override void OnDestroyed()
    {
        var level = LevelManager.Instance;
        level?.OnLevelStarted.Unsubscribe(HandleLevelStart);
    }

    private void HandleLevelStart()
    {
        _animator?.SetTrigger(StartId);
        if (Object.ActiveInHierarchy) StartRoutine(ChangingVolume());
    }

    private IEnumerator ChangingVolume()
    {
        if (_source == null) yield break;
        float v = _source.Volume;
        while (v != _targetVolume)
        {
            v = MathUtil.MoveTowards(v, _targetVolume, Time.Delta * _volumeSpeed);
            _source.Volume = v;
            yield return null;
        }
    }
}
