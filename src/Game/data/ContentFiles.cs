using Game.Content;
using Game.Stages;
using Game.UI;

namespace Game.Data;

/// <summary>
/// Reads and checks the game's content files. Every problem stops the load with one
/// <see cref="ContentException"/> naming the file, the place inside it and what was expected.
/// </summary>
public static class ContentFiles
{
    public const string CatalogueFile = "levels/catalogue.json";
    public const string WeaponsFile = "weapons.json";

    private static readonly Dictionary<string, FloorKind> FloorKinds = new()
    {
        ["common"] = FloorKind.Common, ["unlimited"] = FloorKind.Unlimited, ["boss"] = FloorKind.Boss,
    };
    private static readonly Dictionary<string, FloorLayout> FloorLayouts = new()
    {
        ["open"] = FloorLayout.Open, ["core"] = FloorLayout.Core, ["rooms"] = FloorLayout.Rooms,
    };
    private static readonly Dictionary<string, PropKind> PropKinds = new()
    {
        ["crate"] = PropKind.Crate, ["table"] = PropKind.Table, ["barrel"] = PropKind.Barrel, ["cover"] = PropKind.Cover, ["pillar"] = PropKind.Pillar,
        ["shelf"] = PropKind.Shelf, ["screen"] = PropKind.Screen, ["wall"] = PropKind.Wall,
    };
    // The weapon icons drawn in code (the shop's cells), by the names the weapon file uses.
    private static readonly Dictionary<string, string> IconNames = new()
    {
        ["pistol"] = "Pistol", ["rifle"] = "Rifle", ["shotgun"] = "Shotgun", ["sniper"] = "Sniper", ["minigun"] = "Minigun", ["smg"] = "Smg", ["grenade"] = "Grenade",
    };
    private static readonly Dictionary<string, string> WeaponKinds = new() { ["common"] = "common", ["burst"] = "burst", ["minigun"] = "minigun" };

    private static string? _found;

    /// <summary>
    /// The content folder: "content" next to the program, or else the repository's own when the
    /// program is a build inside it (PROJECT/bin/CONFIG/FRAMEWORK of a project one folder below
    /// the repository's top: src/, tests/, tools/, bench/). No other folder is looked at, so a
    /// stray "content" somewhere above is never taken. The folder used is written to the log once.
    /// </summary>
    public static string FindContentFolder()
    {
        if (_found != null) return _found;
        var candidates = ContentFolderCandidates(AppContext.BaseDirectory);
        foreach (var c in candidates)
            if (File.Exists(Path.Combine(c, CatalogueFile)))
            {
                Engine.Log.Info($"content: reading {c}");
                return _found = c;
            }
        throw new ContentException($"content/{CatalogueFile}: not found in {string.Join(" or ", candidates)}");
    }

    /// <summary>Where <see cref="FindContentFolder"/> looks, in order, for a program in <paramref name="programFolder"/>.</summary>
    internal static List<string> ContentFolderCandidates(string programFolder)
    {
        var here = new DirectoryInfo(programFolder);
        var list = new List<string> { Path.Combine(here.FullName, "content") };
        // REPO/TOP/PROJECT/bin/CONFIG/FRAMEWORK
        if (here.Parent?.Parent is { Name: "bin" } bin && bin.Parent?.Parent?.Parent is { } repo)
            list.Add(Path.Combine(repo.FullName, "content"));
        return list;
    }

    /// <summary>
    /// Names the game's own scenes use: a level of the same name (in any case) could never be
    /// played, or would replace the scene. Filled by the game's wiring (stages/GameWiring.cs) with the
    /// names of the demo and loading scenes; scenes added later add their names there.
    /// </summary>
    public static readonly List<string> ReservedSceneNames = [];

