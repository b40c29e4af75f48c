namespace Engine;

/// <summary>
/// What a camera can see this frame: the pyramid of its view between the near and far planes,
/// in world space. Drawing asks it about each thing's bounding sphere and skips what lies
/// wholly outside; the test is conservative (a sphere near a corner may pass).
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vec3 _eye, _forward, _right, _up;
    private readonly float _near, _far;
    // The side planes' slopes (tangent of the half angles) and their normalising factors.
    private readonly float _tanX, _tanY, _normX, _normY;

    public ViewVolume(Vec3 eye, Vec3 forward, Vec3 right, Vec3 up, float verticalFovDegrees, float aspect, float near, float far)
    {
        _eye = eye;
        _forward = forward;
        _right = right;
        _up = up;
        _near = near;
        _far = far;
        _tanY = MathF.Tan(MathUtil.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        _tanX = _tanY * MathF.Max(aspect, 1e-3f);
        _normX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
        _normY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
    }

    public Vec3 Eye => _eye;
    public Vec3 Forward => _forward;
    public Vec3 Right => _right;
    public Vec3 Up => _up;
    public float Near => _near;
    /// <summary>Tangents of half the view's width and height angles.</summary>
    public float TanX => _tanX;
    public float TanY => _tanY;

    /// <summary>The view of <paramref name="camera"/> at its current placement and the screen's shape.</summary>
    public static ViewVolume Of(Camera camera)
    {
        var t = camera.Transform;
        return new ViewVolume(t.Position, t.Forward, t.Right, t.Up, camera.FieldOfView, camera.Aspect, camera.Near, camera.Far);
    }

    /// <summary>True unless the sphere lies wholly outside the view.</summary>
    public bool Sees(Vec3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vec3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = Vec3.Dot(d, _right);
        // Distance outside a side plane: (|x| - z·tan) / sqrt(1 + tan²).
        if ((MathF.Abs(x) - z * _tanX) * _normX > radius) return false;
        float y = Vec3.Dot(d, _up);
        return (MathF.Abs(y) - z * _tanY) * _normY <= radius;
    }

    /// <summary>
    /// The largest stretch a placement gives any of its three axes: a sphere of radius r in local
    /// space stays inside one of radius r × this in world space, however unevenly it is scaled.
    /// </summary>
    public static float LargestScale(in Mat4 m)
    {
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Distance from the eye along the view direction (sorting key).</summary>
    public float Depth(Vec3 point) => Vec3.Dot(point - _eye, _forward);
}
