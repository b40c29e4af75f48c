using Engine;
using Game.Combat;
using Game.Pooling;

namespace Game.World;

/// <summary>Switches a list of objects on a while (scaled seconds) after it is asked, or after each enable.</summary>
public sealed class EnablingDelayed : Component
{
    // Authored.
    internal List<SceneObject?> _objectsToEnable = new();
    internal float _time = 1f;
    internal bool _triggerOnEnable;

    private readonly DelayedCall _enabling;

    public EnablingDelayed() => _enabling = new DelayedCall(this, EnableNow);

    protected override void OnEnabled()
    {
        if (_triggerOnEnable) _enabling.Start(_time);
    }

    /// <summary>Starts the delay; each call runs its own.</summary>
    public void EnableObjects() => _enabling.Start(_time);

    private void EnableNow()
    {
        for (int i = 0; i < _objectsToEnable.Count; i++) _objectsToEnable[i]?.SetActive(true);
    }
}
