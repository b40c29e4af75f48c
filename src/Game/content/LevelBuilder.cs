using Engine;
using Game.Combat;
using Game.Data;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Persistence;
using Game.Player;
using Game.Services;
using Game.Sounds;
using Game.UI;
using Game.World;
using Game.Autoplay;
using Game.Pooling;
using Game.Session;

namespace Game.Content;

/// <summary>What one level scene is built from: its file, its catalogue entry and the game's weapons.</summary>
public sealed record LevelSetup(LevelDefinition Definition, LevelData Level, LevelDataStorage Catalogue, WeaponCatalogueDefinition Weapons,
    WeaponDataStorage WeaponStorage);

/// <summary>
/// Builds a level scene from its content file. Everything goes under one root that is switched on
/// last, so the components are created in the order they are added here:
/// <list type="number">
/// <item>the level manager (it publishes itself first), the time controller, the pool and the interstitial timer;</item>
/// <item>the main camera with its rig brain;</item>
/// <item>the world: ground, tower storeys with their glass, roof, props;</item>
/// <item>the player (before everything that looks for it), its body, weapons and aim;</item>
/// <item>the route: the start floor and the level's floors, each with its enemies;</item>
/// <item>the checkpoint system (after the level manager and the floors);</item>
/// <item>the virtual cameras and their controller, the helicopter and rope, the screens and the HUD;</item>
/// <item>the autoplay pilot when the game runs itself.</item>
/// </list>
/// </summary>
public static class LevelBuilder
{
    /// <summary>How far above a storey's slab the player's route runs: the player's chest a little above an enemy's, its feet just over the sill.</summary>
    public const float RouteHeightAboveSlab = 1.45f;

    /// <summary>Set by the program: levels build their autoplay pilot.</summary>
    public static bool Autoplay { get; set; }

