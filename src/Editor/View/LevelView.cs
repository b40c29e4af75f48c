using Editor.Documents;
using Editor.Editing;
using Engine;
using Game.Content;
using Game.Data;
using Game.Level;

namespace Editor.View;

/// <summary>Something in the 3D view the mouse can take hold of: a placed piece, a spot's start or end on the circle, or the player's view point.</summary>
public enum HandleKind { Item, SpotStart, SpotEnd, ViewPoint }

public readonly record struct Handle(HandleKind Kind, ItemRef Item, Vec3 World);

/// <summary>
/// The selected floor as the editor shows it in 3D, over the tower (<see cref="Tower"/>): its
/// guards, props and boss as simple shapes, its circle path with each spot's stretch (start to
/// end) and its guards' sight points, and the point of the circle the player's view is taken
/// from. Rebuilt whenever the level or the selection changes.
/// </summary>
public sealed class LevelView
{
    public const float GuardHeight = 1.8f;
    private static readonly Rgba Selected = Rgba.FromHex("#ffd84a");
    private static readonly Rgba Problem = Rgba.FromHex("#ff3df0");
    private static readonly Rgba GuardColour = Rgba.FromHex("#d93a3a");
    private static readonly Rgba BossColour = Rgba.FromHex("#8a2be2");
    private static readonly Rgba SightColour = Rgba.FromHex("#ff7a7a");
    private static readonly Rgba[] SpotColours = [Rgba.FromHex("#3fd17a"), Rgba.FromHex("#3fb6d1")];

    public SceneObject Root { get; }
    public List<Handle> Handles { get; } = new();
    /// <summary>Where each placed piece's problem sign goes (above the piece), by piece.</summary>
    public Dictionary<ItemRef, Vec3> SignPoints { get; } = new();
    public TowerLook Look { get; }
    public float SlabY { get; }
    public float RouteY => SlabY + LevelBuilder.RouteHeightAboveSlab;
    public float Radius { get; }
    public float Yaw { get; }
    // The storey's turn by its yaw, and back: every point of the view goes through one of them.
    private readonly Quat _turn, _unturn;

    public LevelView(SceneObject parent, LevelEditor editor, float viewTime)
    {
        Root = new SceneObject("Level View", active: false, parent: parent);
        var doc = editor.Document;
        Look = LookOf(doc);
        int count = Math.Max(1, doc.FloorCount);
        int selected = editor.SelectedFloor;
        SlabY = LevelBuilder.SlabY(selected, count, Look);
        var floor = doc.FloorCount > 0 ? doc.Floor(selected) : new JsonObject();
        Radius = (float)Math.Clamp(floor.Number("radius", 12), 1, ContentLimits.MaxRadius);
        Yaw = (float)floor.Number("yaw");
        _turn = Rotation.Euler(0, Yaw, 0);
        _unturn = Quat.Inverse(_turn);

        if (doc.FloorCount > 0) Floor(editor, selected, viewTime);
        Root.SetActive(true);
    }

    /// <summary>
    /// What the tower's look depends on: its tuning, its floors' turns and layouts and the floor
    /// selected. The tower is built again only when this changes (a drag moves pieces, not storeys).
    /// </summary>
    public static string TowerKey(LevelDocument doc, int selected) =>
        $"{LookOf(doc)}|{selected}|{string.Join(",", Enumerable.Range(0, doc.FloorCount).Select(i => $"{doc.Floor(i).Number("yaw")}/{doc.Floor(i).Text("layout")}"))}";

