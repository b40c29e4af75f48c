namespace Engine;

/// <summary>
/// The shape of one camera impulse: a kick along <see cref="Direction"/> (units per unit of
/// strength, in the listening camera's own axes: +x right, +y up, +z forward) that shakes at
/// about <see cref="Frequency"/> cycles per second and dies away over <see cref="Duration"/> seconds.
/// </summary>
public readonly record struct ImpulseShape(Vec3 Direction, float Duration, float Frequency)
{
    /// <summary>Mostly vertical, 0.2 units per unit of strength, 15 Hz, half a second.</summary>
    public static readonly ImpulseShape Default = new(new Vec3(0.1f, 0.2f, 0f), 0.5f, 15f);
}

/// <summary>
/// The impulses in flight. They run on scaled time (a paused game holds the shake, slow motion
/// slows it) and are the same for every listener, so two cameras blending shake together.
/// </summary>
public static class CameraImpulses
{
    private struct Impulse
    {
        public ImpulseShape Shape;
        public float Strength;
        public double Start;
        public int Seed;
    }

    private static readonly List<Impulse> Active = new(16);
    private static int _seed;

    /// <summary>Impulses that have not died away yet.</summary>
    public static int ActiveCount => Active.Count;

    /// <summary>Starts one impulse now. Zero, negative or broken strengths and durations do nothing.</summary>
    public static void Emit(in ImpulseShape shape, float strength)
    {
        if (!(strength > 0f) || !float.IsFinite(strength) || !(shape.Duration > 0f) || !float.IsFinite(shape.Duration)) return;
        Active.Add(new Impulse { Shape = shape, Strength = strength, Start = Time.SinceStartPrecise, Seed = ++_seed });
    }

    /// <summary>The summed displacement of every impulse at this moment, in camera axes.</summary>
    public static Vec3 Displacement()
    {
        double now = Time.SinceStartPrecise;
        var sum = Vec3.Zero;
        for (int i = 0; i < Active.Count; i++) sum += Evaluate(Active[i], now);
        return sum;
    }

    private static Vec3 Evaluate(in Impulse p, double now)
    {
        float t = (float)(now - p.Start);
        float d = p.Shape.Duration;
        if (t < 0f || t >= d) return Vec3.Zero;
        float fade = 1f - t / d;
        float envelope = p.Strength * fade * fade;
        double phase = t * (double)p.Shape.Frequency;
        // A kick along the direction that swings back and forth, roughened by a little noise on every axis.
        float swing = MathF.Cos((float)(phase * 2.0 * Math.PI));
        var dir = p.Shape.Direction;
        float rough = 0.35f * dir.Length();
        var jitter = new Vec3(
            GradientNoise.Sample(phase + 0.31, p.Seed * 3),
            GradientNoise.Sample(phase + 0.57, p.Seed * 3 + 1),
            GradientNoise.Sample(phase + 0.73, p.Seed * 3 + 2));
        return (dir * swing + jitter * rough) * envelope;
    }

    internal static void DropSpent()
    {
        double now = Time.SinceStartPrecise;
        for (int i = Active.Count - 1; i >= 0; i--)
            if (now - Active[i].Start >= Active[i].Shape.Duration) Active.RemoveAt(i);
    }

    internal static void Clear()
    {
        Active.Clear();
        _seed = 0;
    }
}

/// <summary>Emits camera impulses: put one in the scene and call <see cref="Emit"/> with a strength.</summary>
public sealed class ImpulseSource : Component
{
    public ImpulseShape Shape { get; set; } = ImpulseShape.Default;

    /// <summary>Starts one impulse of <paramref name="strength"/> (1 is a strong knock).</summary>
    public void Emit(float strength) => CameraImpulses.Emit(Shape, strength);
}

/// <summary>
/// Lets its virtual camera feel camera impulses: the impulses' displacement, times
/// <see cref="Gain"/>, moves the camera along its own axes, and turns it by
/// <see cref="RotationGain"/> degrees per unit (vertical kicks pitch it, sideways kicks yaw it,
/// forward kicks roll it a little). It writes the corrections only.
/// </summary>
public sealed class ImpulseListener : CameraExtension
{
    public float Gain { get; set; } = 1f;
    public float RotationGain { get; set; } = 5f;

    public ImpulseListener() => ApplyAfter = CameraStage.Noise;

    protected override void Apply(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        if (CameraImpulses.ActiveCount == 0) return;
        var d = CameraImpulses.Displacement();
        if (d == Vec3.Zero) return;
        state.PositionCorrection += Vec3.Transform(d * Gain, state.RawOrientation);
        if (RotationGain != 0f)
        {
            var turn = Rotation.Euler(-d.Y * RotationGain, d.X * RotationGain, d.Z * RotationGain * 0.5f);
            state.OrientationCorrection = Quat.Normalize(state.OrientationCorrection * turn);
        }
    }
}
