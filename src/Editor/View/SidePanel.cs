using Editor.Documents;
using Editor.Editing;
using Engine;

namespace Editor.View;

/// <summary>A place of the interface that does something when clicked (the editor's own buttons: the arrows and Enter stay the editor's).</summary>
public sealed record Clickable(UIRect Rect, Action OnClick)
{
    public UIImage? Image { get; init; }
    public Rgba Colour { get; init; }
}

/// <summary>
/// The side panel on the right of the window (stretched over its height, so it follows a resized
/// window): the level and its save state, the floors from the top down with their buttons, the
/// selection's values, the selected floor's speed curve, and the problems the content rules find.
/// Built again whenever the level or the selection changes.
/// </summary>
public sealed class SidePanel
{
    public const float Width = 380f;
    private const float Row = 22f, Pad = 10f, Font = 15f;
    public static readonly Rgba Text = Rgba.FromHex("#e8edf2");
    public static readonly Rgba Dim = Rgba.FromHex("#9aa6b2");
    public static readonly Rgba Warn = Rgba.FromHex("#ff6b6b");
    private static readonly Rgba ButtonColour = Rgba.FromHex("#3a4a5c");
    private static readonly Rgba ActiveColour = Rgba.FromHex("#5a7a3a");

    public UIRect Rect { get; }
    public List<Clickable> Clickables { get; } = new();
    public UIText Status { get; }
    /// <summary>The speed curve's box (null when no floor is shown).</summary>
    public UIRect? CurveBox { get; private set; }
    public List<(UIRect Dot, int Key)> CurveDots { get; } = new();

    private readonly SceneObject _root;
    private UIRect? _problems;
    private float _y;

    public SidePanel(SceneObject canvas, LevelEditor editor, EditorViewState state)
    {
        Rect = UIBuild.Rect("Side Panel", canvas, new Vec2(1, 0.5f), Vec2.Zero, new Vec2(Width, 0), new Vec2(1, 0.5f));
        Rect.AnchorMin = new Vec2(1, 0);
        Rect.AnchorMax = new Vec2(1, 1);
        _root = Rect.Object;
        _root.Add(new UIImage { Color = new Rgba(0.08f, 0.1f, 0.13f, 0.92f) });
        _y = Pad;

        Label($"{editor.Document.Name}  ({editor.FileName}{(editor.IsNew ? ", new" : "")})", 18, Text, bold: true);
        Status = Label("", Font, Dim);
        Label(state.Message, Font, state.MessageIsProblem ? Warn : Dim);

        Gap();
        Label("FLOORS (top down)", Font, Dim, bold: true);
        var doc = editor.Document;
        // A long tower shows the ten floors round the selected one.
        const int rows = 10;
        int first = Math.Clamp(editor.SelectedFloor - rows / 2 + 1, 0, Math.Max(0, doc.FloorCount - rows));
        int last = Math.Min(doc.FloorCount, first + rows);
        if (first > 0) Label($"... {first} floor{(first == 1 ? "" : "s")} above (Page Up)", 13, Dim);
        for (int i = first; i < last; i++)
        {
            var f = doc.Floor(i);
            int floor = i;
            int guards = doc.PlacedOn(i).Count(p => p.Kind == ItemKind.Guard), props = doc.Props(i).Count;
            bool problem = editor.ShownProblems.Any(p => p.Place.StartsWith($"floors[{i}]", StringComparison.Ordinal));
            string text = $"{i + 1}. {f.Text("kind")} · {f.Text("layout", "open")} · r {f.Number("radius"):0.#} · {guards} guards · {props} props{(problem ? "  !" : "")}";
            Button(text, Pad, Width - 2 * Pad, i == editor.SelectedFloor ? ActiveColour : ButtonColour, () =>
            {
                editor.SelectedFloor = floor;
                editor.Selection = ItemRef.OfFloor(floor);
            }, problem ? Warn : Text);
            _y += Row + 2;
        }
        if (last < doc.FloorCount) Label($"... {doc.FloorCount - last} floor{(doc.FloorCount - last == 1 ? "" : "s")} below (Page Down)", 13, Dim);
        int sel = editor.SelectedFloor;
        float w = (Width - 2 * Pad - 4 * 4) / 5;
        string[] labels = ["+ floor", "- floor", "up", "down", "level"];
        Action[] actions =
        [
            () => editor.AddFloor(sel),
            () => { if (doc.FloorCount > 0) editor.Delete(ItemRef.OfFloor(sel)); },
            () => editor.MoveFloor(sel, -1),
            () => editor.MoveFloor(sel, 1),
            () => editor.Selection = ItemRef.Level,
        ];
        for (int k = 0; k < labels.Length; k++) Button(labels[k], Pad + k * (w + 4), w, ButtonColour, actions[k]);
        _y += Row + 4;
        if (doc.FloorCount > 0) Spots(editor, sel);

        Gap();
        var item = editor.Selection;
        Label(Title(item).ToUpperInvariant(), Font, Dim, bold: true);
        foreach (var field in Fields.For(item)) FieldRow(editor, item, field, state);

        if (doc.FloorCount > 0 && item.Kind != ItemKind.Level)
        {
            Gap();
            bool unlimited = doc.Floor(sel).Text("kind") == "unlimited";
            Label(unlimited ? $"SPEED CURVE, FLOOR {sel + 1} · unused on an unlimited floor" : $"SPEED CURVE, FLOOR {sel + 1} · right click removes a key", 13, Dim, bold: true);
            Curve(editor, sel);
        }

        Problems(canvas, editor);
        Label("F1: keys", Font, Dim);
    }

