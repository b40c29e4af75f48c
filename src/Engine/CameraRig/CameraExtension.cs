namespace Engine;

/// <summary>
/// A pipeline extension: a component on a virtual camera's scene object that may adjust the
/// camera's state. The rig calls <see cref="AfterStage"/> after every stage of that camera's
/// pipeline while the camera is in use; the default acts (through <see cref="Apply"/>) only
/// after the stage named by <see cref="ApplyAfter"/>. Extensions after the same stage run in the
/// order they were added to the object. Disabled extensions are skipped.
/// </summary>
public abstract class CameraExtension : Component
{
    /// <summary>The stage after which <see cref="Apply"/> runs.</summary>
    public CameraStage ApplyAfter { get; set; } = CameraStage.Body;

    /// <summary>Called after each stage with the state so far; override to act after several stages.</summary>
    public virtual void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == ApplyAfter) Apply(camera, ref state, deltaTime);
    }

    /// <summary>Adjusts the state after the <see cref="ApplyAfter"/> stage.</summary>
    protected virtual void Apply(VirtualCamera camera, ref CameraState state, float deltaTime) { }
}
