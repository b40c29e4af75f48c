using Engine;

// Hits, headshots and explosions all shake the camera, so the shake keeps the combat namespace
// they call it from; it lives with the camera rig pieces it drives.
namespace Game.Combat;

/// <summary>
/// The scene's camera shake. Each <see cref="Shake"/> makes the camera rig emit one camera impulse
/// of that strength (felt by every virtual camera with an impulse listener) and is reported on
/// <see cref="OnImpulse"/>; the recent strengths are kept in <see cref="Impulses"/> for headless runs.
/// </summary>
public sealed class CameraShake : Component
{
    public static CameraShake? Instance { get; private set; }

    public readonly Signal<float> OnImpulse = new();
    private readonly List<float> _impulses = new(MaxKept);

    private const int MaxKept = 256;

    /// <summary>The shape of one impulse (authored; the rig's default kick unless set).</summary>
    public ImpulseShape Shape { get; set; } = ImpulseShape.Default;

    /// <summary>The impulses asked for since creation (the last 256), oldest first.</summary>
    public IReadOnlyList<float> Impulses => _impulses;

    protected override void OnCreated() => Instance = this;

    public void Shake(float strength)
    {
        if (_impulses.Count == MaxKept) _impulses.RemoveAt(0);
        _impulses.Add(strength);
        CameraImpulses.Emit(Shape, strength);
        OnImpulse.Invoke(strength);
    }
}
