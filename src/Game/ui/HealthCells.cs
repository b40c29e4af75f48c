using Engine;
using Game.Combat;
using Game.Player;

namespace Game.UI;

/// <summary>
/// The player's health and armour as rows of cells. Health and armour share one number, the
/// player's health: what is above the maximum is armour. The bars count in points of
/// <see cref="HealthCells.PointSize"/> health each (a cell shows while any of its point is left),
/// so a player with 100 health reads as five cells of 20.
/// </summary>
public static class HealthCells
{
    /// <summary>Health one cell stands for. Levels set it from the player's maximum health and the number of cells.</summary>
    public static float PointSize(EntityStats stats, int cells) => cells > 0 && stats.MaxHealth > 0f ? stats.MaxHealth / cells : 1f;

    /// <summary>Whole points in <paramref name="health"/>: a started point counts.</summary>
    public static float Points(float health, float pointSize) => MathF.Ceiling(health / pointSize - 1e-4f);
}
