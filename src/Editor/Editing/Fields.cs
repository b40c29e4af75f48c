using Editor.Documents;

namespace Editor.Editing;

/// <summary>How a value of the side panel is changed: typed (a number or a text), or stepped through its choices with a click.</summary>
public enum FieldKind { Number, Text, Choice }

/// <summary>
/// One value of the side panel: its label, its place in the file, how it is edited, and what the
/// game takes when the file leaves it out (shown in brackets).
/// </summary>
public sealed record Field(string Label, string Path, FieldKind Kind, string? Default = null)
{
    /// <summary>The key a choice is stepped by (the last name in the path).</summary>
    public string Key => Path[(Path.LastIndexOf('.') + 1)..];

    /// <summary>What the file says here, or the game's default in brackets when it says nothing.</summary>
    public string Shown(LevelDocument doc) => JsonPath.Get(doc.Root, Path) switch
    {
        JsonScalar { IsText: true } s => s.Text,
        JsonScalar s => s.Raw,
        null => Default != null ? $"({Default})" : "(missing)",
        _ => "(a list)",
    };
}

/// <summary>The values the side panel shows for each kind of selection.</summary>
public static class Fields
{
    public static IReadOnlyList<Field> For(ItemRef item)
    {
        string p = item.Path;
        return item.Kind switch
        {
            ItemKind.Level =>
            [
                new("Name", "name", FieldKind.Text),
                new("Storey height", "tower.floorHeight", FieldKind.Number, "4.5"),
                new("Half width", "tower.halfWidth", FieldKind.Number, "7"),
                new("Wall colour", "tower.wall", FieldKind.Text, "#8fa3b8"),
                new("Interior colour", "tower.interior", FieldKind.Text, "#d9b38c"),
                new("Player health", "player.health", FieldKind.Number, "100"),
                new("Player speed", "player.speed", FieldKind.Number, "2"),
                new("Acceleration", "player.acceleration", FieldKind.Number, "1.5"),
                new("Floor change time", "player.transitionTime", FieldKind.Number, "2.5"),
                new("Aim sensitivity", "aim.sensitivity", FieldKind.Number, "1"),
                new("Guards shoot after, min", "guards.timeToShoot[0]", FieldKind.Number, "1.2"),
                new("Guards shoot after, max", "guards.timeToShoot[1]", FieldKind.Number, "2.8"),
            ],
            ItemKind.Floor =>
            [
                new("Kind", p + ".kind", FieldKind.Choice),
                new("Layout", p + ".layout", FieldKind.Choice, "open"),
                new("Circle radius", p + ".radius", FieldKind.Number),
                new("Turn", p + ".yaw", FieldKind.Number, "0"),
            ],
            ItemKind.Spot =>
            [
                new("Start (circle 0-1)", p + ".start", FieldKind.Number),
                new("End (circle 0-1)", p + ".end", FieldKind.Number),
            ],
            ItemKind.Guard =>
            [
                new("x", p + ".position[0]", FieldKind.Number),
                new("y (above the slab)", p + ".position[1]", FieldKind.Number),
                new("z", p + ".position[2]", FieldKind.Number),
                new("Facing", p + ".facing", FieldKind.Number, "0"),
                new("Weapon", p + ".weapon", FieldKind.Choice),
                new("Sight time", p + ".sightTime", FieldKind.Number, "0"),
                new("Sight angle", p + ".sightAngle", FieldKind.Number, "40"),
                new("Idle pose", p + ".idlePose", FieldKind.Choice, "0"),
                new("Sitting", p + ".sitting", FieldKind.Choice, "false"),
                new("Health", p + ".health", FieldKind.Number, "100"),
            ],
            ItemKind.Prop =>
            [
                new("Kind", p + ".kind", FieldKind.Choice),
                new("x", p + ".position[0]", FieldKind.Number),
                new("y (above the slab)", p + ".position[1]", FieldKind.Number),
                new("z", p + ".position[2]", FieldKind.Number),
                new("Turn", p + ".yaw", FieldKind.Number, "0"),
                new("Width", p + ".size[0]", FieldKind.Number),
                new("Height", p + ".size[1]", FieldKind.Number),
                new("Depth", p + ".size[2]", FieldKind.Number),
            ],
            _ =>
            [
                new("x", p + ".position[0]", FieldKind.Number),
                new("z", p + ".position[2]", FieldKind.Number),
                new("Facing", p + ".facing", FieldKind.Number, "0"),
                new("Sight time", p + ".sightTime", FieldKind.Number, "0"),
                new("Health", p + ".health", FieldKind.Number, "700"),
                new("Movement radius", p + ".movementRadius", FieldKind.Number, "1.5"),
                new("Weak spot health", p + ".weakSpotHealth", FieldKind.Number, "100"),
                new("Shots to damage", p + ".shotsToDamage", FieldKind.Number, "5"),
                new("Damage to exit", p + ".damageToExit", FieldKind.Number, "150"),
                new("Throw time", p + ".throwTime", FieldKind.Number, "5"),
                new("Defence time", p + ".defenseTime", FieldKind.Number, "2.5"),
                new("Delay time", p + ".delayTime", FieldKind.Number, "1.5"),
            ],
        };
    }

    /// <summary>Sets a field from what was typed; false (nothing changed) for a number that isn't one.</summary>
    public static bool Apply(LevelEditor editor, Field field, string typed) => field.Kind switch
    {
        FieldKind.Number => editor.SetNumber(field.Path, typed),
        FieldKind.Text => typed.Length > 0 && editor.Set(field.Path, JsonScalar.Of(typed)),
        _ => false,
    };

    /// <summary>The piece a field's path belongs to, for stepping its choice.</summary>
    public static void Step(LevelEditor editor, ItemRef item, Field field) => editor.Cycle(item, field.Key);
}