    public static void Build(Scene scene, LevelSetup setup)
    {
        var def = setup.Definition;
        ProjectileTemplates.SetupLayers();
        // The services first (kept from the loading scene when the game came through it).
        ServicesObject.Build().SetActive(true);
        var root = new SceneObject(def.Name, active: false);

        // 1. Level flow.
        var floors = new List<ILevelFloor>();
        new SceneObject("Level Manager", parent: root).Add<LevelManager>(c =>
        {
            c._currentLevel = setup.Level;
            c._storage = setup.Catalogue;
            c._floors = floors;
        });
        new SceneObject("Time Controller", parent: root).Add<TimeController>();
        new SceneObject("Object Pool", parent: root).Add<ObjectPooler>();
        new SceneObject("Interstitial Timer", parent: root).Add<TimerAds>();
        GameAudio.Level(root);

        // 2. The camera that draws; the rig moves it.
        var cameraObject = new SceneObject("Main Camera", parent: root);
        cameraObject.Add(new Camera { Background = Rgba.FromHex("#9cc3e6"), FieldOfView = 55f, Far = 400f });
        cameraObject.Add(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1.5f) });
        cameraObject.Add<CameraShake>();

        // 3. The tower: storeys from the top (the first floor of the route) down.
        int count = def.Floors.Count;
        var look = def.Tower;
        var world = new SceneObject("World", parent: root);
        // Late afternoon: the house sun, fog far enough that the whole tower stays crisp.
        Lighting.Reset();
        Lighting.FogStart = 90f;
        Lighting.FogEnd = 320f;
        TowerBuilder.Ground(world, 260f);
        TowerBuilder.Skyline(world, SlabY(-1, count, look));
        var tower = new SceneObject("Tower", parent: world);
        // Empty storeys below the route: the fight happens high above the street.
        for (int i = 0; i < LowerStoreys; i++)
            TowerBuilder.Storey(tower, $"Lower Storey {i + 1}", 0.3f + i * look.FloorHeight, look, 0f);
        // Each storey of the route: its ring of glass and its props (breakables go to its floor's visuals).
        var breakables = new PropBuilder.Breakables[count];
        var glass = new GlassHandler[count];
        for (int i = 0; i < count; i++)
        {
            var storey = TowerBuilder.Storey(tower, $"Storey {i + 1}", SlabY(i, count, look), look, def.Floors[i].Yaw, def.Floors[i].Layout, panes: false);
            breakables[i] = new PropBuilder.Breakables();
            glass[i] = GlassBuilder.Ring(storey, look, breakables[i].Props);
            if (def.Floors[i].BossFight is { } arena) BossArena.Dress(storey, look, arena);
        }
        TowerBuilder.Roof(tower, SlabY(-1, count, look), look);
        for (int i = 0; i < count; i++) Props(tower, def.Floors[i], SlabY(i, count, look), breakables[i]);

        // 4. The player hangs on its rope; the route tells it where.
        var route = new SceneObject("Route", parent: root);
        var startFloor = Floor<CommonFloorBehaviour>(route, "Start Floor", 12f, 0f, SlabY(0, count, look) + RouteHeightAboveSlab + CheckpointSystem.StartFloorHeight);
        var player = PlayerRig.Build(root, startFloor, def, setup.WeaponStorage, setup.Weapons, out var lookPoint);

        // 5. The floors, each with its enemies inside the storey.
        FloorBehaviour previous = startFloor;
        var bosses = new List<(FloorBehaviour Floor, BossBehaviour Boss)>();
        for (int i = 0; i < count; i++)
        {
            var fd = def.Floors[i];
            float y = SlabY(i, count, look) + RouteHeightAboveSlab;
            FloorBehaviour floor = fd.Kind == FloorKind.Unlimited
                ? Floor<UnlimitedFloorBehaviour>(route, $"Floor {i + 1}", fd.Radius, fd.Yaw, y)
                : Floor<CommonFloorBehaviour>(route, $"Floor {i + 1}", fd.Radius, fd.Yaw, y);
            floor._isBossSpot = fd.Boss;
            var spots = new List<(SpotDefinition Spot, SpotBehaviour.SpotTarget[] Targets)>(fd.Spots.Count);
            foreach (var sd in fd.Spots)
            {
                var targets = new SpotBehaviour.SpotTarget[sd.Enemies.Count];
                for (int e = 0; e < targets.Length; e++)
                {
                    var ed = sd.Enemies[e];
                    targets[e] = new(EnemyCast.Build(floor.Object, ed, setup.Weapons, -RouteHeightAboveSlab, def.Guards), ed.SightTime, ed.SightAngle);
                }
                spots.Add((sd, targets));
            }
            // A boss floor's boss fights in its last spot, in an arena of his own.
            if (fd.BossFight is { } bd)
            {
                var boss = BossCast.Build(floor.Object, bd, -RouteHeightAboveSlab);
                spots[^1] = (spots[^1].Spot, [.. spots[^1].Targets, new(boss, bd.SightTime)]);
                bosses.Add((floor, boss));
            }
            if (floor is UnlimitedFloorBehaviour unlimited)
            {
                // An unlimited floor fights one spot all the way round: every enemy of the file joins it.
                unlimited._spot = new SpotBehaviour(0f, 1f, spots.SelectMany(s => s.Targets).ToArray());
            }
            else
            {
                var common = (CommonFloorBehaviour)floor;
                foreach (var (sd, targets) in spots) common._spots.Add(new SpotBehaviour(sd.Start, sd.End, targets));
                common._speedCurve = Curve(fd.SpeedCurve);
            }
            floor.Object.Add(new FloorVisualizer { _destroyable = breakables[i].Props, _glasses = { glass[i] } });
            previous.NextSpot = floor;
            previous = floor;
            floors.Add(floor);
        }

        // 6. The checkpoint places the start floor above the floor the route resumes on.
        new SceneObject("Checkpoint System", parent: root).Add<CheckpointSystem>(c => c._startFloor = startFloor);

        // 7. Cameras, helicopter, screens.
        PlayerRig.Cameras(root, player, lookPoint);
        PlayerRig.Helicopter(root, player);
        var ui = LevelUI.Build(root, setup.WeaponStorage, player);
        foreach (var (floor, boss) in bosses)
            BossEntrance.Build(ui.Object, ui.Controller.ProgressUI!, floor, PlayerRig.BossCamera(root, player, boss), BossCast.Title);
        if (Autoplay) new SceneObject("Autoplay", parent: root).Add<AutoplayPilot>();
        new SceneObject("Play Session", parent: root).Add<PlaySessionHook>();
        if (RunRecord.Path != null) new SceneObject("Run Record", parent: root).Add<RunRecordHook>();

        root.SetActive(true);
    }

    /// <summary>The top of floor <paramref name="index"/>'s slab: floor 0 is the highest storey, the roof is index -1.</summary>
    public static float SlabY(int index, int count, TowerLook look) => 0.3f + (count - 1 - index + LowerStoreys) * look.FloorHeight;

    /// <summary>Storeys without a fight between the street and the lowest floor of the route.</summary>
    public const int LowerStoreys = 4;

    private static T Floor<T>(SceneObject parent, string name, float radius, float yaw, float y) where T : FloorBehaviour, new()
    {
        var o = new SceneObject(name, parent: parent);
        o.Transform.Position = new Vec3(0f, y, 0f);
        o.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        var path = o.Add(new CirclePath { Radius = radius });
        return o.Add(new T { _path = path });
    }

    private static FloatCurve Curve(IReadOnlyList<Vec2> keys)
    {
        if (keys.Count == 0) return FloatCurve.Constant(1f);
        var points = new (float, float)[keys.Count];
        for (int i = 0; i < keys.Count; i++) points[i] = (keys[i].X, keys[i].Y);
        return FloatCurve.Smooth(points);
    }

    // Furniture inside a storey, in the storey's turned space.
    private static void Props(SceneObject tower, FloorDefinition floor, float slabY, PropBuilder.Breakables into)
    {
        var holder = new SceneObject("Props", parent: tower);
        holder.Transform.Position = new Vec3(0f, slabY, 0f);
        holder.Transform.EulerAngles = new Vec3(0f, floor.Yaw, 0f);
        PropBuilder.Build(holder, floor, into);
    }
}
