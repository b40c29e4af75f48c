using Engine;
using Game.Core;
using Game.Tests.Support;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The settings panel over the start and pause screens, driven from the keyboard alone.</summary>
public class SettingsPanelTests : PointerRouteTest
{
    private readonly ScriptedKeys _keys = new();
    private readonly LevelScreens _screens;

    public SettingsPanelTests()
    {
        Runtime.KeySource = _keys;
        _screens = LevelScreens.Build(new SceneObject("Level Root"), 1);
        Runtime.Tick(Dt);
    }

    private void Press(Key key)
    {
        _keys.Set(key, true);
        Runtime.Tick(Dt);
        _keys.Set(key, false);
        Runtime.Tick(Dt);
    }

    private void Click(UIButton button)
    {
        Span<Vec3> c = stackalloc Vec3[4];
        button.Object.Get<UIRect>()!.GetWorldCorners(c);
        _pointer.Position = new Vec2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
        _pointer.IsDown = true;
        Runtime.Tick(Dt);
        _pointer.IsDown = false;
        Runtime.Tick(Dt);
    }

    [Fact]
    public void FromTheStartScreenTheArrowsAndEnterSwitchTheAimAndEscGoesBackWithoutStarting()
    {
        var panel = _screens.Settings!;
        Click(_screens.StartSettingsButton!);
        Assert.True(panel.IsOpen);
        Assert.False(_level.LevelStarted); // the press on the settings button did not start the level

        Press(Key.Down); // the focus comes in on the first row
        Assert.Same(panel.ButtonsOf("Music").Less, UIFocus.Focused);
        for (int i = 0; i < 4; i++) Press(Key.Down);
        Press(Key.Right);
        Assert.Same(panel.ButtonsOf("Aim").More, UIFocus.Focused);
        Press(Key.Enter);
        Assert.Equal(AimMode.Pointer, SettingsStore.Current.AimMode);
        Assert.Equal("Pointer", panel.ValueOf("Aim"));

        Press(Key.Up);
        Press(Key.Left); // the row above, its "<": one step down
        Press(Key.Enter);
        Assert.Equal("90%", panel.ValueOf("Effects volume"));
        Assert.Equal(0.9f, Game.Sounds.AudioManager.FxLevel, 1e-6f);

        Press(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(_level.LevelStarted);
        Press(Key.Enter); // back on the start screen, Enter presses its main button: the level starts
        Assert.True(_level.LevelStarted);
    }

    [Fact]
    public void ThePadsStartPausesItsCrossAndAReachTheSettingsAndStartResumes()
    {
        var pad = new ScriptedGamepad();
        Runtime.KeySource = new PadKeys(_keys, pad);
        void Push(PadButton b)
        {
            pad.Set(b, true);
            Runtime.Tick(Dt);
            pad.Set(b, false);
            Runtime.Tick(Dt);
        }
        _level.StartLevel();
        Push(PadButton.Start);
        Assert.True(_level.GamePaused);
        Push(PadButton.DPadDown);
        Push(PadButton.DPadDown);
        Push(PadButton.A);
        Assert.True(_screens.Settings!.IsOpen);
        Push(PadButton.B); // backs out of the panel, the game stays paused
        Assert.False(_screens.Settings.IsOpen);
        Assert.True(_level.GamePaused);
        Push(PadButton.Start);
        Assert.False(_level.GamePaused);
    }

    [Fact]
    public void FromThePauseScreenEscClosesThePanelFirstAndOnlyThenResumes()
    {
        _level.StartLevel();
        Press(Key.Escape);
        Assert.True(_level.GamePaused);
        Press(Key.Down);
        Press(Key.Down); // from the resume button down to the settings button
        Assert.Same(_screens.PauseSettingsButton, UIFocus.Focused);
        Press(Key.Enter);
        Assert.True(_screens.Settings!.IsOpen);
        Press(Key.Escape);
        Assert.False(_screens.Settings.IsOpen);
        Assert.True(_level.GamePaused);
        Press(Key.Escape);
        Assert.False(_level.GamePaused);
    }
}
