namespace Game.Content.Data;

/// <summary>
/// Reads and checks the game's content files. Every problem stops the load with one
/// <see cref="ContentException"/> naming the file, the place inside it and what was expected.
/// </summary>
public static class ContentFiles
{
    public const string CatalogueFile = "levels/catalogue.json";
    public const string WeaponsFile = "weapons.json";

    private static readonly Dictionary<string, FloorKind> FloorKinds = new() { ["common"] = FloorKind.Common, ["unlimited"] = FloorKind.Unlimited };
    private static readonly Dictionary<string, PropKind> PropKinds = new()
    {
        ["crate"] = PropKind.Crate, ["table"] = PropKind.Table, ["barrel"] = PropKind.Barrel, ["cover"] = PropKind.Cover, ["pillar"] = PropKind.Pillar,
    };
    // The weapon icons drawn in code (the shop's cells), by the names the weapon file uses.
    private static readonly Dictionary<string, string> WeaponIcons = new()
    {
        ["pistol"] = "Pistol", ["rifle"] = "Rifle", ["shotgun"] = "Shotgun", ["sniper"] = "Sniper", ["minigun"] = "Minigun", ["smg"] = "Smg", ["grenade"] = "Grenade",
    };
    private static readonly Dictionary<string, string> WeaponKinds = new() { ["common"] = "common", ["burst"] = "burst", ["minigun"] = "minigun" };

