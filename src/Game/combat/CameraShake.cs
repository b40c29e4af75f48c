using Engine;

namespace Game.Combat;

/// <summary>
/// The scene's camera shake. Each <see cref="Shake"/> is one camera impulse of that strength:
/// the camera rig listens to <see cref="OnImpulse"/> and emits it. Impulses are also kept in
/// <see cref="Impulses"/> so that headless runs can see them.
/// </summary>
public sealed class CameraShake : Component
{
    public static CameraShake? Instance { get; private set; }

    public readonly Signal<float> OnImpulse = new();
    private readonly List<float> _impulses = new(16);

    private const int MaxKept = 256;

    /// <summary>The impulses asked for since creation (the last 256), oldest first.</summary>
    public IReadOnlyList<float> Impulses => _impulses;

    protected override void OnCreated() => Instance = this;

    public void Shake(float strength)
    {
        if (_impulses.Count == MaxKept) _impulses.RemoveAt(0);
        _impulses.Add(strength);
        OnImpulse.Invoke(strength);
    }
}
