using System.Globalization;
using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The settings panel, over the start screen or the pause screen: one row per setting, each with
/// a "&lt;" and a "&gt;" button around its value (a switch flips, a choice or a volume steps), and
/// a BACK button. Every change goes through <see cref="SettingsStore"/> and is kept at once.
/// The keyboard and the pad reach all of it: the arrows move between the buttons, Enter presses,
/// Esc closes the panel.
/// </summary>
public sealed class SettingsPanel : Component
{
    private const float RowHeight = 54f;

    /// <summary>One setting: its label, how its value reads, and one step up (+1) or down (−1).</summary>
    private sealed record Row(string Label, Func<GameSettings, string> Show, Action<GameSettings, int> Step);

    private static readonly Row[] Rows =
    [
        new("Music", s => OnOff(s.UseMusic), (s, _) => s.UseMusic = !s.UseMusic),
        new("Sound effects", s => OnOff(s.UseSoundFX), (s, _) => s.UseSoundFX = !s.UseSoundFX),
        new("Music volume", s => GameSettings.Percent(s.MusicVolume), (s, d) => s.MusicVolume = Tenths(s.MusicVolume, d)),
        new("Effects volume", s => GameSettings.Percent(s.EffectsVolume), (s, d) => s.EffectsVolume = Tenths(s.EffectsVolume, d)),
        new("Aim", s => s.AimMode == AimMode.Pointer ? "Pointer" : "Drag",
            (s, _) => s.AimMode = s.AimMode == AimMode.Pointer ? AimMode.Drag : AimMode.Pointer),
        new("Mouse sensitivity", s => s.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x",
            (s, d) => s.MouseSensitivity = MathF.Round(s.MouseSensitivity * 4f + d) / 4f),
        new("Full screen", s => OnOff(s.FullScreen), (s, _) => s.FullScreen = !s.FullScreen),
        new("Show FPS", s => OnOff(s.ShowFps), (s, _) => s.ShowFps = !s.ShowFps),
    ];

    private readonly List<UIText> _values = new();
    private readonly List<(UIButton Less, UIButton More)> _buttons = new();
    private UIButton? _back;
    private long _closedOnFrame = -1;
    private Action<GameSettings>? _changedHandler;

    public static SettingsPanel? Instance { get; private set; }

    public bool IsOpen => Object.ActiveSelf;
    /// <summary>Esc belongs to the panel this frame (it is open, or it just closed): the pause screen leaves it alone.</summary>
    public bool TookEscape => IsOpen || _closedOnFrame == Time.FrameCount;
    public UIButton? BackButton => _back;
    /// <summary>The "&lt;" and "&gt;" buttons of the row labelled <paramref name="label"/>.</summary>
    public (UIButton Less, UIButton More) ButtonsOf(string label) => _buttons[Array.FindIndex(Rows, r => r.Label == label)];
    public string ValueOf(string label) => _values[Array.FindIndex(Rows, r => r.Label == label)].Text;