    /// <summary>Whether a screen point falls on the panel or the problem list (not on the 3D view).</summary>
    public bool Covers(Vec2 screen) => Rect.ContainsScreenPoint(screen) || (_problems?.ContainsScreenPoint(screen) ?? false);

    public void Destroy()
    {
        Rect.Object.Destroy();
        _problems?.Object.Destroy();
    }

    // The problems, in a box at the bottom left of the view: each row selects what it is about.
    private void Problems(SceneObject canvas, LevelEditor editor)
    {
        int count = editor.Problems.Count;
        const int shown = 6;
        const float width = 560f, line = 15f;
        var rows = editor.Problems.Take(shown).Select(p =>
        {
            bool here = p.File == editor.ShownName;
            string where = here && p.Place.Length > 0 ? p.Place : $"{p.File} {p.Place}".Trim();
            return (Problem: p, Target: here ? JsonPath.ItemOf(p.Place) : ItemRef.Level, Lines: Wrap($"{where}: {p.Expected}", 84));
        }).ToList();
        float height = 30 + rows.Sum(r => r.Lines.Count * line + 6) + (count > shown ? Row : 0);
        _problems = UIBuild.Rect("Problems", canvas, Vec2.Zero, new Vec2(10, 10), new Vec2(width, height), Vec2.Zero);
        _problems.Object.Add(new UIImage { Color = new Rgba(0.08f, 0.1f, 0.13f, 0.88f) });
        var box = _problems.Object;
        float y = 6;
        var title = UIBuild.Text("Title", box, count == 0 ? "No problems: the level can be saved and played." : $"PROBLEMS ({count}): not saved or played until mended",
            Font, count == 0 ? Dim : Warn, new Vec2(0, 1), new Vec2(8, -y), new Vec2(width - 16, Row), TextAlign.Left, bold: true);
        title.Rect.Pivot = new Vec2(0, 1);
        y += Row + 2;
        foreach (var (problem, target, lines) in rows)
        {
            float h = lines.Count * line + 4;
            var r = UIBuild.Rect("Problem", box, new Vec2(0, 1), new Vec2(8, -y), new Vec2(width - 16, h), new Vec2(0, 1));
            var colour = new Rgba(0.35f, 0.12f, 0.12f, 1f);
            var image = r.Object.Add(new UIImage { Color = colour });
            for (int k = 0; k < lines.Count; k++)
            {
                var t = UIBuild.Text("Line", r.Object, lines[k], 12, Text, new Vec2(0, 1), new Vec2(6, -2 - k * line), new Vec2(width - 28, line), TextAlign.Left);
                t.Rect.Pivot = new Vec2(0, 1);
            }
            Clickables.Add(new Clickable(r, () =>
            {
                if (target.Floor >= 0) editor.SelectedFloor = target.Floor;
                editor.Selection = target;
            }) { Image = image, Colour = colour });
            y += h + 2;
        }
        if (count > shown)
        {
            var more = UIBuild.Text("More", box, $"... and {count - shown} more", Font, Warn, new Vec2(0, 1), new Vec2(8, -y), new Vec2(width - 16, Row), TextAlign.Left);
            more.Rect.Pivot = new Vec2(0, 1);
        }
    }

