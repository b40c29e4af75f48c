namespace Engine;

/// <summary>The stages of a virtual camera's pipeline, in the order they run each frame.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (follows a target with an offset and damping).</summary>
    Body,
    /// <summary>Turns the camera (looks at a target, composes it on screen).</summary>
    Aim,
    /// <summary>Adds procedural shake on top of the raw placement.</summary>
    Noise,
    /// <summary>Settles the state: orientation normalised, field of view kept in range, broken numbers rejected.</summary>
    Finalize,
}

/// <summary>The lens of a camera state. Only the vertical field of view reaches the real camera today.</summary>
public struct CameraLens
{
    /// <summary>Vertical field of view in degrees, kept within 1..179 by the finalize stage.</summary>
    public float FieldOfView;

    public CameraLens(float fieldOfView) => FieldOfView = fieldOfView;

    public static CameraLens Default => new(60f);
}

/// <summary>
/// What a virtual camera computes each frame. Body and aim write the raw placement
/// (<see cref="Position"/>, <see cref="RawOrientation"/>); noise and impulses write the
/// corrections, which sit on top of the raw placement so that an extension can level or
/// turn the raw view without fighting the shake. The real camera is placed at
/// <see cref="FinalPosition"/> / <see cref="FinalOrientation"/>.
/// </summary>
public struct CameraState
{
    public Vec3 Position;
    public Quat RawOrientation;
    /// <summary>World-space offset added to <see cref="Position"/>.</summary>
    public Vec3 PositionCorrection;
    /// <summary>Rotation applied in the camera's own axes after <see cref="RawOrientation"/>.</summary>
    public Quat OrientationCorrection;
    public CameraLens Lens;

    public CameraState(Vec3 position, Quat orientation, CameraLens lens)
    {
        Position = position;
        RawOrientation = orientation;
        PositionCorrection = Vec3.Zero;
        OrientationCorrection = Quat.Identity;
        Lens = lens;
    }

    public readonly Vec3 FinalPosition => Position + PositionCorrection;
    public readonly Quat FinalOrientation => Quat.Normalize(RawOrientation * OrientationCorrection);
    public readonly Vec3 Forward => Vec3.Transform(Rotation.Forward, FinalOrientation);

    /// <summary>True when every number in the state is finite and the rotations are usable.</summary>
    public readonly bool IsValid =>
        MathUtil.IsFinite(Position) && MathUtil.IsFinite(PositionCorrection) && MathUtil.IsFinite(RawOrientation) && MathUtil.IsFinite(OrientationCorrection)
        && RawOrientation.LengthSquared() > 1e-12f && OrientationCorrection.LengthSquared() > 1e-12f
        && float.IsFinite(Lens.FieldOfView);

    /// <summary>
    /// The state between two others: final placements are interpolated (position linearly,
    /// orientation spherically), the result carries no corrections.
    /// </summary>
    public static CameraState Blend(in CameraState from, in CameraState to, float t)
    {
        t = MathUtil.Clamp01(t);
        return new CameraState(
            Vec3.Lerp(from.FinalPosition, to.FinalPosition, t),
            Quat.Normalize(Quat.Slerp(from.FinalOrientation, to.FinalOrientation, t)),
            new CameraLens(MathUtil.LerpUnclamped(from.Lens.FieldOfView, to.Lens.FieldOfView, t)));
    }
}
