namespace Engine;

/// <summary>
/// Rotations in the game's left-handed world (+x right, +y up, +z forward).
/// Euler angles are degrees applied roll (z), then pitch (x), then yaw (y);
/// a positive yaw turns forward towards +x (to the right), a positive pitch looks down.
/// </summary>
public static class Rotation
{
    public static readonly Vec3 Forward = new(0, 0, 1);
    public static readonly Vec3 Up = new(0, 1, 0);
    public static readonly Vec3 Right = new(1, 0, 0);

    /// <summary>The rotation of Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public static Quat Euler(float pitch, float yaw, float roll)
    {
        var qx = Quat.CreateFromAxisAngle(Right, pitch * MathUtil.Deg2Rad);
        var qy = Quat.CreateFromAxisAngle(Up, yaw * MathUtil.Deg2Rad);
        var qz = Quat.CreateFromAxisAngle(Forward, roll * MathUtil.Deg2Rad);
        // q1 * q2 applies q2 first: roll, then pitch, then yaw.
        return Quat.Normalize(qy * qx * qz);
    }

    public static Quat Euler(Vec3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), each in 0..360.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        var f = Vec3.Transform(Forward, q);
        var r = Vec3.Transform(Right, q);
        var u = Vec3.Transform(Up, q);
        float sinPitch = MathUtil.Clamp(-f.Y, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: fold roll into yaw.
            roll = 0f;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vec3(
            MathUtil.Wrap360(pitch * MathUtil.Rad2Deg),
            MathUtil.Wrap360(yaw * MathUtil.Rad2Deg),
            MathUtil.Wrap360(roll * MathUtil.Rad2Deg));
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right axis perpendicular to forward.
            r = Vec3.Cross(MathF.Abs(f.X) < 0.9f ? Right : Forward, f);
        }
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        // Rows are the images of the basis axes (row-vector convention).
        var m = new Mat4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Up);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Turns from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quat.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Normalised linear interpolation with t clamped to 0..1.</summary>
    public static Quat Nlerp(Quat a, Quat b, float t) => Quat.Normalize(Quat.Lerp(a, b, MathUtil.Clamp01(t)));

    public static Quat Slerp(Quat a, Quat b, float t) => Quat.Slerp(a, b, MathUtil.Clamp01(t));

    public static Quat AngleAxis(float degrees, Vec3 axis) => Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        var a = MathUtil.Normalized(from);
        var b = MathUtil.Normalized(to);
        float d = Vec3.Dot(a, b);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var axis = Vec3.Cross(Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Up, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        var c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);
}
