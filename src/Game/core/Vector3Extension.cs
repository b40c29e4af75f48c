using Engine;

namespace Game.Core;

/// <summary>Vector helpers.</summary>
public static class Vector3Extension
{
    /// <summary>The vector flattened onto the ground plane: (x, 0, z).</summary>
    public static Vec3 ExcludeY(this Vec3 v) => new(v.X, 0f, v.Z);
}