    // The selected floor's spots as buttons (eight a row), and one that adds a spot after the last.
    private void Spots(LevelEditor editor, int floor)
    {
        Label($"SPOTS OF FLOOR {floor + 1}", 13, Dim, bold: true);
        int count = editor.Document.Spots(floor).Count;
        const float w = 40;
        for (int i = 0; i <= count; i++)
        {
            if (i > 0 && i % 8 == 0) _y += Row + 2;
            int spot = i;
            var item = ItemRef.OfSpot(floor, spot);
            bool selected = editor.Selection.Kind is ItemKind.Spot or ItemKind.Guard && editor.Selection.Floor == floor && editor.Selection.Spot == spot;
            if (i < count) Button($"{i + 1}", Pad + i % 8 * (w + 4), w, selected ? ActiveColour : ButtonColour, () => editor.Selection = item);
            else Button("+", Pad + i % 8 * (w + 4), w, ButtonColour, () => editor.AddSpot(floor));
        }
        _y += Row + 4;
    }

    public static string Title(ItemRef item) => item.Kind switch
    {
        ItemKind.Level => "Level tuning",
        ItemKind.Floor => $"Floor {item.Floor + 1}",
        ItemKind.Spot => $"Spot {item.Spot + 1} of floor {item.Floor + 1}",
        ItemKind.Guard => $"Guard {item.Index + 1} of spot {item.Spot + 1}, floor {item.Floor + 1}",
        ItemKind.Prop => $"Prop {item.Index + 1} of floor {item.Floor + 1}",
        _ => $"Boss of floor {item.Floor + 1}",
    };

    private void Gap() => _y += 8;

    private UIText Label(string text, float size, Rgba colour, bool bold = false)
    {
        var t = UIBuild.Text("Label", _root, text, size, colour, new Vec2(0, 1), new Vec2(Pad, -_y), new Vec2(Width - 2 * Pad, Row), TextAlign.Left, bold);
        t.Rect.Pivot = new Vec2(0, 1);
        _y += Row;
        return t;
    }

    private Clickable Button(string text, float x, float width, Rgba colour, Action click, Rgba? textColour = null)
    {
        var r = UIBuild.Rect("Button", _root, new Vec2(0, 1), new Vec2(x, -_y), new Vec2(width, Row), new Vec2(0, 1));
        var image = r.Object.Add(new UIImage { Color = colour });
        var t = UIBuild.Text("Label", r.Object, text, 14f, textColour ?? Text, new Vec2(0, 0.5f), new Vec2(6, 0), new Vec2(width - 8, Row), TextAlign.Left);
        t.Rect.Pivot = new Vec2(0, 0.5f);
        var c = new Clickable(r, click) { Image = image, Colour = colour };
        Clickables.Add(c);
        return c;
    }

