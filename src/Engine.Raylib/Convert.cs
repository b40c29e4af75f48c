using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The one place our conventions meet raylib's: our world is left-handed (+z forward) and our
/// screen counts from the bottom-left; raylib is right-handed and counts from the top-left.
/// Mirroring z turns one into the other (the picture is the same).
/// </summary>
internal static class Conv
{
    public static Vector3 Mirror(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our rotation (x, y, z, w) in raylib's mirrored space.</summary>
    public static Quaternion Mirror(Quat q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// Our row-vector local-to-world matrix as raylib's: mirrored on both sides and transposed
    /// (raylib's matrices are column-vector, laid out as System.Numerics fields).
    /// </summary>
    public static Matrix4x4 ToRaylib(in Mat4 m) => Matrix4x4.Transpose(MirrorRows(m));

    /// <summary>Our row-vector matrix mirrored on both sides, still row-vector (what the card reads column by column).</summary>
    public static Matrix4x4 MirrorRows(in Mat4 m)
    {
        // S·M·S with S = diag(1, 1, −1): negate the elements whose row or column (not both) is z.
        var r = m;
        r.M13 = -r.M13; r.M23 = -r.M23; r.M43 = -r.M43;
        r.M31 = -r.M31; r.M32 = -r.M32; r.M34 = -r.M34;
        return r;
    }

    public static Color ToColor(Rgba c) => new(
        (byte)(MathUtil.Clamp01(c.R) * 255f + 0.5f), (byte)(MathUtil.Clamp01(c.G) * 255f + 0.5f),
        (byte)(MathUtil.Clamp01(c.B) * 255f + 0.5f), (byte)(MathUtil.Clamp01(c.A) * 255f + 0.5f));

    public static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>A screen position from the bottom-left as raylib's top-left pixel.</summary>
    public static Vector2 ToScreen(float x, float y) => Screen.FlipVertical(new Vector2(x, y));
}