    /// <summary>
    /// The tower: the ground, the storeys from the selected floor down as the game builds them
    /// (without glass), and the ones above as faint slabs, so the floor edited is open to view.
    /// </summary>
    public static SceneObject Tower(SceneObject parent, LevelDocument doc, int selected)
    {
        var root = new SceneObject("Tower", active: false, parent: parent);
        var look = LookOf(doc);
        int count = Math.Max(1, doc.FloorCount);
        TowerBuilder.Ground(root, 260f);
        for (int i = 0; i < doc.FloorCount; i++)
        {
            var f = doc.Floor(i);
            float y = LevelBuilder.SlabY(i, count, look);
            if (i < selected)
            {
                TowerBuilder.Block(root, $"Slab {i + 1}", new Vec3(0, y - TowerBuilder.SlabThickness * 0.5f, 0),
                    new Vec3(look.HalfWidth * 2, TowerBuilder.SlabThickness, look.HalfWidth * 2), new Rgba(0.8f, 0.85f, 0.9f, 0.12f), solid: false);
                continue;
            }
            var storey = TowerBuilder.Storey(root, $"Storey {i + 1}", y, look, (float)f.Number("yaw"), LayoutOf(f), panes: false);
            // The ceiling light would hide the floor from above.
            foreach (var c in storey.Children) if (c.Name == "Back Light") c.SetActive(false);
        }
        root.SetActive(true);
        return root;
    }

    public static TowerLook LookOf(LevelDocument doc)
    {
        var t = doc.Root["tower"] as JsonObject ?? new JsonObject();
        return new TowerLook(
            (float)Math.Clamp(t.Number("floorHeight", 4.5), ContentLimits.MinFloorHeight, ContentLimits.MaxFloorHeight),
            (float)Math.Clamp(t.Number("halfWidth", 7), ContentLimits.MinHalfWidth, ContentLimits.MaxHalfWidth),
            Rgba.TryFromHex(t.Text("wall"), out _) ? t.Text("wall") : "#8fa3b8",
            Rgba.TryFromHex(t.Text("interior"), out _) ? t.Text("interior") : "#d9b38c");
    }

    private static FloorLayout LayoutOf(JsonObject floor) => floor.Text("layout") switch
    {
        "core" => FloorLayout.Core,
        "rooms" => FloorLayout.Rooms,
        _ => FloorLayout.Open,
    };

    /// <summary>A point of the storey's own space (x, y from the slab, z) in the world.</summary>
    public Vec3 StoreyToWorld(Vec3 local) => Vec3.Transform(local, _turn) + new Vec3(0, SlabY, 0);

    public Vec3 WorldToStorey(Vec3 world) => Vec3.Transform(world - new Vec3(0, SlabY, 0), _unturn);

    /// <summary>The point of the floor's circle at path time <paramref name="t"/> (0 to 1 round the tower).</summary>
    public Vec3 PathPoint(float t, float lift = 0) =>
        CirclePath.GetPointAtTime(t, Radius, new Vec3(0, RouteY + lift, 0), _turn);

    /// <summary>The path time of the circle's point nearest to a world point (seen from above).</summary>
    public float PathTimeOf(Vec3 world)
    {
        var local = Vec3.Transform(world - new Vec3(0, RouteY, 0), _unturn);
        float t = MathF.Atan2(local.Z, local.X) / (2 * MathF.PI);
        return t < 0 ? t + 1 : t;
    }

