using System.Globalization;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The settings rows a desktop player wants beside the music and sound switches: the two volumes,
/// the aim mode, the mouse sensitivity, full screen and the frame counter. Each change goes
/// through <see cref="SettingsStore"/> and is kept at once.
/// </summary>
public static class SettingsRows
{
    public const string MusicVolume = "MUSIC VOL.", EffectsVolume = "EFFECTS VOL.", Aim = "AIM", Sensitivity = "SENSITIVITY",
        FullScreen = "FULL SCREEN", ShowFps = "SHOW FPS";

    public static void AddDesktopRows(this UISettingsPanel panel)
    {
        panel.AddStepper(MusicVolume, () => GameSettings.Percent(S.MusicVolume), d => Change(s => s.MusicVolume = Tenths(s.MusicVolume, d)));
        panel.AddStepper(EffectsVolume, () => GameSettings.Percent(S.EffectsVolume), d => Change(s => s.EffectsVolume = Tenths(s.EffectsVolume, d)));
        // Two modes: either arrow switches to the other one.
        panel.AddStepper(Aim, () => S.AimMode == AimMode.Pointer ? "POINTER" : "DRAG",
            _ => Change(s => s.AimMode = s.AimMode == AimMode.Pointer ? AimMode.Drag : AimMode.Pointer));
        // Quarter steps from 0.25x to 4x.
        panel.AddStepper(Sensitivity, () => S.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x",
            d => Change(s => s.MouseSensitivity = MathF.Round(s.MouseSensitivity * 4f + d) / 4f));
        panel.AddSwitch(FullScreen, () => S.FullScreen, v => Change(s => s.FullScreen = v));
        panel.AddSwitch(ShowFps, () => S.ShowFps, v => Change(s => s.ShowFps = v));
    }

    private static GameSettings S => SettingsStore.Current;
    private static void Change(Action<GameSettings> edit) => SettingsStore.Change(edit);
    private static float Tenths(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);
}
