using Engine;
using Game.Combat;
using Game.World;

namespace Game.Sounds;

/// <summary>
/// What the game sounds like, for the content builders: which synthesised sound each weapon,
/// projectile, character and level end plays, and the sources and reaction components that play
/// them. Each call adds an audio source and its reaction to an object that is still switched off.
/// </summary>
public static class GameAudio
{
    /// <summary>Enemies, their guns and hits fade out over this distance from the camera (full within the first value).</summary>
    public const float NearDistance = 8f, FarDistance = 70f;

    /// <summary>
    /// The shot of a weapon: each of the player's weapons has its own, enemy guns a duller one;
    /// an id the game does not know sounds as its kind ("common", "burst", "minigun") does.
    /// </summary>
    public static AudioClip ShotFor(string id, string kind, bool enemy) => id switch
    {
        "pistol" => SoundRecipes.PistolShot,
        "rifle" => SoundRecipes.RifleShot,
        "burst" => SoundRecipes.BurstShot,
        "shotgun" => SoundRecipes.ShotgunShot,
        "smg" => SoundRecipes.SmgShot,
        "minigun" => SoundRecipes.MinigunShot,
        "sniper" => SoundRecipes.SniperShot,
        "boss_throw" => SoundBank.Get("Throw")!,
        "enemy_pistol" => SoundRecipes.EnemyPistolShot,
        "enemy_rifle" => SoundRecipes.EnemyRifleShot,
        "boss_volley" => SoundBank.Get("BossShot")!,
        _ => kind switch
        {
            "burst" => enemy ? SoundRecipes.EnemyRifleShot : SoundRecipes.BurstShot,
            "minigun" => SoundRecipes.MinigunShot,
            _ => enemy ? SoundRecipes.EnemyPistolShot : SoundRecipes.PistolShot,
        },
    };

    /// <summary>The shot sound on a weapon's object. Enemy guns are quieter and fade with distance.</summary>
    public static AudioWeapon Weapon(WeaponObject weapon, string id, string kind, bool enemy) =>
        Voice(weapon.Object, enemy ? 0.55f : 0.8f, spatial: enemy,
            source => new AudioWeapon { _weapon = weapon, _shootSound = ShotFor(id, kind, enemy), _source = source });

    /// <summary>The hit sound on a projectile template's object (heard to its end after the projectile is pooled).</summary>
    public static AudioBulllet Bullet(SceneObject o, bool enemy) =>
        Voice(o, enemy ? 0.7f : 0.5f, spatial: true,
            static source => new AudioBulllet { _obstacleHitSound = SoundRecipes.Impact, _source = source }, outlivesObject: true);

    /// <summary>An enemy's hits, death and headshot death, on its root.</summary>
    public static AudioDeathSound Enemy(SceneObject root) =>
        Voice(root, 1f, spatial: true, static _ => new AudioDeathSound
        {
            _hitSound = SoundRecipes.BodyHit,
            _deathSound = SoundRecipes.EnemyDeath,
            _headshotSound = SoundRecipes.Headshot,
            _hitVolume = 0.6f,
            _deathVolume = 0.9f,
            _headshotVolume = 1f,
        });

    /// <summary>
    /// The boss: an enemy's voice pitched down (it is big), its volley gun's orb shots and the
    /// whoosh of its throw.
    /// </summary>
    public static void Boss(SceneObject root, WeaponObject volleyGun, WeaponObject thrower)
    {
        var voice = Enemy(root);
        root.Get<AudioSource>()!.Pitch = 0.7f;
        voice._hitVolume = 0.5f;
        Weapon(volleyGun, "boss_volley", "common", enemy: true);
        Weapon(thrower, "boss_throw", "common", enemy: true);
    }

    /// <summary>The player's hits (health or shield) and death, on the player's object.</summary>
    public static PlayerSounds Player(SceneObject o) =>
        Voice(o, 1f, spatial: false, static _ => new PlayerSounds
        {
            _hitHelathSound = SoundRecipes.PlayerHit,
            _hitShieldSound = SoundRecipes.ShieldHit,
            _deathSound = SoundRecipes.PlayerDeath,
            _hitVolume = 0.8f,
            _deathVolume = 1f,
        });

    /// <summary>The level's audio manager, its looping music and its end jingles, under <paramref name="parent"/>.</summary>
    public static void Level(SceneObject parent)
    {
        new SceneObject("Audio Manager", parent: parent).Add<AudioManager>();
        var music = new SceneObject("Background Music", parent: parent);
        music.Add(new AudioSource { Clip = SoundRecipes.MusicLoop, Group = Engine.Audio.Music, Loop = true, PlayOnEnable = true, Volume = 0.6f });
        music.Add<AudioBackgroundMusic>();
        // The jingles are effects: with the music off, the end of a level is still heard.
        Voice(new SceneObject("Level Sounds", parent: parent), 0.9f, spatial: false,
            static _ => new AudioLevelSounds { _victorySound = SoundRecipes.Victory, _loseSound = SoundRecipes.Defeat });
        Voice(new SceneObject("Interface Sounds", parent: parent), 1f, spatial: false,
            static _ => new InterfaceSounds { _clickSound = SoundRecipes.Click, _moneySound = SoundRecipes.Coin });
        Voice(new SceneObject("Hit Mark Sounds", parent: parent), 1f, spatial: false, static _ => new HitMarkSounds
        {
            _hitSound = SoundRecipes.HitMark, _weakSpotSound = SoundRecipes.WeakSpotMark, _killSound = SoundRecipes.KillMark,
        });
    }

    /// <summary>
    /// The sound of a breakable object breaking, on the object itself: its source keeps playing
    /// when the intact model is switched off. <paramref name="kind"/> is "glass", "wood", "metal"
    /// or "barrel" (an explosion).
    /// </summary>
    public static AudioDestroyableObject Destroyable(DestroyableObject destroyable, string kind) =>
        Voice(destroyable.Object, kind == "barrel" ? 1f : 0.7f, spatial: true,
            source => new AudioDestroyableObject { _destroySound = BreakSound(kind), _source = source, _playOneShot = true }, outlivesObject: true);

    /// <summary>What a breakable of <paramref name="kind"/> sounds like when it breaks (wood for a kind the game does not know).</summary>
    public static AudioClip BreakSound(string kind) => kind switch
    {
        "glass" => SoundRecipes.GlassBreak,
        "barrel" => SoundRecipes.Explosion,
        "metal" => SoundBank.Get("MetalBreak")!,
        _ => SoundRecipes.WoodBreak,
    };

    /// <summary>The helicopter's rotor: a loop that fades with distance from the camera.</summary>
    public static AudioSource Helicopter(SceneObject o) =>
        o.Add(new AudioSource { Clip = SoundRecipes.Helicopter, Loop = true, PlayOnEnable = true, Volume = 0.15f, Spatial = true, MinDistance = 6f, MaxDistance = 80f });

    /// <summary>
    /// An effects source on <paramref name="o"/>, then the reaction that plays through it (made
    /// once the source is on the object). With <paramref name="outlivesObject"/> a sound started
    /// plays to its end after the object is switched off.
    /// </summary>
    private static T Voice<T>(SceneObject o, float volume, bool spatial, Func<AudioSource, T> reaction, bool outlivesObject = false)
        where T : Component
    {
        var source = o.Add(new AudioSource
        {
            Volume = volume, Spatial = spatial, MinDistance = NearDistance, MaxDistance = FarDistance, StopWhenDisabled = !outlivesObject,
        });
        return o.Add(reaction(source));
    }
}
