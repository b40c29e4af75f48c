using System.Globalization;
using Engine;
using Game.Content.Data;
using Game.Core;
using Game.Persistence;
using Game.Services;

namespace Game.Content;

/// <summary>
/// The scene the game opens in: the services object kept across loads, the game manager
/// initializer (before the loader, so a new player owns and carries the start weapon), a
/// progress bar, and the loader that opens the saved level from the level catalogue of
/// content/levels/catalogue.json. The start weapon is the "startWeapon" of content/weapons.json.
/// A level whose scene no builder has registered gets a small stand-in scene (a level manager,
/// a time controller, the interstitial timer, a short route of floors with its checkpoint, and
/// a caption), so the game runs from the loading scene into a level either way.
/// </summary>
public static class LoadingScene
{
    public const string Name = "loading";

    private static LevelDataStorage? _catalogue;
    private static WeaponDataStorage? _weapons;
    private static WeaponData? _startWeapon;

    /// <summary>The level catalogue the loader reads.</summary>
    public static LevelDataStorage Catalogue
    {
        get
        {
            EnsureContent();
            return _catalogue!;
        }
    }

    /// <summary>The player's weapons, in shop order.</summary>
    public static WeaponDataStorage Weapons
    {
        get
        {
            EnsureContent();
            return _weapons!;
        }
    }

    /// <summary>The weapon every player owns from the start.</summary>
    public static WeaponData StartWeapon
    {
        get
        {
            EnsureContent();
            return _startWeapon!;
        }
    }

    public static string StartWeaponId => StartWeapon.ID;

    /// <summary>Takes the catalogue and the weapons from content already read (instead of reading the files again).</summary>
    public static void UseContent(GameContent content)
    {
        _catalogue = DataAssets.BuildLevelCatalogue(content.Catalogue);
        _weapons = DataAssets.BuildWeaponCatalogue(content.Weapons);
        // The weapon file was checked on load: its start weapon is one of its weapons.
        _startWeapon = _weapons.GetWeaponById(content.Weapons.StartWeapon)!;
    }

    /// <summary>
    /// Registers the loading scene, and a stand-in scene for every catalogue level whose scene is
    /// not registered yet (a level builder registering its scene later replaces the stand-in).
    /// </summary>
    public static void Register()
    {
        Scenes.Register(Name, Build);
        foreach (var level in Catalogue.Levels)
        {
            var l = level;
            if (!Scenes.IsRegistered(l.Scene)) Scenes.Register(l.Scene, scene => BuildStandInLevel(scene, l));
        }
    }

    // The content folder next to the program (or above it, from the source tree); a broken
    // content file stops here with a message naming the file and the field.
    private static void EnsureContent()
    {
        if (_catalogue == null) UseContent(GameContent.Load(ContentFiles.FindContentFolder()));
    }

    public static void Build(Scene scene)
    {
        var services = new SceneObject("Services", active: false);
        services.Add<AnalitycsHandler>();
        services.Add<AnalyticsEventsHandler>();

        var initializer = new SceneObject("Game Manager Initializer", active: false);
        initializer.Add<GameManagerInitializer>(c => c._startWeapon = StartWeapon);

        var camera = new SceneObject("Camera", active: false);
        camera.Add(new Camera { Background = Rgba.FromHex("#1d2330") });

        var bar = new SceneObject("Progress Bar", active: false);
        var fill = bar.Add(new LoadingBarText { Position = new Vec2(40, 60), Size = 32 });

        var loader = new SceneObject("Loader", active: false);
        loader.Add<LoadStartLevel>(c =>
        {
            c._storage = Catalogue;
            c._bar = fill;
        });

        // Creation order is the order of activation.
        services.SetActive(true);
        initializer.SetActive(true);
        camera.SetActive(true);
        bar.SetActive(true);
        loader.SetActive(true);
    }

    private static void BuildStandInLevel(Scene scene, LevelData level)
    {
        // Everything under one root that is switched on last: the level manager is created
        // before every component that subscribes to it, whether the scene is built over several
        // frames or loaded at once.
        var root = new SceneObject("Level", active: false);

        var manager = new SceneObject("Level Manager", parent: root);
        var floors = new List<ILevelFloor>();
        var route = new SceneObject("Route", parent: root);
        var start = new SceneObject("Start Floor", parent: route).Add<StandInFloor>();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"Floor {i + 1}", parent: route);
            o.Transform.Position = new Vec3(0, 12f - i * 4f, 0);
            o.Transform.LocalScale = new Vec3(6f, 0.4f, 6f);
            o.Add(new MeshRenderer { Color = Rgba.FromHex(i % 2 == 0 ? "#5b6b7a" : "#6f7f8e") });
            var floor = o.Add<StandInFloor>();
            if (floors.Count > 0) floors[^1].NextFloor = floor;
            floors.Add(floor);
        }
        manager.Add<LevelManager>(c =>
        {
            c._currentLevel = level;
            c._storage = Catalogue;
            c._floors = floors;
        });

        new SceneObject("Player", parent: root).Add<StandInPlayer>();
        new SceneObject("Time Controller", parent: root).Add<TimeController>();
        new SceneObject("Checkpoint", parent: root).Add<CheckpointSystem>(c => c._startFloor = start);
        new SceneObject("Interstitial Timer", parent: root).Add<TimerAds>();

        var camera = new SceneObject("Camera", parent: root);
        camera.Add<Camera>();
        camera.Transform.Position = new Vec3(0, 14, -16);
        camera.Transform.LookAt(new Vec3(0, 6, 0));

        new SceneObject("Caption", parent: root).Add(new ScreenText
        {
            Text = "LEVEL " + level.Number.ToString(CultureInfo.InvariantCulture),
            Position = new Vec2(24, Screen.Height - 60),
            Size = 36,
        });

        root.SetActive(true);
    }

    /// <summary>The loading bar as a line of text until the interface's fill image is wired in.</summary>
    private sealed class LoadingBarText : Component, IFillBar
    {
        private float _fill;
        private ScreenText? _text;

        public Vec2 Position { get; init; }
        public float Size { get; init; } = 24f;

        public float FillAmount
        {
            get => _fill;
            set
            {
                _fill = MathUtil.Clamp01(value);
                if (_text != null) _text.Text = "Loading " + MathUtil.RoundToInt(_fill * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            }
        }

        protected override void OnCreated()
        {
            _text = Object.Add(new ScreenText { Text = "Loading 0%", Position = Position, Size = Size });
        }
    }

    /// <summary>A floor of the stand-in route.</summary>
    private sealed class StandInFloor : Component, ILevelFloor
    {
        public ILevelFloor? NextFloor { get; set; }
    }

    /// <summary>The stand-in player: it never dies.</summary>
    private sealed class StandInPlayer : Component, ILevelPlayer
    {
        private readonly Signal _died = new();
        public void SubscribeDeath(Action onDied) => _died.Subscribe(onDied);
    }
}
