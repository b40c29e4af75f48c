using Engine;

namespace Game.Combat;

/// <summary>What one of the player's bullets did to a fighter it struck, weakest first.</summary>
public enum HitMark { Hit, WeakSpot, Kill }

/// <summary>
/// Tells the crosshair (and its sound) about every bullet of the player's that lands on a
/// fighter: a hit that took health, a hit through the boss's open weak spot, or a kill (a
/// headshot included). A bullet brackets its strike with <see cref="Before"/> and
/// <see cref="After"/>; a weak spot struck in between says so through <see cref="WeakSpotStruck"/>.
/// A bullet that does nothing (a defending boss, a body already down) raises nothing.
/// </summary>
public static class HitMarks
{
    /// <summary>One mark per landed bullet: the strongest it earned.</summary>
    public static readonly Signal<HitMark> OnLanded = new();

    private static bool _weakSpot;

    /// <summary>What the target was before the strike.</summary>
    public readonly record struct Strike(float Health, bool Alive, bool Marked);

    /// <summary>Notes the target before a bullet of <paramref name="owner"/> damages it; only the player's bullets on fighters are marked.</summary>
    public static Strike Before(EntityBehaviour target, EntityBehaviour? owner)
    {
        _weakSpot = false;
        bool marked = owner != null && owner == CombatPlayer.Entity && target != owner && target.Type == EntityType.Entity;
        return new Strike(target.Stats.CurrentHealth, !target.Stats.IsDead, marked);
    }

    /// <summary>The struck hit box was an open weak spot (called by the weak spot during the strike).</summary>
    public static void WeakSpotStruck() => _weakSpot = true;

    /// <summary>Raises the mark the strike earned, if any.</summary>
    public static void After(EntityBehaviour target, Strike before)
    {
        bool weak = _weakSpot;
        _weakSpot = false;
        if (!before.Marked || !before.Alive) return;
        var stats = target.Stats;
        if (stats.IsDead) OnLanded.Invoke(HitMark.Kill);
        else if (weak) OnLanded.Invoke(HitMark.WeakSpot);
        else if (stats.CurrentHealth < before.Health) OnLanded.Invoke(HitMark.Hit);
    }
}
