using Engine;

namespace Game.Player;

/// <summary>Copies another camera's field of view onto the camera on this object, every physics step.</summary>
public sealed class CameraInherit : Component
{
    // Authored.
    internal Camera? _target;

    private Camera? _source;

    protected override void OnCreated()
    {
        _source = Get<Camera>();
        if (_source == null) Log.Warning($"CameraInherit on '{Name}' has no camera to copy into.");
    }

    protected override void OnPhysicsStep()
    {
        if (_source != null && _target != null) _source.FieldOfView = _target.FieldOfView;
    }
}
