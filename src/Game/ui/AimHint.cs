using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The start screen's line on how to aim, in the mode in force, and, the first time only, a line
/// under it on where the other mode is switched. Once a level has been started with that line on
/// screen it has been read: the settings remember it.
/// </summary>
public sealed class AimHint : Component
{
    public const string DragHow = "Drag the mouse to aim  -  hold the button to fire  -  Esc pauses";
    public const string PointerHow = "Point to aim  -  hold the left button to fire  -  Esc pauses";

    private UIText? _how, _once;
    private Action<GameSettings>? _changedHandler;
    private Action? _startedHandler;

    /// <summary>Takes over <paramref name="how"/> (the start screen's aiming line) and adds the one-time line under it.</summary>
    public static AimHint Build(SceneObject startScreen, UIText how)
    {
        var once = UIBuild.Text("Aim Hint", startScreen, "", 22f, Rgba.FromHex("#9ad0ff"), new Vec2(0.5f, 0f), new Vec2(0f, 26f), new Vec2(1100f, 32f), bold: true);
        once.ShadowColor = Palette.Shadow;
        return startScreen.Add(new AimHint { _how = how, _once = once });
    }

    public string HowText => _how?.Text ?? "";
    public bool OnceShown => _once is { Object.ActiveSelf: true };

    protected override void OnCreated()
    {
        _changedHandler = Show;
        SettingsStore.OnChanged.Subscribe(_changedHandler);
        Show(SettingsStore.Current);
        _startedHandler = HandleLevelStarted;
        LevelManager.Instance?.OnLevelStarted.Subscribe(_startedHandler);
    }

    protected override void OnDestroyed()
    {
        if (_changedHandler != null) SettingsStore.OnChanged.Unsubscribe(_changedHandler);
        if (_startedHandler != null) LevelManager.Instance?.OnLevelStarted.Unsubscribe(_startedHandler);
    }

    private void Show(GameSettings s)
    {
        if (_how != null) _how.Text = s.AimMode == AimMode.Pointer ? PointerHow : DragHow;
        if (_once == null) return;
        _once.Text = s.AimMode == AimMode.Pointer
            ? "The crosshair follows the mouse now; drag aim is back in SETTINGS"
            : "Rather have the crosshair under the mouse? Switch to pointer aim in SETTINGS";
        _once.Object.SetActive(!s.AimHintShown);
    }

    private void HandleLevelStarted()
    {
        if (!SettingsStore.Current.AimHintShown) SettingsStore.Change(s => s.AimHintShown = true);
    }
}
