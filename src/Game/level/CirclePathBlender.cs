using Engine;

namespace Game.Level;

/// <summary>
/// Authoring aid: previews the glide from one floor to another at a chosen progress. It has no
/// effect on play; <see cref="Preview"/> gives the two points a level designer wants to see.
/// </summary>
public sealed class CirclePathBlender : Component
{
    public float Progress;
    /// <summary>Path time on the first circle at which the previewed glide starts.</summary>
    public float LastProgress;

    // Authored.
    internal FloorBehaviour? _path1;
    internal FloorBehaviour? _path2;

    internal readonly Vec3[] points = new Vec3[25];
    internal float endPointTime;

    /// <summary>The glide point at <see cref="Progress"/>, and the second circle's point where that glide ends.</summary>
    public (Vec3 BlendPoint, Vec3 EndPoint)? Preview()
    {
        if (_path1 == null || _path2 == null) return null;
        var first = _path1.Path;
        var second = _path2.Path;
        var blend = _path1.GetBlendPoint(first, second, Progress, LastProgress);
        endPointTime = _path1.GetBlendEndTime(first, second, Progress, LastProgress);
        return (blend, second.GetPointAtTime(endPointTime));
    }
}
