using System.Globalization;
using Editor.Documents;
using Game.Data;

namespace Editor.Editing;

/// <summary>The editing commands: each one is a single step of the undo history.</summary>
public sealed partial class LevelEditor
{
    private static readonly string[] FloorKinds = ["common", "unlimited", "boss"];
    private static readonly string[] Layouts = ["open", "core", "rooms"];
    private static readonly string[] PropKinds = Enum.GetNames<PropKind>().Select(n => n.ToLowerInvariant()).ToArray();

    private (ItemKind Kind, JsonValue Value)? _clipboard;

    public string DefaultWeapon => Content.EnemyWeaponIds.Count > 0 ? Content.EnemyWeaponIds[0] : "enemy_pistol";

    /// <summary>Where a placed piece stands in its storey (x, z) and its turn in degrees.</summary>
    public (double X, double Z, double Turn) Placement(ItemRef item)
    {
        var o = Document.Find(item);
        if (o == null) return (0, 0, 0);
        var p = o.Numbers("position", 3);
        return (p[0], p[2], o.Number(TurnKey(item)));
    }

    private static string TurnKey(ItemRef item) => item.Kind == ItemKind.Prop ? "yaw" : "facing";

    // ---- Placing ----

    /// <summary>Moves a guard, prop or boss to (x, z) of its storey; its height is kept as written. Inside a gesture while dragging.</summary>
    public void Move(ItemRef item, double x, double z)
    {
        if (!item.IsPlaced || Document.Find(item) is not { } o) return;
        Change(() =>
        {
            if (o["position"] is not JsonArray { Count: 3 } p) o.Set("position", p = new JsonArray([JsonScalar.Of(0), new JsonScalar("0.0"), JsonScalar.Of(0)]));
            SetIfChanged(p, 0, x);
            SetIfChanged(p, 2, z);
        });
    }

    // One step of the history, or a part of the gesture under way.
    private void Change(Action change)
    {
        if (_gestureStart != null) InGesture(change);
        else Edit(change);
    }

    // A number written again only when it changed, so an unchanged "0.0" stays "0.0".
    private static void SetIfChanged(JsonArray list, int i, double value)
    {
        if (list[i] is JsonScalar { IsNumber: true } s && JsonScalar.FormatNumber(s.Number) == JsonScalar.FormatNumber(value)) return;
        list[i] = JsonScalar.Of(value);
    }

    /// <summary>Turns a guard, prop or boss by <paramref name="degrees"/>, kept within a turn either way.</summary>
    public void Turn(ItemRef item, double degrees)
    {
        if (!item.IsPlaced || Document.Find(item) is not { } o) return;
        double turn = o.Number(TurnKey(item)) + degrees;
        while (turn > 360) turn -= 360;
        while (turn < -360) turn += 360;
        Edit(() => o.Set(TurnKey(item), JsonScalar.Of(turn)));
    }

    /// <summary>Adds a guard at (x, z) of a floor to one of its spots (the selected spot's, else the last); the new guard is selected.</summary>
    public ItemRef AddGuard(int floor, double x, double z, int spot = -1)
    {
        if (floor < 0 || floor >= Document.FloorCount) return Selection;
        Edit(() =>
        {
            var spots = Document.Spots(floor);
            if (spots.Count == 0) spots.Items.Add(Template.Spot(0.1, 0.4, Template.Guard(x, z, DefaultWeapon)));
            else
            {
                int s = spot >= 0 && spot < spots.Count ? spot : spots.Count - 1;
                Document.Enemies(floor, s).Items.Add(Template.Guard(x, z, DefaultWeapon));
            }
            int at = spot >= 0 && spot < spots.Count ? spot : spots.Count - 1;
            Selection = ItemRef.OfGuard(floor, at, Document.Enemies(floor, at).Count - 1);
        });
        return Selection;
    }

    public ItemRef AddProp(int floor, PropKind kind, double x, double z)
    {
        if (floor < 0 || floor >= Document.FloorCount) return Selection;
        Edit(() =>
        {
            Document.Props(floor).Items.Add(Template.Prop(kind, x, z));
            Selection = ItemRef.OfProp(floor, Document.Props(floor).Count - 1);
        });
        return Selection;
    }

    /// <summary>Adds a spot after a floor's last one (a fifth of the circle on from its end) with one guard.</summary>
    public ItemRef AddSpot(int floor)
    {
        if (floor < 0 || floor >= Document.FloorCount) return Selection;
        Edit(() =>
        {
            var spots = Document.Spots(floor);
            double start = 0.1;
            if (spots.Count > 0 && spots[^1] is JsonObject last) start = Math.Min(1, last.Number("end") + 0.02);
            spots.Items.Add(Template.Spot(start, Math.Min(1, start + 0.2), Template.Guard(0, 3, DefaultWeapon)));
            Selection = ItemRef.OfSpot(floor, spots.Count - 1);
        });
        return Selection;
    }

