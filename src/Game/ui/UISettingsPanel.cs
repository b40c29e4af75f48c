using Engine;
using Game.Sounds;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The settings card of the pause screen: a column of rows, each a caption and a control. Rows
/// are added by code (<see cref="AddSwitch"/>, <see cref="AddRow"/>), top to bottom, so more
/// settings slot in without touching the rest. Every change goes through <see cref="SettingsStore"/>
/// (the settings file; the music and sound switches into the save as well, at once);
/// <see cref="OnSettingsChanged"/> tells whoever applies them.
/// </summary>
public sealed class UISettingsPanel : Component
{
    /// <summary>Raised after any setting on the panel changed (the new values are already stored).</summary>
    public static readonly Signal OnSettingsChanged = new();

    public const float RowHeight = 64f;
    public const float RowWidth = 440f;

    // Authored.
    internal SceneObject? _rows;
    internal float _firstRowY = 110f;

    private readonly List<UIButton> _switches = new();
    // How each row shows its value: all of them run when the panel opens, so it never shows a stale one.
    private readonly List<Action> _shows = new();
    private int _count;

    public IReadOnlyList<UIButton> Switches => _switches;

    /// <summary>The music and sound switches every level has: the audio manager applies them and stores them in the user data.</summary>
    public void AddStandardRows()
    {
        // The settings hold the same switches as the user data (they are kept in agreement), also before the game state is set up.
        AddSwitch("MUSIC", static () => SettingsStore.Current.UseMusic, static v => SetSwitch(v, music: true));
        AddSwitch("SOUND", static () => SettingsStore.Current.UseSoundFX, static v => SetSwitch(v, music: false));
    }

    // The settings apply the switch to the audio (when there is an audio manager) and store it in the user data and the save.
    private static void SetSwitch(bool on, bool music) => SettingsStore.Change(s =>
    {
        if (music) s.UseMusic = on;
        else s.UseSoundFX = on;
    });

    /// <summary>Shows every row's value as it is now.</summary>
    public void Refresh()
    {
        foreach (var show in _shows) show();
    }

    /// <summary>
    /// A row with a value between a "&lt;" and a "&gt;" button: each press steps it (−1 or +1), stores
    /// it and shows the new value. The arrows reach both buttons, Enter presses the one in focus.
    /// </summary>
    public (UIButton Less, UIButton More) AddStepper(string caption, Func<string> show, Action<int> step)
    {
        var row = AddRow(caption);
        var less = UIBuild.Button("Less", row, "<", Palette.Grey, new Vec2(1f, 0.5f), new Vec2(-185f, 0f), new Vec2(46f, 46f), 28f);
        var value = UIBuild.Text("Value", row, "", 24f, Palette.Gold, new Vec2(1f, 0.5f), new Vec2(-105f, 0f), new Vec2(110f, 46f), bold: true);
        var more = UIBuild.Button("More", row, ">", Palette.Grey, new Vec2(1f, 0.5f), new Vec2(-25f, 0f), new Vec2(46f, 46f), 28f);
        void Show() => value.Text = show();
        void Step(int d)
        {
            step(d);
            Show();
            OnSettingsChanged.Invoke();
        }
        less.OnClick.Wire(() => Step(-1));
        more.OnClick.Wire(() => Step(+1));
        Show();
        _shows.Add(Show);
        return (less, more);
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>A new empty row under the last one, with its caption; the control goes on its right half.</summary>
    public SceneObject AddRow(string caption)
    {
        var parent = _rows ?? Object;
        var row = UIBuild.Rect(caption + " Row", parent, new Vec2(0.5f, 0.5f), new Vec2(0f, _firstRowY - _count * RowHeight), new Vec2(RowWidth, RowHeight - 8f));
        _count++;
        UIBuild.Text("Caption", row.Object, caption, 30f, Rgba.White, new Vec2(0f, 0.5f), new Vec2(110f, 0f), new Vec2(220f, 50f), TextAlign.Left, bold: true);
        return row.Object;
    }

    /// <summary>An ON/OFF switch: pressing flips the value, stores it, saves the game and shows the new state.</summary>
    public UIButton AddSwitch(string caption, Func<bool> get, Action<bool> set)
    {
        var row = AddRow(caption);
        var button = UIBuild.Button("Switch", row, "", Rgba.White, new Vec2(1f, 0.5f), new Vec2(-80f, 0f), new Vec2(150f, 50f), 28f);
        var label = button.Object.GetInChildren<UIText>(includeInactive: true)!;
        var image = button.Target!;
        void Show()
        {
            bool on = get();
            label.Text = on ? "ON" : "OFF";
            image.Color = on ? Palette.Green : Palette.Grey;
        }
        button.OnClick.Wire(() =>
        {
            set(!get());
            GameManager.SaveAllData();
            Show();
            OnSettingsChanged.Invoke();
        });
        Show();
        _shows.Add(Show);
        _switches.Add(button);
        return button;
    }
}
