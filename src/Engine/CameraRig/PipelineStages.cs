namespace Engine;

/// <summary>
/// One stage of a virtual camera's pipeline. A stage object belongs to one virtual camera
/// (it keeps that camera's damping memory). <paramref name="snap"/> in <see cref="Apply"/> is true
/// on the first frame the camera computes after a pause (just activated, or unused for a
/// frame): damped stages then jump straight to their goal instead of gliding from a stale place.
/// </summary>
public abstract class CameraPipelineStage
{
    public abstract CameraStage Stage { get; }
    protected internal abstract void Apply(VirtualCamera camera, ref CameraState state, float deltaTime, bool snap);

    /// <summary>The fraction of the way to close this frame for a damping time of <paramref name="damping"/> seconds (about 99% in that time).</summary>
    public static float DampFactor(float damping, float deltaTime)
    {
        if (!(damping > 0f)) return 1f;
        if (!(deltaTime > 0f)) return 0f;
        return 1f - MathF.Exp(-4.605f * deltaTime / damping);
    }
}

/// <summary>A stage that places the camera.</summary>
public abstract class CameraBody : CameraPipelineStage
{
    public sealed override CameraStage Stage => CameraStage.Body;
}

/// <summary>A stage that turns the camera.</summary>
public abstract class CameraAim : CameraPipelineStage
{
    public sealed override CameraStage Stage => CameraStage.Aim;
}

/// <summary>A stage that shakes the camera through the state's corrections.</summary>
public abstract class CameraNoise : CameraPipelineStage
{
    public sealed override CameraStage Stage => CameraStage.Noise;
}

/// <summary>In which axes a <see cref="FollowBody"/> offset (and its damping) is measured.</summary>
public enum FollowSpace
{
    /// <summary>World axes.</summary>
    World,
    /// <summary>The follow target's own axes: the camera turns with the target.</summary>
    Target,
    /// <summary>The target's heading only (its yaw): the camera turns with the target but never tilts with it.</summary>
    TargetHeading,
}

/// <summary>
/// Body: keeps the camera at <see cref="Offset"/> from the virtual camera's follow target.
/// <see cref="Damping"/> is a time in seconds per axis of <see cref="Space"/> (0 follows rigidly).
/// Without a follow target the camera stays at its own object's placement.
/// </summary>
public sealed class FollowBody : CameraBody
{
    public Vec3 Offset { get; set; } = new(0f, 2f, -4f);
    public FollowSpace Space { get; set; } = FollowSpace.Target;
    public Vec3 Damping { get; set; }

    private Vec3 _position;

    protected internal override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime, bool snap)
    {
        var target = camera.Follow;
        if (target == null) return;
        var space = SpaceRotation(target);
        var goal = target.Position + Vec3.Transform(Offset, space);
        if (snap || Damping == Vec3.Zero)
        {
            _position = goal;
        }
        else
        {
            var inverse = Quat.Inverse(space);
            var local = Vec3.Transform(goal - _position, inverse);
            local.X *= DampFactor(Damping.X, deltaTime);
            local.Y *= DampFactor(Damping.Y, deltaTime);
            local.Z *= DampFactor(Damping.Z, deltaTime);
            _position += Vec3.Transform(local, space);
        }
        state.Position = _position;
    }

    private Quat SpaceRotation(Transform target)
    {
        switch (Space)
        {
            case FollowSpace.Target: return target.WorldRotation;
            case FollowSpace.TargetHeading:
                var f = target.Forward;
                f.Y = 0f;
                return f.LengthSquared() < 1e-10f ? Quat.Identity : Rotation.LookRotation(f);
            default: return Quat.Identity;
        }
    }
}

/// <summary>
/// Aim: turns the camera towards the virtual camera's look target (plus <see cref="TargetOffset"/>
/// in world axes) so that the target sits at <see cref="ScreenPosition"/> (viewport 0..1 from the
/// bottom-left; the centre by default). <see cref="Damping"/> is a turning time in seconds
/// (0 turns at once). Without a look target the orientation is left as the body gave it.
/// </summary>
public sealed class LookAtAim : CameraAim
{
    public Vec3 TargetOffset { get; set; }
    public Vec2 ScreenPosition { get; set; } = new(0.5f, 0.5f);
    public float Damping { get; set; }

    private Quat _orientation = Quat.Identity;