    private void Floor(LevelEditor editor, int floor, float viewTime)
    {
        var doc = editor.Document;
        var placed = new SceneObject("Placed", parent: Root);
        placed.Transform.Position = new Vec3(0, SlabY, 0);
        placed.Transform.EulerAngles = new Vec3(0, Yaw, 0);
        var problems = editor.ShownProblems.Select(p => JsonPath.ItemOf(p.Place)).ToHashSet();
        foreach (var item in doc.PlacedOn(floor))
        {
            var o = doc.Find(item)!;
            var p = o.Numbers("position", 3);
            var local = new Vec3((float)p[0], (float)p[1], (float)p[2]);
            bool selected = editor.Selection == item || (editor.Selection.Kind == ItemKind.Spot && item.Kind == ItemKind.Guard && item.Spot == editor.Selection.Spot && item.Floor == editor.Selection.Floor);
            var tint = problems.Contains(item) ? Problem : editor.Selection == item ? Selected : (Rgba?)null;
            float top = item.Kind == ItemKind.Prop ? Piece(placed, o, local, tint) : Figure(placed, o, local, item.Kind == ItemKind.Boss, tint, selected);
            var world = StoreyToWorld(local + new Vec3(0, top * 0.5f, 0));
            Handles.Add(new Handle(HandleKind.Item, item, world));
            SignPoints[item] = StoreyToWorld(local + new Vec3(0, top + 0.4f, 0));
        }

        // The circle, each spot's stretch of it, the spots' ends, and the view point.
        Line("Circle", 0f, 1f, 0f, 0.06f, new Rgba(1, 1, 1, 0.8f));
        var spots = doc.Spots(floor);
        for (int s = 0; s < spots.Count; s++)
        {
            if (spots[s] is not JsonObject spot) continue;
            var item = ItemRef.OfSpot(floor, s);
            float start = (float)spot.Number("start"), end = (float)spot.Number("end");
            bool selected = editor.Selection == item || (editor.Selection.Kind == ItemKind.Guard && editor.Selection.Floor == floor && editor.Selection.Spot == s);
            var colour = problems.Contains(item) ? Problem : selected ? Selected : SpotColours[s % 2];
            Line($"Spot {s + 1}", start, end, 0.12f, selected ? 0.28f : 0.18f, colour);
            Ball($"Spot {s + 1} Start", PathPoint(start, 0.12f), 0.45f, Rgba.FromHex("#2ee06b"));
            Ball($"Spot {s + 1} End", PathPoint(end, 0.12f), 0.45f, Rgba.FromHex("#e0452e"));
            Handles.Add(new Handle(HandleKind.SpotStart, item, PathPoint(start, 0.12f)));
            Handles.Add(new Handle(HandleKind.SpotEnd, item, PathPoint(end, 0.12f)));
            SignPoints[item] = PathPoint((start + end) * 0.5f, 1.2f);
            SightMarks(editor, floor, s, start, end);
        }
        var eye = PathPoint(viewTime);
        Ball("View Point", eye, 0.6f, Rgba.FromHex("#3f7ee0"));
        var toward = new Vec3(0, RouteY, 0) - eye;
        var look = new SceneObject("View Line", parent: Root).Add(new LineRenderer { Width = 0.05f, Color = Rgba.FromHex("#3f7ee0") });
        look.SetPositions([eye, eye + Vec3.Normalize(toward) * MathF.Min(toward.Length(), 4f)]);
        Handles.Add(new Handle(HandleKind.ViewPoint, ItemRef.OfFloor(floor), eye));
    }

    // Where on the circle each guard of a spot notices the player: an upright stroke at its sight
    // point (a common floor: that fraction of the spot's stretch), and on an unlimited floor the
    // window of its sight angle round it, which the player may pass on any turn.
    private void SightMarks(LevelEditor editor, int floor, int spot, float start, float end)
    {
        var doc = editor.Document;
        bool unlimited = doc.Floor(floor).Text("kind") == "unlimited";
        var enemies = doc.Enemies(floor, spot);
        for (int e = 0; e < enemies.Count; e++)
        {
            if (enemies[e] is not JsonObject guard) continue;
            float sight = (float)guard.Number("sightTime");
            float at = unlimited ? sight : start + (end - start) * sight;
            var mark = editor.Selection == ItemRef.OfGuard(floor, spot, e) ? Rgba.White : SightColour;
            var foot = PathPoint(at, 0.12f);
            new SceneObject("Sight", parent: Root).Add(new LineRenderer { Width = 0.07f, Color = mark })
                .SetPositions([foot, foot + new Vec3(0, 1.4f, 0)]);
            if (!unlimited) continue;
            float half = (float)guard.Number("sightAngle", 40) / 720f;
            Line("Sight Window", at - half, at + half, 0.5f, 0.1f, mark);
        }
    }

