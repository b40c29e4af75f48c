namespace Editor.Documents;

/// <summary>What a piece of a level is, for selecting and editing it.</summary>
public enum ItemKind { Level, Floor, Spot, Guard, Prop, Boss }

/// <summary>
/// One piece of a level by where it sits in the file: a floor, a spot of a floor, a guard of a
/// spot, a prop or the boss of a floor. <see cref="Path"/> is the place a content problem names
/// ("floors[1].spots[0].enemies[2]"), so a problem finds the piece it is about.
/// </summary>
public readonly record struct ItemRef(ItemKind Kind, int Floor = -1, int Spot = -1, int Index = -1)
{
    public static readonly ItemRef Level = new(ItemKind.Level);
    public static ItemRef OfFloor(int floor) => new(ItemKind.Floor, floor);
    public static ItemRef OfSpot(int floor, int spot) => new(ItemKind.Spot, floor, spot);
    public static ItemRef OfGuard(int floor, int spot, int index) => new(ItemKind.Guard, floor, spot, index);
    public static ItemRef OfProp(int floor, int index) => new(ItemKind.Prop, floor, -1, index);
    public static ItemRef OfBoss(int floor) => new(ItemKind.Boss, floor);

    public string Path => Kind switch
    {
        ItemKind.Level => "",
        ItemKind.Floor => $"floors[{Floor}]",
        ItemKind.Spot => $"floors[{Floor}].spots[{Spot}]",
        ItemKind.Guard => $"floors[{Floor}].spots[{Spot}].enemies[{Index}]",
        ItemKind.Prop => $"floors[{Floor}].props[{Index}]",
        _ => $"floors[{Floor}].bossFight",
    };

    /// <summary>Things that stand in a storey and can be dragged and turned.</summary>
    public bool IsPlaced => Kind is ItemKind.Guard or ItemKind.Prop or ItemKind.Boss;
}

/// <summary>
/// A level file held as its JSON tree: the editor's commands change the tree, and
/// <see cref="Text"/> writes it back in the shipped files' layout and key order.
/// </summary>
public sealed class LevelDocument
{
    public JsonObject Root { get; private set; }
    /// <summary>Whether the file ended with a line break (written back the same way).</summary>
    public bool EndsWithNewline { get; }

    private LevelDocument(JsonObject root, bool endsWithNewline)
    {
        Root = root;
        EndsWithNewline = endsWithNewline;
    }

    /// <summary>Reads a level file's text; text that is not a JSON object throws <see cref="JsonSyntaxException"/>.</summary>
    public static LevelDocument Parse(string text)
    {
        if (JsonText.Parse(text) is not JsonObject root) throw new JsonSyntaxException("not valid JSON: a level file is one object { ... }");
        return new LevelDocument(root, text.EndsWith('\n'));
    }

    public string Text => Root.Write() + (EndsWithNewline ? "\n" : "");

    /// <summary>Puts back a state written by <see cref="Text"/> (undo and redo).</summary>
    public void Restore(string text) => Root = (JsonObject)JsonText.Parse(text);

    public string Name => (Root["name"] as JsonScalar)?.IsText == true ? ((JsonScalar)Root["name"]!).Text : "";

    public JsonArray Floors => Root["floors"] as JsonArray ?? Attach(Root, "floors", new JsonArray());

    public int FloorCount => Floors.Count;

    public JsonObject Floor(int i) => (JsonObject)Floors[i];

    public JsonArray Spots(int floor) => Floor(floor)["spots"] as JsonArray ?? Attach(Floor(floor), "spots", new JsonArray(), "props");

    public JsonArray Enemies(int floor, int spot) => ((JsonObject)Spots(floor)[spot])["enemies"] as JsonArray ?? Attach((JsonObject)Spots(floor)[spot], "enemies", new JsonArray());

    public JsonArray Props(int floor) => Floor(floor)["props"] as JsonArray ?? Attach(Floor(floor), "props", new JsonArray());

    public JsonObject? Boss(int floor) => Floor(floor)["bossFight"] as JsonObject;

    private static JsonArray Attach(JsonObject owner, string key, JsonArray list, string? before = null)
    {
        owner.Set(key, list, before);
        return list;
    }

    /// <summary>The object a reference names, or null when the file has no such piece.</summary>
    public JsonObject? Find(ItemRef item)
    {
        try
        {
            return item.Kind switch
            {
                ItemKind.Level => Root,
                ItemKind.Floor => Floor(item.Floor),
                ItemKind.Spot => Spots(item.Floor)[item.Spot] as JsonObject,
                ItemKind.Guard => Enemies(item.Floor, item.Spot)[item.Index] as JsonObject,
                ItemKind.Prop => Props(item.Floor)[item.Index] as JsonObject,
                _ => Boss(item.Floor),
            };
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidCastException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Every guard, prop and boss of a floor, in file order.</summary>
    public IEnumerable<ItemRef> PlacedOn(int floor)
    {
        var spots = Spots(floor);
        for (int s = 0; s < spots.Count; s++)
            for (int e = 0; e < Enemies(floor, s).Count; e++) yield return ItemRef.OfGuard(floor, s, e);
        for (int p = 0; p < Props(floor).Count; p++) yield return ItemRef.OfProp(floor, p);
        if (Boss(floor) != null) yield return ItemRef.OfBoss(floor);
    }
}

/// <summary>Reads numbers and texts out of a level's JSON objects, with a fallback where a value is missing or of another type.</summary>
public static class JsonRead
{
    public static double Number(this JsonObject o, string key, double fallback = 0) =>
        o[key] is JsonScalar { IsNumber: true } s ? s.Number : fallback;

    public static string Text(this JsonObject o, string key, string fallback = "") =>
        o[key] is JsonScalar { IsText: true } s ? s.Text : fallback;

    public static bool Bool(this JsonObject o, string key, bool fallback = false) =>
        o[key] is JsonScalar { IsBool: true } s ? s.Bool : fallback;

    /// <summary>The numbers of a list such as a position; missing places read as 0.</summary>
    public static double[] Numbers(this JsonObject o, string key, int count)
    {
        var r = new double[count];
        if (o[key] is JsonArray a)
            for (int i = 0; i < count && i < a.Count; i++)
                if (a[i] is JsonScalar { IsNumber: true } s) r[i] = s.Number;
        return r;
    }
}
