using Engine;

namespace Game.Level;

/// <summary>
/// The circle a floor is travelled along: centred on this object's world position, lying in its
/// local horizontal plane (local x and z). Path time is the fraction of a full turn: 0 on the local
/// +x axis, growing towards local +z. All arithmetic stays in 32-bit floats with these constants.
/// </summary>
public sealed class CirclePath : Component
{
    private const float TwoPi = 6.2831855f;
    private const float Pi = 3.1415927f;
    private const float DegToRad = 0.017453292f;

    /// <summary>Authored radius; must be positive.</summary>
    public float Radius = 1f;

    public float PathLength => Radius * TwoPi;

    public Vec3 GetPointAtTime(float time) =>
        GetPointAtTime(time, Radius, Transform.Position, Transform.WorldRotation);

    /// <summary>The path time after travelling <paramref name="distance"/> from path time 0; wraps every turn, negative distances run back from 1.</summary>
    public float GetTimeAtDistance(float distance)
    {
        float d = distance % (Radius * TwoPi); // remainder keeps the dividend's sign
        float a = d * 180f / (Radius * Pi);
        if (d >= 0f) return MathUtil.InverseLerp(0f, 360f, a);
        return MathUtil.InverseLerp(360f, 0f, MathF.Abs(a));
    }

    public Vec3 GetPointAtDistance(float distance) => GetPointAtTime(GetTimeAtDistance(distance));

    /// <summary>A point on a circle given by value: centre <paramref name="startPosition"/>, plane from <paramref name="rotation"/>.</summary>
    public static Vec3 GetPointAtTime(float time, float radius, Vec3 startPosition, Quat rotation)
    {
        float theta = time * DegToRad * 360f;
        var local = new Vec3(radius * MathF.Cos(theta), 0f, radius * MathF.Sin(theta));
        return startPosition + Vec3.Transform(local, rotation);
    }

    /// <summary>
    /// A point on a circle between two circles at blend progress <paramref name="time"/>: it leaves
    /// <paramref name="first"/> at path time <paramref name="lastTime"/> and arrives on
    /// <paramref name="second"/> at path time 0. The second circle's angles are brought into
    /// (−360, 0], so a turned second circle makes the plane turn the long way round.
    /// </summary>
    public static Vec3 GetBlendPoint(CirclePath first, CirclePath second, float time, float lastTime)
    {
        float c = MathUtil.Clamp01(time);
        float radius = MathUtil.Lerp(first.Radius, second.Radius, time);
        var p1 = first.Transform.Position;
        var centre = p1 + (second.Transform.Position - p1) * c;
        var e1 = first.Transform.EulerAngles;
        var e2 = second.Transform.EulerAngles;
        e2 = new Vec3(ToNegativeRange(e2.X), ToNegativeRange(e2.Y), ToNegativeRange(e2.Z));
        var angles = new Vec3(e1.X + (e2.X - e1.X) * c, e1.Y + (e2.Y - e1.Y) * c, e1.Z + (e2.Z - e1.Z) * c);
        float pathTime = MathUtil.Lerp(lastTime, 0f, time);
        return GetPointAtTime(pathTime, radius, centre, Rotation.Euler(angles));
    }

    private static float ToNegativeRange(float a) => (a % 360f - 360f) % 360f;
}
