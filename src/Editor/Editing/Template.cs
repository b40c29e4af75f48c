/*
 * Builds the JSON that new levels and new pieces of a level start from. Level gives a whole file
 * as text, which LevelEditor parses when it opens a new level or can't read the one on disk; the
 * other builders give tree nodes that the editing commands insert into the open document. They
 * nest: a level holds one floor, a floor one spot, a spot one guard. Nothing is shared between
 * calls, as each builds new nodes, so editing one piece leaves later ones alone.
 */
using Editor.Documents;
using Game.Data;

namespace Editor.Editing;

/// <summary>What a new level, floor, spot, guard or prop starts as: small, in range, and playable as it stands.</summary>
public static class Template
{
    /// <summary>
    /// Takes no content, so the first guard's weapon is a fixed id, the same one DefaultWeapon
    /// falls back to when no enemy weapons are listed.
    /// </summary>
    public static string Level(string name) =>
        new JsonObject()
            .Set("name", JsonScalar.Of(name))
            .Set("player", new JsonObject()
                .Set("health", JsonScalar.Of(100)).Set("speed", JsonScalar.Of(2.6)).Set("acceleration", JsonScalar.Of(1.5)).Set("transitionTime", JsonScalar.Of(2.5)))
            .Set("aim", new JsonObject()
                .Set("sensitivity", new JsonScalar("1.0")).Set("crosshairSpeed", JsonScalar.Of(14)).Set("crosshairReturnSpeed", JsonScalar.Of(4))
                .Set("crosshairArea", JsonArray.Numbers(900, 480)))
            .Set("tower", new JsonObject()
                .Set("floorHeight", JsonScalar.Of(4.5)).Set("halfWidth", JsonScalar.Of(7)).Set("wall", JsonScalar.Of("#8fa3b8")).Set("interior", JsonScalar.Of("#d9b38c")))
            .Set("guards", new JsonObject().Set("timeToShoot", JsonArray.Numbers(1.2, 2.8)))
            .Set("floors", new JsonArray([Floor("enemy_pistol")]))
            .Write() + "\n";

    /// <summary>
    /// The two curve keys (0, 1) and (1, 1) mean full speed throughout, the same curve SpeedCurve
    /// reports for a floor without one. A common floor carries no bossFight; Cycle adds it when the
    /// kind becomes "boss".
    /// </summary>
    public static JsonObject Floor(string weapon) =>
        new JsonObject()
            .Set("kind", JsonScalar.Of("common"))
            .Set("layout", JsonScalar.Of("open"))
            .Set("radius", JsonScalar.Of(12))
            .Set("yaw", JsonScalar.Of(0))
            .Set("speedCurve", new JsonArray([JsonArray.Numbers(0, 1), JsonArray.Numbers(1, 1)]))
            .Set("spots", new JsonArray([Spot(0.1, 0.4, Guard(0, 3, weapon))]))
            .Set("props", new JsonArray());

    /// <summary>
    /// Start and end are fractions of the circle, written unchecked, so callers cap them at 1:
    /// after a spot ending at 0.4, AddSpot passes 0.42 and 0.62.
    /// </summary>
    public static JsonObject Spot(double start, double end, JsonObject guard) =>
        new JsonObject().Set("start", JsonScalar.Of(start)).Set("end", JsonScalar.Of(end)).Set("enemies", new JsonArray([guard]));

    /// <summary>
    /// A guard's turn is stored under "facing" and a prop's under "yaw"; TurnKey relies on that
    /// difference.
    /// </summary>
    public static JsonObject Guard(double x, double z, string weapon) =>
        new JsonObject()
            .Set("position", Position(x, z))
            .Set("facing", new JsonScalar("0.0"))
            .Set("sightTime", JsonScalar.Of(0.3))
            .Set("weapon", JsonScalar.Of(weapon))
            .Set("idlePose", JsonScalar.Of(0));

    /// <summary>
    /// The kind is written in lower case because Cycle looks it up among lower-cased names. The
    /// size is set only here: cycling the kind later keeps it.
    /// </summary>
    public static JsonObject Prop(PropKind kind, double x, double z) =>
        new JsonObject()
            .Set("kind", JsonScalar.Of(kind.ToString().ToLowerInvariant()))
            .Set("position", Position(x, z))
            .Set("yaw", new JsonScalar("0.0"))
            .Set("size", JsonArray.Numbers(PropSize(kind)));

    /// <summary>A boss floor's fight as the shipped boss floors tune it.</summary>
    public static JsonObject BossFight() =>
        new JsonObject()
            .Set("position", Position(0, 2))
            .Set("facing", new JsonScalar("0.0"))
            .Set("sightTime", JsonScalar.Of(0.2))
            .Set("health", JsonScalar.Of(700))
            .Set("movementRadius", JsonScalar.Of(1.5))
            .Set("weakSpotHealth", JsonScalar.Of(100))
            .Set("shotsToDamage", JsonScalar.Of(5))
            .Set("damageToExit", JsonScalar.Of(150))
            .Set("throwTime", JsonScalar.Of(5))
            .Set("defenseTime", JsonScalar.Of(2.5))
            .Set("delayTime", JsonScalar.Of(1.5));

    // Positions stand on the slab, written as the shipped files write them.
    private static JsonArray Position(double x, double z) => new([JsonScalar.Of(x), new JsonScalar("0.0"), JsonScalar.Of(z)]);

    /// <summary>The size a new prop of a kind gets (the shipped levels' usual one).</summary>
    public static double[] PropSize(PropKind kind) => kind switch
    {
        PropKind.Barrel => [0.8, 1.1, 0.8],
        PropKind.Table => [1.6, 0.8, 0.9],
        PropKind.Cover => [1.8, 1.1, 0.4],
        PropKind.Shelf => [1.4, 1.8, 0.45],
        PropKind.Screen => [1.0, 1.6, 0.12],
        PropKind.Wall => [2.2, 1.2, 0.3],
        PropKind.Pillar => [0.6, 2.4, 0.6],
        _ => [1.0, 1.0, 1.0],
    };
}
