using System.Globalization;
using Engine;
using Game.Data;
using Game.Core;
using Game.Persistence;
using Game.Services;
using Game.Content;

namespace Game.Stages;

/// <summary>
/// The scene the game opens in: the services object kept across loads, the game manager
/// initializer (before the loader, so a new player owns and carries the start weapon), the
/// title with a progress bar, and the loader that opens the saved level from the catalogue.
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
        _catalogue = DataAssets.BuildLevelCatalogue(content.Catalogue, "LevelDataStorage");
        _weapons = DataAssets.BuildWeaponCatalogue(content.Weapons, "WeaponDataStorage");
        // The weapon file was checked on load: its start weapon is one of its weapons.
        _startWeapon = _weapons.GetWeaponById(content.Weapons.StartWeapon)!;
    }

    // The content folder next to the program (or above it, from the source tree); a broken
    // content file stops here with a message naming the file and the field.
    private static void EnsureContent()
    {
        if (_catalogue == null) UseContent(GameContent.Load(ContentFiles.FindContentFolder()));
    }

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var services = ServicesObject.Build();

        var initializer = new SceneObject("Game Manager Initializer", active: false);
        initializer.Add<GameManagerInitializer>(c => c._startWeapon = StartWeapon);

        var camera = new SceneObject("Camera", active: false);
        camera.Add(new Camera { Background = Rgba.FromHex("#1d2330") });

        var screen = new SceneObject("Loading Screen", active: false);
        screen.Add(new UIRect());
        screen.Add(new Canvas { ReferenceResolution = new Vec2(1280, 720) });
        UIBuild.Text("Title", screen, "TOWER BREACH", 96f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 80f), new Vec2(1100f, 120f), bold: true)
            .ShadowColor = new Rgba(0f, 0f, 0f, 0.5f);
        UIBuild.Image("Bar Back", screen, Icons.Panel, new Rgba(0f, 0f, 0f, 0.5f), new Vec2(0.5f), new Vec2(0f, -60f), new Vec2(620f, 34f));
        var fill = UIBuild.Image("Bar Fill", screen, Icons.White, Rgba.FromHex("#f2c14e"), new Vec2(0.5f), new Vec2(0f, -60f), new Vec2(604f, 20f));
        fill.FillAmount = 0f;
        var label = UIBuild.Text("Label", screen, "Loading 0%", 26f, new Rgba(1f, 1f, 1f, 0.85f), new Vec2(0.5f), new Vec2(0f, -110f), new Vec2(600f, 40f));
        var bar = screen.Add(new LoadingBar { _fill = fill, _label = label });

        var loader = new SceneObject("Loader", active: false);
        loader.Add<LoadStartLevel>(c =>
        {
            c._storage = Catalogue;
            c._bar = bar;
        });

        // Creation order is the order of activation.
        services.SetActive(true);
        initializer.SetActive(true);
        camera.SetActive(true);
        screen.SetActive(true);
        loader.SetActive(true);
    }

    /// <summary>The loading bar: a filled image and its percentage.</summary>
    private sealed class LoadingBar : Component, IFillBar
    {
        internal UIImage? _fill;
        internal UIText? _label;
        private float _amount;

        public float FillAmount
        {
            get => _amount;
            set
            {
                _amount = MathUtil.Clamp01(value);
                if (_fill != null) _fill.FillAmount = _amount;
                if (_label != null) _label.Text = "Loading " + MathUtil.RoundToInt(_amount * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
    }
}