    private void FieldRow(LevelEditor editor, ItemRef item, Field field, EditorViewState state)
    {
        var problem = editor.ShownProblems.FirstOrDefault(p => p.Place == field.Path || p.Place.StartsWith(field.Path + "[", StringComparison.Ordinal));
        var label = UIBuild.Text("Field", _root, field.Label, Font, problem != null ? Warn : Dim, new Vec2(0, 1), new Vec2(Pad, -_y), new Vec2(160, Row), TextAlign.Left);
        label.Rect.Pivot = new Vec2(0, 1);
        bool editing = state.EditingPath == field.Path;
        string shown = editing ? state.Typed + "_" : field.Shown(editor.Document);
        Button(shown, Pad + 165, Width - 2 * Pad - 165, editing ? ActiveColour : ButtonColour, () =>
        {
            if (field.Kind == FieldKind.Choice) Fields.Step(editor, item, field);
            else
            {
                state.EditingPath = field.Path;
                state.Typed = "";
            }
        }, problem != null ? Warn : Text);
        _y += Row + 2;
    }

    private void Curve(LevelEditor editor, int floor)
    {
        const float h = 110f;
        float w = Width - 2 * Pad;
        var box = UIBuild.Rect("Speed Curve", _root, new Vec2(0, 1), new Vec2(Pad, -_y), new Vec2(w, h), new Vec2(0, 1));
        box.Object.Add(new UIImage { Color = new Rgba(0.15f, 0.18f, 0.22f, 1f) });
        CurveBox = box;
        var keys = editor.SpeedCurve(floor);
        // Scale 0 at the bottom to 2 at the top (a scale above 2 sits on the top edge); time 0 to 1 across.
        for (int i = 0; i < keys.Count; i++)
        {
            var (t, s) = keys[i];
            var pos = CurvePoint(t, s, w, h);
            if (i > 0)
            {
                var prev = CurvePoint(keys[i - 1].Time, keys[i - 1].Scale, w, h);
                int steps = 8;
                for (int k = 1; k < steps; k++)
                {
                    var q = prev + (pos - prev) * (k / (float)steps);
                    var seg = UIBuild.Rect("Curve", box.Object, Vec2.Zero, q, new Vec2(3, 3));
                    seg.Object.Add(new UIImage { Color = Dim, RaycastTarget = false });
                }
            }
            var dot = UIBuild.Rect($"Key {i}", box.Object, Vec2.Zero, pos, new Vec2(10, 10));
            dot.Object.Add(new UIImage { Color = Rgba.FromHex("#ffd84a") });
            CurveDots.Add((dot, i));
        }
        UIBuild.Text("Axis", box.Object, "2x", 11, Dim, new Vec2(0, 1), new Vec2(12, -8), new Vec2(30, 14));
        UIBuild.Text("Axis", box.Object, "1x", 11, Dim, new Vec2(0, 0.5f), new Vec2(12, 0), new Vec2(30, 14));
        _y += h + 4;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters, at spaces where it can.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        while (text.Length > width)
        {
            int cut = text.LastIndexOf(' ', width);
            if (cut <= 0) cut = width;
            lines.Add(text[..cut]);
            text = text[cut..].TrimStart();
        }
        lines.Add(text);
        return lines;
    }

    public static Vec2 CurvePoint(double time, double scale, float w, float h) =>
        new((float)Math.Clamp(time, 0, 1) * w, (float)Math.Clamp(scale / 2, 0, 1) * h);
}

/// <summary>What the editor's window keeps while a play-test runs and between rebuilds: the camera, the view, the field being typed, the last message.</summary>
public sealed class EditorViewState
{
    public Vec3 Target = new(0, 20, 0);
    public float Yaw = 30, Pitch = 40, Distance = 30;
    public bool Framed;
    public ViewMode Mode = ViewMode.Orbit;
    /// <summary>The point of the circle the player's view is taken from (path time 0 to 1).</summary>
    public float ViewTime = 0.1f;
    public string Message = "";
    public bool MessageIsProblem;
    public bool HelpShown;
    public string? EditingPath;
    public string Typed = "";

    public void Say(string message, bool problem = false)
    {
        Message = message;
        MessageIsProblem = problem;
    }
}

public enum ViewMode { Orbit, Top, Player }