    /// <summary>The catalogue; problems go to the node's list (the first throws when it stops at the first).</summary>
    public static LevelCatalogueDefinition ReadCatalogue(ContentNode root)
    {
        root.OnlyKeys("levels");
        var entries = new List<CatalogueEntry>();
        var numbers = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in root.List("levels", 1, ContentLimits.MaxLevels))
        {
            n.OnlyKeys("name", "file", "number", "reward", "next");
            var name = n.Name("name");
            if (name.Length > 0)
            {
                if (ReservedSceneNames.Contains(name, StringComparer.OrdinalIgnoreCase))
                    n.Problem($"a name that is not one of the game's own scenes ({string.Join(", ", ReservedSceneNames)}), found \"{name}\"", "name");
                else if (!names.Add(name)) n.Problem($"a level name not used before (found \"{name}\" twice)", "name");
            }
            var file = n.String("file");
            if (file.Length > 0 && !IsLevelFileName(file)) n.Problem("a file name inside content/levels (letters, digits, '_', '-', '.', '/', ending in .json)", "file");
            var e = new CatalogueEntry(name, file, n.Int("number", 1, ContentLimits.MaxLevelNumber), n.Int("reward", 0, ContentLimits.MaxReward),
                n.Int("next", 1, ContentLimits.MaxLevelNumber));
            if (!numbers.Add(e.Number)) n.Problem($"a level number not used before (found {e.Number} twice)", "number");
            entries.Add(e);
        }
        // A fresh save starts at level 1, so the catalogue must have it.
        if (entries.Count > 0 && !numbers.Contains(1)) root.Problem("a level numbered 1 (a new game starts there)", "levels");
        for (int i = 0; i < entries.Count; i++)
            if (!numbers.Contains(entries[i].Next))
                root.Problems.Add(root.File, $"levels[{i}].next", $"expected the number of a level in this catalogue, found {entries[i].Next}");
        return new LevelCatalogueDefinition(entries);
    }

    // A relative path of plain characters under content/levels: no "..", no root, no backslash,
    // no control character (a NUL would cut the name short in the file system).
    internal static bool IsLevelFileName(string file)
    {
        if (file.Length > 128 || !file.EndsWith(".json", StringComparison.Ordinal) || file.StartsWith('/') || file.Contains("..") || file.Contains("//")) return false;
        foreach (char c in file)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        return true;
    }

    public static LevelDefinition ReadLevel(ContentNode root, IReadOnlySet<string> enemyWeaponIds)
    {
        root.OnlyKeys("name", "player", "aim", "tower", "guards", "floors");
        // The player's tuning, the crosshair and the tower are the level itself: each section and
        // every field in it must be written (a missing one would play a level nobody tuned).
        var p = root.Object("player");
        p.OnlyKeys("health", "speed", "acceleration", "transitionTime");
        var player = new PlayerTuning(
            p.Number("health", 1f, ContentLimits.MaxHealth),
            p.Number("speed", ContentLimits.MinPlayerSpeed, ContentLimits.MaxPlayerSpeed),
            p.Number("acceleration", ContentLimits.MinAcceleration, ContentLimits.MaxAcceleration),
            p.Number("transitionTime", 0f, 60f, minExclusive: true));

        var a = root.Object("aim");
        a.OnlyKeys("sensitivity", "crosshairSpeed", "crosshairReturnSpeed", "crosshairArea");
        var aim = new AimTuning(
            a.Number("sensitivity", 0f, 20f, minExclusive: true),
            a.Number("crosshairSpeed", 0f, 1000f, minExclusive: true),
            a.Number("crosshairReturnSpeed", 0f, 1000f, minExclusive: true),
            a.Vector2("crosshairArea", new Vec2(10f, 10f), new Vec2(10000f, 10000f)));

        var t = root.Object("tower");
        t.OnlyKeys("floorHeight", "halfWidth", "wall", "interior");
        var tower = new TowerLook(
            // A missing or wrong size checks the floors against a tower of the usual size, so the one
            // problem is not echoed by every position in the level.
            NumberOr(t, "floorHeight", ContentLimits.MinFloorHeight, ContentLimits.MaxFloorHeight, 4.5f),
            NumberOr(t, "halfWidth", ContentLimits.MinHalfWidth, ContentLimits.MaxHalfWidth, 7f),
            t.Colour("wall"),
            t.Colour("interior"));

        var floors = new List<FloorDefinition>();
        var counts = new LevelCounts();
        foreach (var f in root.List("floors", 1, ContentLimits.MaxFloors)) floors.Add(ReadFloor(f, tower, enemyWeaponIds, ref counts));
        if (counts.Enemies > ContentLimits.MaxEnemiesPerLevel)
            root.Problem($"at most {ContentLimits.MaxEnemiesPerLevel} enemies in a level, found {counts.Enemies}", "floors");
        if (counts.Props > ContentLimits.MaxPropsPerLevel)
            root.Problem($"at most {ContentLimits.MaxPropsPerLevel} props in a level, found {counts.Props}", "floors");
        var g = root.OptionalObject("guards");
        g.OnlyKeys("timeToShoot");
        var guards = GuardTuning.Default;
        if (g.Has("timeToShoot"))
        {
            // [shortest, longest] wait in seconds.
            var pair = g.Vector2("timeToShoot", new Vec2(0.2f, 0.2f), new Vec2(20f, 20f));
            if (pair.Y < pair.X) g.Problem($"a longest wait of {pair.X:0.##} or more (the shortest) as the second number", "timeToShoot");
            guards = new GuardTuning(pair.X, pair.Y);
        }
        return new LevelDefinition(root.Name("name"), player, aim, tower, floors) { Guards = guards };
    }

    // A field that must be there; the stand-in when it is missing or wrong (the problem is reported).
    private static float NumberOr(ContentNode n, string key, float min, float max, float standIn)
    {
        int before = n.Problems.Count;
        float v = n.Number(key, min, max);
        // A section that is missing (reported once, at the section) reads as nothing at all.
        return !n.IsReadable || n.Problems.Count > before ? standIn : v;
    }

    private struct LevelCounts
    {
        public int Enemies, Props;
    }

    /// <summary>
    /// The box a thing standing in a storey must keep to, in the storey's own space (y from the slab's
    /// top): inside the walls, with its feet between the slab and <paramref name="headroom"/> below the storey's ceiling.
    /// </summary>
    public static (Vec3 Min, Vec3 Max) InsideStorey(TowerLook tower, float headroom)
    {
        // Rounded as the messages show them, so a value copied from a message is taken.
        float inner = MathF.Round(tower.HalfWidth - ContentLimits.WallMargin, 3);
        float top = MathF.Round(MathF.Max(0f, tower.FloorHeight - TowerLook.SlabThickness - headroom), 3);
        return (new Vec3(-inner, 0f, -inner), new Vec3(inner, top, inner));
    }

    private static FloorDefinition ReadFloor(ContentNode f, TowerLook tower, IReadOnlySet<string> enemyWeaponIds, ref LevelCounts counts)
    {
        f.OnlyKeys("kind", "radius", "yaw", "boss", "bossFight", "layout", "speedCurve", "spots", "props");
        var kind = f.Choice("kind", FloorKinds);
        // A boss floor is marked as one for the progress bar without saying so again.
        bool isBoss = f.Bool("boss", kind == FloorKind.Boss);
        if (kind == FloorKind.Boss && !isBoss) f.Problem("true or nothing on a boss floor", "boss");
        float radius = f.Number("radius", 0f, ContentLimits.MaxRadius, minExclusive: true);
        if (f.Has("radius") && radius > 0f && radius <= tower.HalfWidth * 1.1f)
            f.Problem($"a radius outside the tower (more than {tower.HalfWidth * 1.1f:0.##}), found {radius:0.##}", "radius");
        var curve = f.Has("speedCurve")
            ? f.Pairs("speedCurve", 1, ContentLimits.MaxCurveKeys, new Vec2(0f, ContentLimits.MinSpeedScale), new Vec2(1f, ContentLimits.MaxSpeedScale))
            : new List<Vec2> { new(0, 1), new(1, 1) };
        for (int i = 1; i < curve.Count; i++)
            if (curve[i].X < curve[i - 1].X)
            {
                f.Problems.Add(f.File, $"{f.Path}.speedCurve[{i}]", "expected keys in rising time order");
                break;
            }

        var (standMin, standMax) = InsideStorey(tower, ContentLimits.EnemyHeight);
        var spots = new List<SpotDefinition>();
        foreach (var s in f.List("spots", 1, ContentLimits.MaxSpotsPerFloor))
        {
            s.OnlyKeys("start", "end", "enemies");
            // The boss fights in the last spot of its floor, with or without guards.
            int minEnemies = kind == FloorKind.Boss ? 0 : 1;
            float start = s.Number("start", 0f, 1f);
            float end = s.Number("end", 0f, 1f);
            if (end < start) s.Problem($"an end of {start:0.###} or more (the spot's start)", "end");
            var enemies = new List<EnemyDefinition>();
            foreach (var e in s.List("enemies", minEnemies, ContentLimits.MaxEnemiesPerSpot))
            {
                e.OnlyKeys("position", "facing", "sightTime", "sightAngle", "weapon", "idlePose", "sitting", "health", "lookAngle");
                var weapon = e.String("weapon");
                if (weapon.Length > 0 && !enemyWeaponIds.Contains(weapon))
                    e.Problem($"an enemy weapon from weapons.json ({string.Join(", ", enemyWeaponIds.Order())}), found \"{weapon}\"", "weapon");
                enemies.Add(new EnemyDefinition(
                    e.Vector("position", standMin, standMax), e.Number("facing", 0f, -ContentLimits.MaxAngle, ContentLimits.MaxAngle), e.Number("sightTime", 0f, 1f),
                    e.Number("sightAngle", 40f, 0f, 360f), weapon, e.Int("idlePose", 0, 0, 2), e.Bool("sitting", false),
                    e.Number("health", 100f, 1f, ContentLimits.MaxHealth), e.Number("lookAngle", 60f, 0f, 360f)));
            }
            counts.Enemies += enemies.Count;
            spots.Add(new SpotDefinition(start, end, enemies));
        }
        if (kind == FloorKind.Unlimited && spots.Count > 1) f.Problem("exactly one spot on an unlimited floor", "spots");

        var (propMin, propMax) = InsideStorey(tower, ContentLimits.MinPropSize);
        var maxSize = new Vec3(tower.HalfWidth * 2f, MathF.Round(tower.FloorHeight - TowerLook.SlabThickness, 3), tower.HalfWidth * 2f);
        var props = new List<PropDefinition>();
        foreach (var pr in f.OptionalList("props", ContentLimits.MaxPropsPerFloor))
        {
            pr.OnlyKeys("kind", "position", "yaw", "size");
            props.Add(new PropDefinition(pr.Choice("kind", PropKinds), pr.Vector("position", propMin, propMax),
                pr.Number("yaw", 0f, -ContentLimits.MaxAngle, ContentLimits.MaxAngle),
                pr.Vector("size", new Vec3(1, 1, 1), new Vec3(ContentLimits.MinPropSize), maxSize)));
        }
        counts.Props += props.Count;
        BossDefinition? boss = null;
        if (kind == FloorKind.Boss) boss = ReadBoss(f.Object("bossFight"), tower);
        else if (f.Has("bossFight")) f.Problem("a boss only on a floor of kind \"boss\"", "bossFight");
        return new FloorDefinition(kind, radius, f.Number("yaw", 0f, -ContentLimits.MaxAngle, ContentLimits.MaxAngle), isBoss, curve, spots, props, boss,
            f.Choice("layout", FloorLayouts, FloorLayout.Open, required: false));
    }

    private static BossDefinition ReadBoss(ContentNode b, TowerLook tower)
    {
        b.OnlyKeys("position", "facing", "sightTime", "health", "movementRadius", "weakSpotHealth", "shotsToDamage", "damageToExit",
            "throwTime", "defenseTime", "delayTime");
        var (standMin, standMax) = InsideStorey(tower, ContentLimits.EnemyHeight);
        var position = b.Vector("position", standMin, standMax);
        float radius = b.Number("movementRadius", 1.5f, 0f, 10f);
        // Wherever its defence takes it, the boss stays inside the storey.
        float reach = tower.HalfWidth - 1f;
        if (MathF.Abs(position.X) + radius > reach || MathF.Abs(position.Z) + radius > reach)
            b.Problem($"a position at least {radius + 1f:0.##} (the movement radius and 1) inside the tower's walls", "position");
        return new BossDefinition(position, b.Number("facing", 0f, -ContentLimits.MaxAngle, ContentLimits.MaxAngle), b.Number("sightTime", 0f, 0f, 1f),
            b.Number("health", 700f, 1f, ContentLimits.MaxHealth), radius, b.Number("weakSpotHealth", 100f, 1f, ContentLimits.MaxHealth), b.Int("shotsToDamage", 5, 1, 100),
            b.Number("damageToExit", 150f, 1f, ContentLimits.MaxHealth), b.Number("throwTime", 5f, 0.5f, 60f), b.Number("defenseTime", 2.5f, 0.1f, 60f),
            b.Number("delayTime", 1.5f, 0.1f, 60f));
    }

    public static WeaponCatalogueDefinition ReadWeapons(ContentNode root)
    {
        root.OnlyKeys("startWeapon", "weapons", "enemyWeapons");
        var weapons = ReadWeaponList(root, "weapons", forSale: true);
        var enemyWeapons = ReadWeaponList(root, "enemyWeapons", forSale: false);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in weapons.Concat(enemyWeapons))
            if (w.Id.Length > 0 && !ids.Add(w.Id)) root.Problem($"weapon ids used once each (\"{w.Id}\" appears twice)", "weapons");
        var start = root.String("startWeapon");
        if (start.Length > 0 && !weapons.Any(w => w.Id == start)) root.Problem($"the id of a weapon in \"weapons\", found \"{start}\"", "startWeapon");
        return new WeaponCatalogueDefinition(weapons, enemyWeapons, start);
    }

    // The shop's weapons must each say their price; an enemy's weapon is never sold and needs none.
    private static List<WeaponDefinition> ReadWeaponList(ContentNode root, string key, bool forSale)
    {
        var list = new List<WeaponDefinition>();
        foreach (var w in root.List(key, 1, ContentLimits.MaxWeapons))
        {
            w.OnlyKeys("id", "name", "damage", "fireRate", "spread", "bonus", "price", "stars", "kind", "icon", "bulletSpeed", "tracer");
            list.Add(new WeaponDefinition(
                w.Name("id"), w.Name("name"), w.Number("damage", 0f, ContentLimits.MaxHealth, minExclusive: true),
                w.Number("fireRate", 0f, 60f, minExclusive: true), w.Number("spread", 0f, 0f, 1000f),
                w.Bool("bonus", false), forSale ? w.Int("price", 0, ContentLimits.MaxPrice) : w.Int("price", 0, 0, ContentLimits.MaxPrice), w.Int("stars", 1, 0, 5),
                w.Choice("kind", WeaponKinds, "common", required: false), w.Choice("icon", IconNames, "Pistol", required: false),
                w.Number("bulletSpeed", 60f, 0.1f, 1000f), ReadTracer(w)));
        }
        return list;
    }

    // A weapon's tracer: every field optional, the house tracer where left out.
    private static TracerLook ReadTracer(ContentNode w)
    {
        if (!w.Has("tracer")) return TracerLook.Default;
        var t = w.Object("tracer");
        t.OnlyKeys("color", "width", "length");
        var d = TracerLook.Default;
        return new TracerLook(t.Colour("color", d.Color), t.Number("width", d.Width, 0.01f, 0.5f), t.Number("length", d.Length, 0.05f, 3f));
    }
}
