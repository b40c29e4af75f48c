using System.Runtime.CompilerServices;
using Game.Core;
using Game.Data;
using Game.Persistence;
using Game.Player;
using Game.Services;
using Game.Sounds;

namespace Game.Stages;

/// <summary>
/// The seams the lower folders declare, given what the higher ones provide. It runs once, as the
/// game's code is loaded and before any of it runs, so the game, its tests and its tools all play
/// with the same wiring.
/// </summary>
internal static class GameWiring
{
    // A module initializer, not a call from each program: the game, the editor, the tools, the
    // benches and every test load this assembly, and each must find the seams set before it starts.
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The game's own composition, for every host of this assembly.")]
    internal static void Wire()
    {
        RouteRider.Current = static () => PlayerBehaviour.Instance;
        LevelManager.Reporter = new ServiceReports();
        SettingsStore.Sound = new AudioSettings();
        WeaponDataStorage.Inventory = static () => GameManager.InventoryDataManager;
        ContentFiles.ReservedSceneNames.AddRange(
            [DemoScene.Name, ShowcaseScene.Name, EnemiesDemoScene.Name, BossDemoScene.Name, DestructionDemo.Name, LoadingScene.Name]);
    }

    // The level manager's calls go to the ad network and the analytics.
    private sealed class ServiceReports : ILevelReporter
    {
        public void LevelLoaded()
        {
            AdsManager.LoadInterstitial();
            AdsManager.LoadRewarded();
        }

        public void LevelStarted() => AnalyticsEventsHandler.SendLevelStart();
        public void LevelEnded(bool won, int seconds) => AnalyticsEventsHandler.SendLevelEnd(won, seconds);
    }

    private sealed class AudioSettings : ISoundSettings
    {
        public void Apply(bool music, bool soundFX, float musicLevel, float fxLevel) => AudioManager.ApplySettings(music, soundFX, musicLevel, fxLevel);
        public void Reset() => AudioManager.ResetLevels();
    }
}