    protected internal override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime, bool snap)
    {
        var target = camera.LookAt;
        if (target == null) return;
        var toTarget = target.Position + TargetOffset - state.Position;
        if (toTarget.LengthSquared() < 1e-8f) return;
        var goal = Rotation.LookRotation(toTarget, Rotation.Up);

        var sx = MathUtil.Clamp(ScreenPosition.X, 0.01f, 0.99f) - 0.5f;
        var sy = MathUtil.Clamp(ScreenPosition.Y, 0.01f, 0.99f) - 0.5f;
        if (sx != 0f || sy != 0f)
        {
            // Turning right moves the target left on screen, looking down moves it up.
            float tanHalf = MathF.Tan(state.Lens.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
            float yaw = -MathF.Atan(2f * sx * tanHalf * aspect) * MathUtil.Rad2Deg;
            float pitch = MathF.Atan(2f * sy * tanHalf) * MathUtil.Rad2Deg;
            goal = Quat.Normalize(goal * Rotation.Euler(pitch, yaw, 0f));
        }

        _orientation = snap || !(Damping > 0f)
            ? goal
            : Quat.Normalize(Quat.Slerp(_orientation, goal, DampFactor(Damping, deltaTime)));
        state.RawOrientation = _orientation;
    }
}

/// <summary>One wave of a noise channel: how fast (cycles per second, roughly) and how far (units or degrees).</summary>
public readonly record struct NoiseWave(float Frequency, float Amplitude);

/// <summary>
/// The authored character of a shake: waves per channel. Positions are in units along the
/// camera's own axes, rotations in degrees (pitch about its right axis, yaw about its up axis,
/// roll about its forward axis).
/// </summary>
public sealed class NoiseProfile
{
    public NoiseWave[] PositionX { get; set; } = Array.Empty<NoiseWave>();
    public NoiseWave[] PositionY { get; set; } = Array.Empty<NoiseWave>();
    public NoiseWave[] PositionZ { get; set; } = Array.Empty<NoiseWave>();
    public NoiseWave[] Pitch { get; set; } = Array.Empty<NoiseWave>();
    public NoiseWave[] Yaw { get; set; } = Array.Empty<NoiseWave>();
    public NoiseWave[] Roll { get; set; } = Array.Empty<NoiseWave>();

    /// <summary>A slow hand-held sway: a few hundredths of a degree up to half a degree.</summary>
    public static NoiseProfile Handheld() => new()
    {
        PositionX = new[] { new NoiseWave(0.3f, 0.01f) },
        PositionY = new[] { new NoiseWave(0.25f, 0.01f) },
        Pitch = new[] { new NoiseWave(0.2f, 0.4f), new NoiseWave(0.9f, 0.08f) },
        Yaw = new[] { new NoiseWave(0.15f, 0.5f), new NoiseWave(0.8f, 0.08f) },
        Roll = new[] { new NoiseWave(0.1f, 0.2f) },
    };

    /// <summary>A fast rattle, for engines and rumbles.</summary>
    public static NoiseProfile Rattle() => new()
    {
        PositionX = new[] { new NoiseWave(8f, 0.02f) },
        PositionY = new[] { new NoiseWave(9f, 0.03f) },
        Pitch = new[] { new NoiseWave(7f, 0.4f) },
        Yaw = new[] { new NoiseWave(6f, 0.4f) },
        Roll = new[] { new NoiseWave(5f, 0.2f) },
    };
}

/// <summary>
/// Noise: smooth procedural shake from a <see cref="NoiseProfile"/>, scaled by
/// <see cref="AmplitudeGain"/> (0 switches it off) and sped up by <see cref="FrequencyGain"/>.
/// It writes only the state's corrections, never the raw placement.
/// </summary>
public sealed class ProfileNoise : CameraNoise
{
    private static int _nextSeed = 1;

    public NoiseProfile? Profile { get; set; }
    public float AmplitudeGain { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Cameras with different seeds shake differently.</summary>
    public int Seed { get; set; } = _nextSeed++;

    private double _time;

    protected internal override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime, bool snap)
    {
        if (deltaTime > 0f) _time += deltaTime * Math.Max(0f, FrequencyGain);
        var p = Profile;
        if (p == null || AmplitudeGain == 0f) return;
        var offset = new Vec3(Channel(p.PositionX, 0), Channel(p.PositionY, 1), Channel(p.PositionZ, 2)) * AmplitudeGain;
        float pitch = Channel(p.Pitch, 3) * AmplitudeGain;
        float yaw = Channel(p.Yaw, 4) * AmplitudeGain;
        float roll = Channel(p.Roll, 5) * AmplitudeGain;
        state.PositionCorrection += Vec3.Transform(offset, state.RawOrientation);
        state.OrientationCorrection = Quat.Normalize(state.OrientationCorrection * Rotation.Euler(pitch, yaw, roll));
    }

    private float Channel(NoiseWave[] waves, int channel)
    {
        float sum = 0f;
        for (int i = 0; i < waves.Length; i++)
        {
            var w = waves[i];
            // A fractional start keeps the sample off the lattice points, where the noise is zero.
            sum += w.Amplitude * GradientNoise.Sample(_time * w.Frequency + 0.37 + 17.1 * i, Seed * 31 + channel * 7 + i);
        }
        return sum;
    }
}
