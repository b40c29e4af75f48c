using Engine;

namespace Game.Player;

/// <summary>Removes roll from its virtual camera's view after the chosen stage: the horizon stays level.</summary>
public sealed class LockZRotationExtension : CameraExtension
{
    public LockZRotationExtension() => ApplyAfter = CameraStage.Body;

    protected override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var e = Rotation.ToEuler(state.RawOrientation);
        state.RawOrientation = Rotation.Euler(e.X, e.Y, 0f);
    }
}