    // A guard or the boss: a capsule (shorter when sitting) with a nose that shows where it faces. Returns its height.
    private static float Figure(SceneObject parent, JsonObject o, Vec3 local, bool boss, Rgba? tint, bool highlighted)
    {
        float scale = boss ? 1.6f : 1f;
        float height = (o.Bool("sitting") ? 1.2f : GuardHeight) * scale;
        var figure = new SceneObject(boss ? "Boss" : "Guard", parent: parent);
        figure.Transform.LocalPosition = local;
        figure.Transform.LocalEulerAngles = new Vec3(0, (float)o.Number("facing"), 0);
        var colour = tint ?? (highlighted ? Rgba.Lerp(boss ? BossColour : GuardColour, Selected, 0.5f) : boss ? BossColour : GuardColour);
        Shape(figure, MeshShape.Capsule, new Vec3(0, height * 0.5f, 0), new Vec3(0.55f * scale, height, 0.55f * scale), colour);
        Shape(figure, MeshShape.Cube, new Vec3(0, height * 0.82f, 0.32f * scale), new Vec3(0.18f, 0.18f, 0.45f) * scale, Rgba.FromHex("#202020"));
        return height;
    }

    // A prop: a box (a barrel: an upright cylinder) of its size, turned by its yaw. Returns its height.
    private static float Piece(SceneObject parent, JsonObject o, Vec3 local, Rgba? tint)
    {
        var size = o.Numbers("size", 3);
        var s = new Vec3((float)Math.Max(size[0], 0.05), (float)Math.Max(size[1], 0.05), (float)Math.Max(size[2], 0.05));
        var piece = new SceneObject("Prop", parent: parent);
        piece.Transform.LocalPosition = local;
        piece.Transform.LocalEulerAngles = new Vec3(0, (float)o.Number("yaw"), 0);
        string kind = o.Text("kind");
        Shape(piece, kind == "barrel" ? MeshShape.Cylinder : MeshShape.Cube, new Vec3(0, s.Y * 0.5f, 0), s, tint ?? PropColour(kind));
        return s.Y;
    }

    public static Rgba PropColour(string kind) => kind switch
    {
        "barrel" => Rgba.FromHex("#e8731c"),
        "crate" => Rgba.FromHex("#a8773f"),
        "table" => Rgba.FromHex("#8c5a32"),
        "cover" => Rgba.FromHex("#6f7a84"),
        "pillar" => Rgba.FromHex("#b9b4aa"),
        "shelf" => Rgba.FromHex("#7a5230"),
        "screen" => Rgba.FromHex("#c9d3dc"),
        "wall" => Rgba.FromHex("#a5432e"),
        _ => Rgba.FromHex("#999999"),
    };

    private static void Shape(SceneObject parent, MeshShape shape, Vec3 centre, Vec3 size, Rgba colour)
    {
        var o = new SceneObject(shape.ToString(), parent: parent);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = shape == MeshShape.Capsule ? new Vec3(size.X, size.Y * 0.5f, size.Z) : size;
        o.Add(new MeshRenderer { Shape = shape, Color = colour });
    }

    private void Ball(string name, Vec3 world, float size, Rgba colour)
    {
        var o = new SceneObject(name, parent: Root);
        o.Transform.Position = world;
        o.Transform.LocalScale = new Vec3(size);
        o.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = colour });
    }

    // A stretch of the circle from path time a to b, a little above the route.
    private void Line(string name, float a, float b, float lift, float width, Rgba colour)
    {
        int n = Math.Max(2, (int)MathF.Ceiling((b - a) * 96) + 1);
        var points = new Vec3[n];
        for (int i = 0; i < n; i++) points[i] = PathPoint(a + (b - a) * i / (n - 1), lift);
        var line = new SceneObject(name, parent: Root).Add(new LineRenderer { Width = width, Color = colour });
        line.SetPositions(points);
    }
}
