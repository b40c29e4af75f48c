using Engine;
using Game.Core;
using Game.Tests.Core;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The settings over the start and pause screens of a real level, driven by the keyboard or a pad alone.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private const float Dt = 0.016f;
    private readonly TestGame _game = new();
    private readonly ScriptedPointer _pointer = new();
    private readonly ScriptedKeys _keys = new();
    private readonly ScriptedGamepad _pad = new();
    private readonly LevelUI _ui;

    public SettingsPanelTests()
    {
        ShippedScreens.Register();
        GameManager.Initialize();
        Runtime.PointerSource = _pointer;
        Runtime.KeySource = new PadKeys(_keys, _pad);
        Scenes.Load("Level_1");
        Frames(2);
        _ui = LevelUI.Instance!;
    }

    public void Dispose() => _game.Dispose();

    private static LevelManager Level => LevelManager.Instance;

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Dt);
    }

    private void Press(Key key)
    {
        _keys.Set(key, true);
        Frames(1);
        _keys.Set(key, false);
        Frames(1);
    }

    private void Push(PadButton button)
    {
        _pad.Set(button, true);
        Frames(1);
        _pad.Set(button, false);
        Frames(1);
    }

    // The value text sits in the row between its two buttons.
    private static string ValueOf(UIButton less)
    {
        foreach (var child in less.Object.Parent!.Children)
            if (child.Name == "Value") return child.Get<UIText>()!.Text;
        return "";
    }

    [Fact]
    public void FromTheStartScreenTheArrowsAndEnterSwitchToDragAimAndEscGoesBackWithoutStarting()
    {
        Assert.Equal(AimHint.PointerHow, FindHint().HowText); // pointer aim on a fresh settings file
        Assert.True(FindHint().OnceShown);
        Press(Key.Right); // the focus comes in on the screen's buttons: the SETTINGS corner
        Assert.Same(_ui.StartSettingsButton, UIFocus.Focused);
        Press(Key.Enter);
        Assert.True(_ui.SettingsOpen);
        Assert.False(Level.LevelStarted);

        Press(Key.Down); // into the card: its first row
        for (int i = 0; i < 4; i++) Press(Key.Down); // music, sound, music volume, effects volume, aim
        var aim = UIFocus.Focused!;
        Assert.Equal("POINTER", ValueOf(aim));
        Press(Key.Enter);
        Assert.Equal(AimMode.Drag, SettingsStore.Current.AimMode);
        Assert.Equal("DRAG", ValueOf(aim));
        Assert.Equal(AimHint.DragHow, FindHint().HowText); // the start screen says how to aim now

        Press(Key.Escape);
        Assert.False(_ui.SettingsOpen);
        Assert.False(Level.LevelStarted);
        Press(Key.Enter); // back on the start screen with nothing in focus, Enter starts (as a tap on it does)
        Assert.True(Level.LevelStarted);
        Assert.True(SettingsStore.Current.AimHintShown); // the one-time line has been read
    }

    [Fact]
    public void ThePadsStartPausesItsCrossAndAReachTheSettingsBBacksOutAndStartResumes()
    {
        Level.StartLevel();
        Frames(1);
        Push(PadButton.Start);
        Assert.True(Level.GamePaused);
        Push(PadButton.DPadDown); // RESUME, the pause screen's main button, takes the focus
        Assert.Same(_ui.ResumeButton, UIFocus.Focused);
        Push(PadButton.DPadDown);
        Push(PadButton.DPadDown);
        Assert.Same(_ui.SettingsButton, UIFocus.Focused);
        Push(PadButton.A);
        Assert.True(_ui.SettingsOpen);
        Push(PadButton.DPadDown); // the music switch
        Push(PadButton.A);
        Assert.False(SettingsStore.Current.UseMusic);
        Assert.False(GameManager.UserDataManager.UseMusic);
        Assert.Contains("\"UseMusic\":false", _game.ReadSave()); // the two files agree at once
        Push(PadButton.B); // back to the pause screen, still paused
        Assert.False(_ui.SettingsOpen);
        Assert.True(Level.GamePaused);
        Assert.True(_ui.Controller.PauseShown);
        Push(PadButton.Start);
        Assert.False(Level.GamePaused);
    }

    private static AimHint FindHint() => Scenes.Find<AimHint>(includeInactive: true)!;
}