    /// <summary>Removes the selected guard, prop, spot, boss or floor.</summary>
    public void Delete(ItemRef item)
    {
        if (item.Kind == ItemKind.Level || Document.Find(item) == null) return;
        Edit(() =>
        {
            switch (item.Kind)
            {
                case ItemKind.Guard: Document.Enemies(item.Floor, item.Spot).Items.RemoveAt(item.Index); break;
                case ItemKind.Prop: Document.Props(item.Floor).Items.RemoveAt(item.Index); break;
                case ItemKind.Spot: Document.Spots(item.Floor).Items.RemoveAt(item.Spot); break;
                case ItemKind.Boss: Document.Floor(item.Floor).Remove("bossFight"); break;
                case ItemKind.Floor: Document.Floors.Items.RemoveAt(item.Floor); break;
            }
            Selection = item.Kind is ItemKind.Floor ? ItemRef.Level : ItemRef.OfFloor(item.Floor);
        });
    }

    // ---- Floors ----

    /// <summary>Adds a floor below <paramref name="after"/> (-1: on top) and selects it.</summary>
    public void AddFloor(int after)
    {
        Edit(() =>
        {
            int at = Math.Clamp(after + 1, 0, Document.FloorCount);
            Document.Floors.Items.Insert(at, Template.Floor(DefaultWeapon));
            SelectedFloor = at;
            Selection = ItemRef.OfFloor(at);
        });
    }

    /// <summary>Moves a floor up (-1, towards the top of the tower) or down (+1) in the route.</summary>
    public void MoveFloor(int floor, int by)
    {
        int to = floor + by;
        if (floor < 0 || floor >= Document.FloorCount || to < 0 || to >= Document.FloorCount) return;
        Edit(() =>
        {
            var list = Document.Floors.Items;
            (list[floor], list[to]) = (list[to], list[floor]);
            SelectedFloor = to;
            Selection = ItemRef.OfFloor(to);
        });
    }

    // ---- Values ----