    /// <summary>Builds the panel, closed, over everything else under <paramref name="parent"/> (a screen canvas).</summary>
    public static SettingsPanel Build(SceneObject parent)
    {
        var o = UIBuild.Fill("Settings Panel", parent).Object;
        o.Add(new UIImage { Sprite = Icons.White, Color = new Rgba(0.03f, 0.05f, 0.1f, 0.85f) });
        var panel = new SettingsPanel();
        UIBuild.Text("Title", o, "SETTINGS", 60f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 280f), new Vec2(900f, 80f), bold: true)
            .ShadowColor = new Rgba(0f, 0f, 0f, 0.6f);
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = 190f - i * RowHeight;
            var row = Rows[i];
            UIBuild.Text(row.Label, o, row.Label, 30f, Rgba.White, new Vec2(0.5f), new Vec2(-220f, y), new Vec2(380f, 48f), TextAlign.Left);
            var less = UIBuild.Button(row.Label + " <", o, "<", Rgba.FromHex("#3b4a6b"), new Vec2(0.5f), new Vec2(90f, y), new Vec2(60f, 44f), 28f);
            var value = UIBuild.Text(row.Label + " Value", o, "", 30f, Rgba.FromHex("#ffe08a"), new Vec2(0.5f), new Vec2(215f, y), new Vec2(180f, 48f), bold: true);
            var more = UIBuild.Button(row.Label + " >", o, ">", Rgba.FromHex("#3b4a6b"), new Vec2(0.5f), new Vec2(340f, y), new Vec2(60f, 44f), 28f);
            int index = i;
            less.OnClick.AddListener(() => panel.Step(index, -1));
            more.OnClick.AddListener(() => panel.Step(index, +1));
            panel._values.Add(value);
            panel._buttons.Add((less, more));
        }
        panel._back = UIBuild.Button("Back", o, "BACK", Rgba.FromHex("#1c7ed6"), new Vec2(0.5f), new Vec2(0f, 190f - Rows.Length * RowHeight - 30f),
            new Vec2(260f, 64f), 32f);
        panel._back.OnClick.AddListener(panel.Close);
        UIBuild.Text("Keys", o, "Arrows move  -  Enter changes  -  Esc goes back", 22f, new Rgba(1f, 1f, 1f, 0.7f), new Vec2(0.5f, 0f),
            new Vec2(0f, 28f), new Vec2(900f, 34f));
        o.Add(panel);
        o.SetActive(false);
        return panel;
    }

    private static string OnOff(bool on) => on ? "On" : "Off";
    private static float Tenths(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);

    protected override void OnCreated()
    {
        Instance = this;
        _changedHandler = _ => Refresh();
        SettingsStore.OnChanged.Subscribe(_changedHandler);
    }

    protected override void OnDestroyed()
    {
        if (_changedHandler != null) SettingsStore.OnChanged.Unsubscribe(_changedHandler);
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the panel with the focus on its first row.</summary>
    public void Open()
    {
        Refresh();
        Object.SetActive(true);
        UILayout.MarkDirty();
        UIFocus.Focus(null);
    }

    public void Close()
    {
        if (!IsOpen) return;
        Object.SetActive(false);
        _closedOnFrame = Time.FrameCount;
        UIFocus.Focus(null);
    }

    private void Step(int row, int direction) => SettingsStore.Change(s => Rows[row].Step(s, direction));

    private void Refresh()
    {
        var s = SettingsStore.Current;
        for (int i = 0; i < Rows.Length; i++) _values[i].Text = Rows[i].Show(s);
    }

    protected override void OnFrame()
    {
        if (Keyboard.Pressed(Key.Escape)) Close();
    }
}

/// <summary>
/// The start screen's line on how to aim, in the mode in force, and, the first time only, where
/// the other mode is switched on. Once a level has been started with the line on screen, it has
/// been read: the settings remember it.
/// </summary>
public sealed class AimHint : Component
{
    private UIText? _how, _once;
    private Action<GameSettings>? _changedHandler;

    public static AimHint Build(SceneObject startScreen)
    {
        var hint = new AimHint
        {
            _how = UIBuild.Text("How", startScreen, "", 24f, new Rgba(1f, 1f, 1f, 0.85f), new Vec2(0.5f, 0f), new Vec2(0f, 70f), new Vec2(900f, 40f)),
            _once = UIBuild.Text("Aim Hint", startScreen, "", 22f, Rgba.FromHex("#9ad0ff"), new Vec2(0.5f, 0f), new Vec2(0f, 36f), new Vec2(1000f, 34f), bold: true),
        };
        hint._how.ShadowColor = hint._once.ShadowColor = new Rgba(0f, 0f, 0f, 0.6f);
        startScreen.Add(hint);
        return hint;
    }

    public string HowText => _how?.Text ?? "";
    public bool OnceShown => _once is { Object.ActiveSelf: true };

    protected override void OnCreated()
    {
        _changedHandler = Show;
        SettingsStore.OnChanged.Subscribe(_changedHandler);
        Show(SettingsStore.Current);
        LevelManager.Instance?.OnLevelStarted.Subscribe(HandleLevelStarted);
    }

    protected override void OnDestroyed()
    {
        if (_changedHandler != null) SettingsStore.OnChanged.Unsubscribe(_changedHandler);
        LevelManager.Instance?.OnLevelStarted.Unsubscribe(HandleLevelStarted);
    }

    private void Show(GameSettings s)
    {
        if (_how != null)
            _how.Text = s.AimMode == AimMode.Pointer
                ? "Point to aim  -  hold the left button to fire  -  Esc pauses"
                : "Drag to aim  -  hold to fire  -  Esc pauses";
        if (_once == null) return;
        _once.Text = s.AimMode == AimMode.Pointer
            ? "Aim follows the mouse now; drag aim is back in SETTINGS"
            : "Rather have the crosshair under the mouse? Switch to pointer aim in SETTINGS";
        _once.Object.SetActive(!s.AimHintShown);
    }

    private void HandleLevelStarted()
    {
        if (!SettingsStore.Current.AimHintShown) SettingsStore.Change(s => s.AimHintShown = true);
    }
}
