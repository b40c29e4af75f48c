using Engine;

namespace Game.Core;

/// <summary>
/// The engine's capsule controller on this object as the game's character mover: what the
/// movement utilities (<see cref="CharacterControllerExtensions"/>) step towards their points.
/// </summary>
public sealed class CharacterMover : Component, ICharacterMover
{
    private CapsuleController? _capsule;

    /// <summary>What the last move touched (sides, below, above).</summary>
    public MoveCollisions LastCollisions => _capsule?.LastCollisions ?? MoveCollisions.None;

    protected override void OnCreated()
    {
        _capsule = Get<CapsuleController>();
        if (_capsule == null) Log.Warning($"Character mover on '{Name}' has no capsule controller; it will not move.");
    }

    public void Move(Vec3 motion) => (_capsule ??= Get<CapsuleController>())?.Move(motion);
}
