using Engine;

namespace Game.Core;

/// <summary>Stepping a character capsule towards a point.</summary>
public static class CharacterControllerExtensions
{
    /// <summary>One step of length <paramref name="speed"/> towards <paramref name="to"/>; none when closer than 0.1.</summary>
    public static void MoveTowardsTarget(this ICharacterMover controller, Vec3 from, Vec3 to, float speed)
    {
        var d = to - from;
        if (d.Length() <= 0.1f) return;
        controller.Move(Vec3.Normalize(d) * speed);
    }

    /// <summary>One step of length <paramref name="speed"/> towards <paramref name="to"/>, never past it.</summary>
    public static void MoveToPoint(this ICharacterMover controller, Vec3 from, Vec3 to, float speed)
    {
        if (MathUtil.VectorsEqual(to, from)) return;
        var d = to - from;
        var step = Vec3.Normalize(d) * speed;
        controller.Move(step.LengthSquared() < d.LengthSquared() ? step : d);
    }
}