    /// <summary>
    /// Sets a number from what was typed ("2.5"), kept as typed when it is a plain JSON number.
    /// False (nothing changed) for text that is not a number.
    /// </summary>
    public bool SetNumber(string path, string typed)
    {
        typed = typed.Trim();
        if (!double.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return false;
        var token = IsPlainNumber(typed) ? new JsonScalar(typed) : JsonScalar.Of(d);
        return Set(path, token);
    }

    public bool SetNumber(string path, double value) => Set(path, JsonScalar.Of(value));

    public bool Set(string path, JsonValue value)
    {
        if (JsonPath.Get(Document.Root, path) is JsonScalar old && old.Raw == (value as JsonScalar)?.Raw) return true;
        bool done = false;
        Change(() => done = JsonPath.Set(Document.Root, path, value));
        return done;
    }

    private static bool IsPlainNumber(string s)
    {
        int i = 0;
        if (i < s.Length && s[i] == '-') i++;
        int digits = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i == digits || (s[digits] == '0' && i - digits > 1)) return false;
        if (i < s.Length && s[i] == '.')
        {
            int frac = ++i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == frac) return false;
        }
        return i == s.Length;
    }

    /// <summary>The choices a text or whole-number field steps through (a guard's weapon, a floor's kind, ...), or null.</summary>
    public IReadOnlyList<string>? ChoicesFor(string key) => key switch
    {
        "weapon" => Content.EnemyWeaponIds,
        "layout" => Layouts,
        _ => null,
    };

    /// <summary>
    /// Steps a field to its next choice: a weapon, a layout, a prop's kind, a floor's kind (a boss
    /// floor gets a boss fight, another kind loses it), a pose (0 to 2), or flips a switch.
    /// </summary>
    public void Cycle(ItemRef item, string key)
    {
        if (Document.Find(item) is not { } o) return;
        Edit(() =>
        {
            switch (key)
            {
                case "idlePose": o.Set(key, JsonScalar.Of(((int)o.Number(key) + 1) % 3)); break;
                case "sitting": o.Set(key, JsonScalar.Of(!o.Bool(key))); break;
                case "kind" when item.Kind == ItemKind.Prop: o.Set(key, JsonScalar.Of(Next(PropKinds, o.Text(key)))); break;
                case "kind":
                    string kind = Next(FloorKinds, o.Text(key));
                    o.Set(key, JsonScalar.Of(kind));
                    if (kind == "boss" && !o.Has("bossFight")) o.Set("bossFight", Template.BossFight());
                    if (kind != "boss") o.Remove("bossFight");
                    break;
                default:
                    if (ChoicesFor(key) is { Count: > 0 } choices) o.Set(key, JsonScalar.Of(Next(choices, o.Text(key))));
                    break;
            }
        });
    }

    private static string Next(IReadOnlyList<string> choices, string current)
    {
        int i = -1;
        for (int k = 0; k < choices.Count; k++) if (choices[k] == current) i = k;
        return choices[(i + 1) % choices.Count];
    }

    // ---- The speed curve ----

    /// <summary>A floor's speed curve as (time, scale) keys; a floor without one runs at full speed (the game's default).</summary>
    public List<(double Time, double Scale)> SpeedCurve(int floor)
    {
        var keys = new List<(double, double)>();
        if (floor >= Document.FloorCount) return keys;
        if (Document.Floor(floor)["speedCurve"] is not JsonArray a) return [(0, 1), (1, 1)];
        foreach (var k in a.Items)
            if (k is JsonArray { Count: 2 } pair && pair[0] is JsonScalar { IsNumber: true } t && pair[1] is JsonScalar { IsNumber: true } s)
                keys.Add((t.Number, s.Number));
        return keys;
    }

    private JsonArray CurveOf(int floor)
    {
        var f = Document.Floor(floor);
        if (f["speedCurve"] is JsonArray a) return a;
        a = new JsonArray([JsonArray.Numbers(0, 1), JsonArray.Numbers(1, 1)]);
        f.Set("speedCurve", a);
        return a;
    }

    /// <summary>Moves a key of the curve (while dragging: inside a gesture).</summary>
    public void MoveCurveKey(int floor, int key, double time, double scale)
    {
        Change(() =>
        {
            var curve = CurveOf(floor);
            if (key < 0 || key >= curve.Count || curve[key] is not JsonArray { Count: 2 } pair) return;
            SetIfChanged(pair, 0, time);
            SetIfChanged(pair, 1, scale);
        });
    }

    /// <summary>Adds a key to a floor's curve where its time belongs; returns its place.</summary>
    public int AddCurveKey(int floor, double time, double scale)
    {
        int at = 0;
        Edit(() =>
        {
            var curve = CurveOf(floor);
            at = SpeedCurve(floor).Count(k => k.Time <= time);
            curve.Items.Insert(Math.Min(at, curve.Count), JsonArray.Numbers(time, scale));
        });
        return at;
    }

    public void RemoveCurveKey(int floor, int key)
    {
        Edit(() =>
        {
            var curve = CurveOf(floor);
            if (key >= 0 && key < curve.Count) curve.Items.RemoveAt(key);
        });
    }

    // ---- Copy and paste ----

    public bool Copy(ItemRef item)
    {
        if (item.Kind is ItemKind.Level or ItemKind.Boss || Document.Find(item) is not { } o) return false;
        _clipboard = (item.Kind, o.Clone());
        return true;
    }

    public bool CanPaste => _clipboard != null;

    /// <summary>
    /// Pastes what was copied into the selected floor: a guard into the selected spot (else the
    /// floor's last) and a prop a metre aside of where it was, a spot after the floor's spots, a
    /// floor below the selected one. The pasted piece is selected.
    /// </summary>
    public bool Paste()
    {
        if (_clipboard is not { } clip || Document.FloorCount == 0 && clip.Kind != ItemKind.Floor) return false;
        int floor = SelectedFloor;
        var value = clip.Value.Clone();
        Edit(() =>
        {
            switch (clip.Kind)
            {
                case ItemKind.Guard:
                    var spots = Document.Spots(floor);
                    if (spots.Count == 0) { spots.Items.Add(Template.Spot(0.1, 0.4, (JsonObject)value)); Selection = ItemRef.OfGuard(floor, 0, 0); break; }
                    int s = Selection.Kind is ItemKind.Spot or ItemKind.Guard && Selection.Floor == floor ? Selection.Spot : spots.Count - 1;
                    Nudge((JsonObject)value);
                    Document.Enemies(floor, s).Items.Add(value);
                    Selection = ItemRef.OfGuard(floor, s, Document.Enemies(floor, s).Count - 1);
                    break;
                case ItemKind.Prop:
                    Nudge((JsonObject)value);
                    Document.Props(floor).Items.Add(value);
                    Selection = ItemRef.OfProp(floor, Document.Props(floor).Count - 1);
                    break;
                case ItemKind.Spot:
                    Document.Spots(floor).Items.Add(value);
                    Selection = ItemRef.OfSpot(floor, Document.Spots(floor).Count - 1);
                    break;
                case ItemKind.Floor:
                    int at = Math.Min(floor + 1, Document.FloorCount);
                    Document.Floors.Items.Insert(at, value);
                    SelectedFloor = at;
                    Selection = ItemRef.OfFloor(at);
                    break;
            }
        });
        return true;
    }

    // A pasted copy stands a metre aside of the original, towards the storey's middle.
    private static void Nudge(JsonObject o)
    {
        if (o["position"] is not JsonArray { Count: 3 } p || p[0] is not JsonScalar { IsNumber: true } x) return;
        p[0] = JsonScalar.Of(x.Number > 0 ? x.Number - 1 : x.Number + 1);
    }
}
