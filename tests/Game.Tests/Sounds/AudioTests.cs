using Engine;
using Game.Combat;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Sounds;
using Game.Tests.Core;
using Game.Stages;

namespace Game.Tests.Sounds;

public class AudioTests
{
    private static float Param(string name) => Engine.Audio.Mixer.GetFloat(name, out var v) ? v : float.NaN;

    // A level scene with the level's audio (manager, music, jingles) once the game state is set up.
    private static LevelManager LevelWithAudio(TestGame game)
    {
        GameManager.Initialize();
        var manager = new TestLevels(2).Open(1);
        var audio = new SceneObject("Audio", active: false);
        GameAudio.Level(audio);
        audio.SetActive(true);
        Runtime.Tick(0.016f);
        return manager;
    }

    private static WeaponDefinition Weapon(string id, string kind) => new(id, id, 10f, 0.2f, 0f, false, 0, 1, kind, "pistol", 60f);

    private static AudioVoice? VoiceOf(AudioClip clip) => Engine.Audio.Voices.FirstOrDefault(v => v.Clip == clip);

    [Fact]
    public void TheMusicSwitchSilencesTheMusicAndSurvivesARestartWhileEffectsPlayOn()
    {
        using var game = new TestGame();
        LevelWithAudio(game);
        var music = VoiceOf(SoundRecipes.MusicLoop)!;
        Assert.True(music.EffectiveVolume > 0.5f);
        Assert.Equal((0f, 0f), (Param("MusicVolume"), Param("FXVolume")));

        AudioManager.Instance.SetMusic(false);
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.False(GameManager.UserDataManager.UseMusic);
        GameManager.SaveAllData();

        game.FreshProcess();
        Engine.Audio.Reset();
        LevelWithAudio(game);

        Assert.Equal((-80f, 0f), (Param("MusicVolume"), Param("FXVolume")));
        Assert.Equal(0f, VoiceOf(SoundRecipes.MusicLoop)!.EffectiveVolume);
        Assert.False(GameManager.UserDataManager.UseMusic);
        var shot = new SceneObject("Shot").Add(new AudioSource());
        shot.PlayOneShot(SoundRecipes.PistolShot);
        Assert.Equal(1f, VoiceOf(SoundRecipes.PistolShot)!.EffectiveVolume);
    }

