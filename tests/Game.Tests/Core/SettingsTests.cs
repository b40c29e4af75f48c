using System.Text.Json;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Tests.Core;

/// <summary>The settings file: kept across launches, broken ones kept aside, switches in agreement with the save.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private string SettingsPath => Path.Combine(_game.DataDir, SettingsStore.FileName);
    private string Bad(int n) => Path.Combine(_game.DataDir, SettingsStore.BadPrefix + n);

    private void Restart()
    {
        _game.FreshProcess();
        SettingsStore.Load();
        GameManager.Initialize();
    }

    private JsonElement SavedUser() => JsonDocument.Parse(_game.ReadSave()).RootElement.GetProperty("UserData");

    [Fact]
    public void EverySettingSurvivesARestartAndTheSwitchesAreTheSaveFilesToo()
    {
        Restart();
        SettingsStore.Change(s =>
        {
            s.UseMusic = false;
            s.MusicVolume = 0.3f;
            s.EffectsVolume = 0.7f;
            s.AimMode = AimMode.Drag;
            s.MouseSensitivity = 1.5f;
            s.FullScreen = true;
            s.ShowFps = true;
        });
        Assert.False(SavedUser().GetProperty("UseMusic").GetBoolean()); // written into the save at once
        Assert.True(SavedUser().GetProperty("UseSoundFX").GetBoolean());

        Restart();
        var s = SettingsStore.Current;
        Assert.Equal((false, true, 0.3f, 0.7f, AimMode.Drag, 1.5f, true, true),
            (s.UseMusic, s.UseSoundFX, s.MusicVolume, s.EffectsVolume, s.AimMode, s.MouseSensitivity, s.FullScreen, s.ShowFps));
        Assert.False(GameManager.UserDataManager.UseMusic);
        Assert.Equal(0.3f, Game.Sounds.AudioManager.MusicLevel, 1e-6f);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        // The save keeps its own format: the same keys in the same order, nothing of the settings added.
        Assert.Equal(new[] { "Name", "UseMusic", "UseSoundFX", "TutorialCleared" }, SavedUser().EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AFreshSettingsFilePicksPointerAim()
    {
        Restart();
        Assert.Equal(AimMode.Pointer, SettingsStore.Current.AimMode);
        Assert.Contains("\"AimMode\": \"pointer\"", File.ReadAllText(SettingsPath));
    }

    [Theory]
    [InlineData("drag", AimMode.Drag)]
    [InlineData("pointer", AimMode.Pointer)]
    public void ASavedAimChoiceIsKept(string saved, AimMode expected)
    {
        File.WriteAllText(SettingsPath, new GameSettings().ToJson().Replace("\"pointer\"", $"\"{saved}\""));
        Restart();
        Assert.Equal(expected, SettingsStore.Current.AimMode);
        Assert.Contains($"\"AimMode\": \"{saved}\"", File.ReadAllText(SettingsPath));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"AimMode\": \"sideways\"}")]
    [InlineData("{\"UseMusic\": \"yes\"}")]
    [InlineData("{\"MusicVolume\": true}")]
    public void ABrokenFileFallsBackToTheDefaultsAndIsKeptAsideUnderTheNextFreeNumber(string text)
    {
        File.WriteAllText(Bad(1), "an earlier broken file");
        File.WriteAllText(SettingsPath, text);
        Restart();

        Assert.Equal(new GameSettings().ToJson(), SettingsStore.Current.ToJson());
        Assert.Equal("an earlier broken file", File.ReadAllText(Bad(1))); // never overwritten
        Assert.Equal(text, File.ReadAllText(Bad(2)));
        Assert.Equal(new GameSettings().ToJson(), File.ReadAllText(SettingsPath)); // a fresh file takes its place
    }

    [Fact]
    public void MissingKeysKeepTheirDefaultsAndNumbersAreBroughtIntoRange()
    {
        const string text = "{\"AimMode\":\"pointer\",\"MusicVolume\":7,\"MouseSensitivity\":-3}";
        File.WriteAllText(SettingsPath, text);
        Restart();
        var s = SettingsStore.Current;
        Assert.Equal((AimMode.Pointer, 1f, GameSettings.MinSensitivity, true), (s.AimMode, s.MusicVolume, s.MouseSensitivity, s.UseSoundFX));
        // The player's file is rewritten with the values in use, so what they wrote is kept beside it.
        Assert.Equal(text, File.ReadAllText(Bad(1)));
    }

    [Theory]
    [InlineData("{\"MusicVolume\": 7}", true)]             // out of range
    [InlineData("{\"volume\": 0.2, \"aim\": \"mouse\"}", true)] // no key the game knows
    [InlineData("{\"UseMusic\": false, \"Extra\": 1}", true)] // a key of a newer version would be dropped
    [InlineData("{\"UseMusic\": false}", false)]          // an older version's file: keys are only added
    [InlineData("{}", false)]
    public void AFileTheRewriteWouldLoseSomethingOfIsKeptAsideFirstAndThePlayerTold(string text, bool kept)
    {
        File.WriteAllText(SettingsPath, text);
        Restart();

        Assert.Equal(SettingsStore.Current.ToJson(), File.ReadAllText(SettingsPath));
        Assert.Equal(kept, File.Exists(Bad(1)));
        if (kept) Assert.Equal(text, File.ReadAllText(Bad(1)));
        Assert.Equal(kept, Notices.Pending.Any(n => n.Contains(Bad(1), StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, true)]  // a save is there: its switches win over the settings file's
    [InlineData(true, false)]  // the save is new (none was there): the player's settings go into it
    public void AtStartTheSwitchesAreBroughtIntoAgreement(bool saveIsNew, bool musicAfter)
    {
        Restart(); // a save with music on, and settings
        SettingsStore.Change(s => s.UseMusic = false);
        // The save says music on, the settings off: as after a crash between the two writes, or a hand-edited file.
        File.WriteAllText(_game.SavePath, _game.ReadSave().Replace("\"UseMusic\":false", "\"UseMusic\":true"));
        if (saveIsNew) File.Delete(_game.SavePath);

        Restart();
        Assert.Equal(musicAfter, SettingsStore.Current.UseMusic);
        Assert.Equal(musicAfter, GameManager.UserDataManager.UseMusic);
        Assert.Equal(musicAfter, SavedUser().GetProperty("UseMusic").GetBoolean());
        Assert.Equal(musicAfter, GameSettings.FromJson(File.ReadAllText(SettingsPath)).UseMusic);
    }
}
