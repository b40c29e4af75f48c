using Engine;

namespace Game.Player;

/// <summary>The pointer as the player's finger: where it is, whether it is down, the camera ray through a screen point.</summary>
public sealed class PlayerInput : Component
{
    private Camera? _camera;

    protected override void OnCreated() => _camera = Camera.Main;

    /// <summary>The pointer's screen position in pixels from the bottom-left (z = 0).</summary>
    public Vec3 GetTouchPosition() => new(Pointer.Position.X, Pointer.Position.Y, 0f);

    /// <summary>The main camera's ray through a screen position (pixels from the bottom-left).</summary>
    public Ray GetTouchRay(Vec3 position)
    {
        var camera = MainCamera;
        return camera != null ? camera.ScreenPointToRay(position) : new Ray(Vec3.Zero, Rotation.Forward);
    }

    /// <summary>The primary button (a finger on a touch screen) is down.</summary>
    public bool IsHolding() => Pointer.IsDown;

    internal Camera? MainCamera => _camera ??= Camera.Main;
}