    [Fact]
    public void TheStoredSwitchesWaitForTheGameStateAndEffectsOffSilencesTheEffectsGroup()
    {
        using var game = new TestGame();
        var o = new SceneObject("Audio Manager").Add<AudioManager>();
        Runtime.Tick(0.016f);
        Engine.Audio.Mixer.SetFloat("FXVolume", -6f);
        Runtime.Tick(0.016f);
        Assert.Equal(-6f, Param("FXVolume"));   // not set up yet: the mixer keeps what it had

        GameManager.Initialize();
        GameManager.UserDataManager.UseSoundFX = false;
        Runtime.Tick(0.016f);

        Assert.Equal((0f, -80f), (Param("MusicVolume"), Param("FXVolume")));
        Assert.Equal(0f, Engine.Audio.Effects.Gain);
        o.SetSoundFX(true);
        Assert.Equal((0f, true), (Param("FXVolume"), GameManager.UserDataManager.UseSoundFX));
    }

    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(1.25f, 1.25f)]
    public void ThePitchIsClamped(float asked, float written)
    {
        using var game = new TestGame();
        var manager = new SceneObject("Audio Manager").Add<AudioManager>();
        manager.SetPitch(asked);
        Assert.Equal(written, Param("MusicPitch"));
        Assert.Equal(written, Engine.Audio.Music.Pitch);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 0.5f, -6.0206f)]
    [InlineData(true, 0f, -80f)]
    [InlineData(false, 1f, -80f)]
    public void AVolumeSliderSetsTheLevelOfASwitchedOnGroup(bool on, float level, float decibels)
    {
        using var game = new TestGame();
        var manager = new SceneObject("Audio Manager").Add<AudioManager>();
        manager.SetMusic(on);
        manager.SetMusicLevel(level);
        Assert.Equal(decibels, Param("MusicVolume"), 3);
    }

    [Theory]
    [InlineData(true, "Victory")]
    [InlineData(false, "Defeat")]
    public void TheEndOfALevelStopsTheMusicAndPlaysItsJingle(bool completed, string jingle)
    {
        using var game = new TestGame();
        var level = LevelWithAudio(game);
        level.StartLevel();

        if (completed) level.ComplateLevel();
        else level.FailLevel();

        Assert.Null(VoiceOf(SoundRecipes.MusicLoop));
        Assert.NotNull(VoiceOf(SoundBank.Get(jingle)!));
    }

    [Fact]
    public void APressedButtonClicksAndMoneyComingInRingsACoin()
    {
        using var game = new TestGame();
        LevelWithAudio(game);
        var button = new SceneObject("Button").Add<UIButton>();

        button.Click();
        Assert.NotNull(VoiceOf(SoundRecipes.Click));
        Assert.Null(VoiceOf(SoundRecipes.Coin));
        GameManager.InventoryDataManager.AddMoney(10);
        Assert.NotNull(VoiceOf(SoundRecipes.Coin));
    }

    [Theory]
    [InlineData(HitMark.Hit, "HitMark")]
    [InlineData(HitMark.WeakSpot, "WeakSpotMark")]
    [InlineData(HitMark.Kill, "KillMark")]
    public void EachHitMarkIsHeardWithItsOwnSound(HitMark mark, string clip)
    {
        using var game = new TestGame();
        LevelWithAudio(game);

        HitMarks.OnLanded.Invoke(mark);
        HitMarks.OnLanded.Invoke(HitMark.Hit); // another pellet of the same shot, in the same frame
        Assert.Equal(new[] { clip }, Engine.Audio.Voices.Where(v => v.Clip.Name.EndsWith("Mark", StringComparison.Ordinal)).Select(v => v.Clip.Name));
    }

    [Theory]
    [InlineData(20f, "BodyHit", 0.6f)]     // a hit that leaves it standing
    [InlineData(900f, "EnemyDeath", 0.9f)] // ordinary killing damage
    [InlineData(999f, "Headshot", 1f)]     // the headshot kill blow
    public void AnEnemySoundsItsHitItsDeathOrItsHeadshotDeath(float damage, string clip, float volume)
    {
        using var game = new TestGame();
        var o = new SceneObject("Enemy", active: false);
        var stats = o.Add(new EntityStats { _maxHealth = 100f });
        GameAudio.Enemy(o);
        o.SetActive(true);
        var source = o.Get<AudioSource>()!;

        stats.TakeDamage(null, damage);

        Assert.Equal((clip, volume, true), (source.Clip!.Name, source.Volume, source.IsPlaying));
        Assert.Single(Engine.Audio.Voices);
    }

    [Fact]
    public void ThePlayerHearsTheShieldWhileArmourTakesTheHitThenItsHealthThenItsDeath()
    {
        using var game = new TestGame();
        var o = new SceneObject("Player", active: false);
        var stats = o.Add(new EntityStats { _maxHealth = 100f });
        GameAudio.Player(o);
        o.SetActive(true);
        var source = o.Get<AudioSource>()!;
        stats.Heal(30f);   // armour
        var heard = new List<string>();

        foreach (float damage in new[] { 20f, 10f, 10f, 200f })
        {
            stats.TakeDamage(null, damage);
            heard.Add(source.Clip!.Name);
        }

        Assert.Equal(new[] { "ShieldHit", "ShieldHit", "PlayerHit", "PlayerDeath" }, heard);
    }

    [Fact]
    public void EveryProjectileLaunchedPlaysTheWeaponsOwnShotOverTheEarlierOnes()
    {
        using var game = new TestGame();
        var holder = new SceneObject("Hand");
        var pistol = Weapon("pistol", "common");
        var weapon = ProjectileTemplates.CreateWeapon(pistol, holder, enemy: false);

        weapon.OnShoot.Invoke();
        weapon.OnShoot.Invoke();

        Assert.Equal(2, Engine.Audio.Voices.Count(v => v.Clip == SoundRecipes.PistolShot && v.IsOneShot));
        Assert.Same(SoundRecipes.PistolShot, weapon.Object.Get<AudioWeapon>()!._source!.Clip);
    }

    [Fact]
    public void AGuardsGunSoundsTheGuardsShot()
    {
        using var game = new TestGame();
        var guard = Characters.BuildEnemy(null, Vec3.Zero, 0f, new EnemySetup());
        var gun = guard.GetInChildren<WeaponObject>()!;

        gun.OnShoot.Invoke();

        Assert.NotNull(VoiceOf(SoundRecipes.EnemyPistolShot));
        Assert.True(gun.Object.Get<AudioSource>()!.Spatial);
    }

    [Fact]
    public void TheMinigunKeepsItsSpinLoopBesideItsShot()
    {
        using var game = new TestGame();
        var minigun = Weapon("minigun", "minigun");
        var weapon = ProjectileTemplates.CreateWeapon(minigun, new SceneObject("Hand"), enemy: false);

        weapon.OnShoot.Invoke();

        Assert.NotNull(VoiceOf(SoundRecipes.MinigunSpin));
        Assert.NotNull(VoiceOf(SoundRecipes.MinigunShot));
    }

    [Fact]
    public void EachWeaponHasAShotOfItsOwnAndAnUnknownOneSoundsAsItsKind()
    {
        string[] ids = ["pistol", "rifle", "burst", "shotgun", "smg", "minigun", "enemy_pistol", "enemy_rifle", "boss_volley"];
        var clips = ids.Select(id => GameAudio.ShotFor(id, "common", enemy: id.StartsWith("enemy", StringComparison.Ordinal))).ToList();
        Assert.Equal(ids.Length, clips.Distinct().Count());

        Assert.Same(SoundRecipes.BurstShot, GameAudio.ShotFor("new_burst", "burst", enemy: false));
        Assert.Same(SoundRecipes.EnemyRifleShot, GameAudio.ShotFor("guard_burst", "burst", enemy: true));
        Assert.Same(SoundRecipes.MinigunShot, GameAudio.ShotFor("boss_gun", "minigun", enemy: true));
        Assert.Same(SoundRecipes.PistolShot, GameAudio.ShotFor("revolver", "common", enemy: false));
    }

    [Fact]
    public void ABulletsHitIsHeardToItsEndAfterTheBulletGoesBackToItsPool()
    {
        using var game = new TestGame();
        var o = new SceneObject("Bullet", active: false);
        var bullet = o.Add<StandartBullet>();
        GameAudio.Bullet(o, enemy: false);
        o.SetActive(true);

        bullet.OnHitted.Invoke(new BulletHitInfo(null, null, Vec3.Zero, Vec3.UnitY));
        o.SetActive(false);
        Runtime.Tick(0.05f);

        Assert.NotNull(VoiceOf(SoundRecipes.Impact));
        TestGame.Frames(10, 0.05f);
        Assert.Null(VoiceOf(SoundRecipes.Impact));
    }

    [Theory]
    [InlineData("glass", "GlassBreak")]
    [InlineData("barrel", "Explosion")]
    [InlineData("crate", "WoodBreak")]
    public void ABrokenObjectSetsItsSoundFreeOfItsParentAndIsHeardAfterItsModelGoes(string kind, string clip)
    {
        using var game = new TestGame();
        var holder = new SceneObject("Props");
        var pane = new SceneObject("Pane", active: false, parent: holder);
        var destroyable = pane.Add(new Game.World.FragileObject { _solidModel = pane });
        GameAudio.Destroyable(destroyable, kind);
        pane.SetActive(true);

        destroyable.Ruin(Vec3.Zero, 1f);
        Runtime.Tick(0.05f);

        Assert.Null(pane.Parent);
        Assert.False(pane.ActiveSelf);
        Assert.NotNull(VoiceOf(SoundBank.Get(clip)!));
    }

    [Fact]
    public void APlayedLevelSoundsItsMusicRotorShotsHitsAndVictory()
    {
        using var game = new TestGame();
        LevelBuilder.Autoplay = true;
        try
        {
            LoadingScene.Register();
            LevelScenes.Register(GameContent.Load(ContentFiles.FindContentFolder()));
            Scenes.Load(LoadingScene.Name);
            var heard = new HashSet<string>();
            bool won = false;
            for (int i = 0; i < 120 * 60 && !won; i++)
            {
                Runtime.Tick(0.016f);
                foreach (var v in Engine.Audio.Voices) heard.Add(v.Clip.Name);
                won = LevelManager.Instance is { IsDestroyed: false, LevelFinished: true };
            }
            TestGame.Frames(5);
            foreach (var v in Engine.Audio.Voices) heard.Add(v.Clip.Name);

            Assert.True(won);
            Assert.Subset(heard, new HashSet<string> { "MusicLoop", "Helicopter", "PistolShot", "Impact", "BodyHit", "Victory" });
            Assert.True(heard.Overlaps(["EnemyDeath", "Headshot"]));
        }
        finally
        {
            LevelBuilder.Autoplay = false;
        }
    }

    [Fact]
    public void TheSoundsAreMadeInCodeAndTheMusicLoopIsLongAndVaried()
    {
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Get(name)!;
            Assert.True(clip.Length > 0.05f, name);
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.3f, name);
        }
        var music = SoundRecipes.MusicLoop;
        Assert.InRange(music.Length, 12f, 20f);
        // No stretch of a second is silent.
        for (int s = 0; s + music.SampleRate <= music.Samples.Length; s += music.SampleRate)
            Assert.True(music.Samples.Skip(s).Take(music.SampleRate).Max(MathF.Abs) > 0.1f, $"second {s / music.SampleRate}");
    }
}