    /// <summary>The content folder next to the program, or found by walking up from it (running from the source tree).</summary>
    public static string FindContentFolder()
    {
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, CatalogueFile))) return c;
        }
        throw new ContentException($"content/{CatalogueFile}: not found next to the program ({dir}) or above it");
    }

    public static LevelCatalogueDefinition ReadCatalogue(ContentNode root)
    {
        root.OnlyKeys("levels");
        var entries = new List<CatalogueEntry>();
        var numbers = new HashSet<int>();
        foreach (var n in root.List("levels", 1))
        {
            n.OnlyKeys("name", "file", "number", "reward", "next");
            var file = n.String("file");
            if (file.Contains("..") || Path.IsPathRooted(file) || file.Contains('\\'))
                throw n.Error("a file name inside content/levels", "file");
            var e = new CatalogueEntry(n.String("name"), file, n.Int("number", 1), n.Int("reward", 0), n.Int("next", 1));
            if (!numbers.Add(e.Number)) throw n.Error($"a level number not used before (found {e.Number} twice)", "number");
            entries.Add(e);
        }
        for (int i = 0; i < entries.Count; i++)
            if (!numbers.Contains(entries[i].Next))
                throw new ContentException($"{root.File}: levels[{i}].next: expected the number of a level in this catalogue, found {entries[i].Next}");
        return new LevelCatalogueDefinition(entries);
    }

    public static LevelDefinition ReadLevel(ContentNode root, IReadOnlySet<string> enemyWeaponIds)
    {
        root.OnlyKeys("name", "player", "aim", "tower", "floors");
        var p = root.OptionalObject("player");
        p.OnlyKeys("health", "speed", "acceleration", "transitionTime");
        var player = new PlayerTuning(
            p.Number("health", 100f, 1f, 100000f),
            p.Number("speed", 2f, 0f, 100f, minExclusive: true),
            p.Number("acceleration", 1.5f, 0f, 100f, minExclusive: true),
            p.Number("transitionTime", 2.5f, 0f, 60f, minExclusive: true));

        var a = root.OptionalObject("aim");
        a.OnlyKeys("sensitivity", "crosshairSpeed", "crosshairReturnSpeed", "crosshairArea");
        var aim = new AimTuning(
            a.Number("sensitivity", 1f, 0f, 20f, minExclusive: true),
            a.Number("crosshairSpeed", 14f, 0f, 1000f, minExclusive: true),
            a.Number("crosshairReturnSpeed", 4f, 0f, 1000f, minExclusive: true),
            a.Has("crosshairArea") ? a.Vector2("crosshairArea") : new Vec2(900, 480));

        var t = root.OptionalObject("tower");
        t.OnlyKeys("floorHeight", "halfWidth", "wall", "interior");
        var tower = new TowerLook(
            t.Number("floorHeight", 4.5f, 2f, 20f),
            t.Number("halfWidth", 7f, 2f, 50f),
            t.String("wall", "#8fa3b8"),
            t.String("interior", "#d9b38c"));

        var floors = new List<FloorDefinition>();
        foreach (var f in root.List("floors", 1)) floors.Add(ReadFloor(f, tower, enemyWeaponIds));
        return new LevelDefinition(root.String("name"), player, aim, tower, floors);
    }

    private static FloorDefinition ReadFloor(ContentNode f, TowerLook tower, IReadOnlySet<string> enemyWeaponIds)
    {
        f.OnlyKeys("kind", "radius", "yaw", "boss", "speedCurve", "spots", "props");
        var kind = f.Choice("kind", FloorKinds);
        float radius = f.Number("radius", 0f, 200f, minExclusive: true);
        if (radius <= tower.HalfWidth * 1.1f)
            throw f.Error($"a radius outside the tower (more than {tower.HalfWidth * 1.1f:0.##}), found {radius:0.##}", "radius");
        var curve = f.Has("speedCurve") ? f.Pairs("speedCurve", 1) : new List<Vec2> { new(0, 1), new(1, 1) };
        for (int i = 1; i < curve.Count; i++)
            if (curve[i].X < curve[i - 1].X) throw new ContentException($"{f.File}: {f.Path}.speedCurve[{i}]: expected keys in rising time order");

        var spots = new List<SpotDefinition>();
        foreach (var s in f.List("spots", 1))
        {
            s.OnlyKeys("start", "end", "enemies");
            float start = s.Number("start", 0f, 1f);
            float end = s.Number("end", 0f, 1f);
            if (end < start) throw s.Error($"an end of {start:0.###} or more (the spot's start)", "end");
            var enemies = new List<EnemyDefinition>();
            foreach (var e in s.List("enemies", 1))
            {
                e.OnlyKeys("position", "facing", "sightTime", "sightAngle", "weapon", "idlePose", "sitting", "health", "lookAngle");
                var weapon = e.String("weapon");
                if (!enemyWeaponIds.Contains(weapon))
                    throw e.Error($"an enemy weapon from weapons.json ({string.Join(", ", enemyWeaponIds.Order())}), found \"{weapon}\"", "weapon");
                enemies.Add(new EnemyDefinition(
                    e.Vector("position"), e.Number("facing", 0f, -360f, 360f), e.Number("sightTime", 0f, 1f),
                    e.Number("sightAngle", 40f, 0f, 360f), weapon, e.Int("idlePose", 0, 0, 2), e.Bool("sitting", false),
                    e.Number("health", 100f, 1f, 100000f), e.Number("lookAngle", 60f, 0f, 360f)));
            }
            spots.Add(new SpotDefinition(start, end, enemies));
        }
        if (kind == FloorKind.Unlimited && spots.Count != 1) throw f.Error("exactly one spot on an unlimited floor", "spots");

        var props = new List<PropDefinition>();
        foreach (var pr in f.OptionalList("props"))
        {
            pr.OnlyKeys("kind", "position", "yaw", "size");
            props.Add(new PropDefinition(pr.Choice("kind", PropKinds), pr.Vector("position"), pr.Number("yaw", 0f, -360f, 360f),
                pr.Vector("size", new Vec3(1, 1, 1))));
        }
        return new FloorDefinition(kind, radius, f.Number("yaw", 0f, -360f, 360f), f.Bool("boss", false), curve, spots, props);
    }

    public static WeaponCatalogueDefinition ReadWeapons(ContentNode root)
    {
        root.OnlyKeys("startWeapon", "weapons", "enemyWeapons");
        var weapons = ReadWeaponList(root, "weapons");
        var enemyWeapons = ReadWeaponList(root, "enemyWeapons");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in weapons.Concat(enemyWeapons))
            if (!ids.Add(w.Id)) throw root.Error($"weapon ids used once each (\"{w.Id}\" appears twice)", "weapons");
        var start = root.String("startWeapon");
        if (!weapons.Any(w => w.Id == start)) throw root.Error($"the id of a weapon in \"weapons\", found \"{start}\"", "startWeapon");
        return new WeaponCatalogueDefinition(weapons, enemyWeapons, start);
    }

    private static List<WeaponDefinition> ReadWeaponList(ContentNode root, string key)
    {
        var list = new List<WeaponDefinition>();
        foreach (var w in root.List(key, 1))
        {
            w.OnlyKeys("id", "name", "damage", "fireRate", "spread", "bonus", "price", "stars", "kind", "icon", "bulletSpeed", "tracer");
            list.Add(new WeaponDefinition(
                w.String("id"), w.String("name"), w.Number("damage", 0f, 100000f, minExclusive: true),
                w.Number("fireRate", 0f, 60f, minExclusive: true), w.Number("spread", 0f, 0f, 1000f),
                w.Bool("bonus", false), w.Int("price", 0, 0, int.MaxValue), w.Int("stars", 1, 0, 5),
                w.Choice("kind", WeaponKinds, "common", required: false), w.Choice("icon", WeaponIcons, "Pistol", required: false),
                w.Number("bulletSpeed", 60f, 0.1f, 1000f), ReadTracer(w)));
        }
        return list;
    }

    private static bool IsColour(string hex)
    {
        try { Engine.Rgba.FromHex(hex); return true; }
        catch (Exception e) when (e is FormatException or ArgumentException) { return false; }
    }

    // A weapon's tracer: every field optional, the house tracer where left out.
    private static TracerLook ReadTracer(ContentNode w)
    {
        if (!w.Has("tracer")) return TracerLook.Default;
        var t = w.Object("tracer");
        t.OnlyKeys("color", "width", "length");
        var d = TracerLook.Default;
        var color = t.String("color", d.Color);
        if (!IsColour(color)) throw t.Error($"a colour as \"#rrggbb\", found \"{color}\"", "color");
        return new TracerLook(color, t.Number("width", d.Width, 0.01f, 0.5f), t.Number("length", d.Length, 0.05f, 3f));
    }
}
