using Engine;
using Game.Sounds;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The settings card of the pause screen: a column of rows, each a caption and a control. Rows
/// are added by code (<see cref="AddSwitch"/>, <see cref="AddRow"/>), top to bottom, so more
/// settings slot in without touching the rest. The music and sound switches write the user data
/// and save at once; <see cref="OnSettingsChanged"/> tells whoever applies them.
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
    private readonly List<Action> _shows = new();
    private int _count;

    public IReadOnlyList<UIButton> Switches => _switches;

    /// <summary>The music and sound switches every level has: the audio manager applies them and stores them in the user data.</summary>
    public void AddStandardRows()
    {
        AddSwitch("MUSIC", static () => GameManager.UserDataManager.UseMusic, static v => SetSwitch(v, music: true));
        AddSwitch("SOUND", static () => GameManager.UserDataManager.UseSoundFX, static v => SetSwitch(v, music: false));
    }

    private static void SetSwitch(bool on, bool music)
    {
        var audio = AudioManager.Instance;
        if (audio != null && !audio.IsDestroyed)
        {
            if (music) audio.SetMusic(on);
            else audio.SetSoundFX(on);
        }
        // Without an audio manager (a bare test scene) the switch is still stored.
        else if (music) GameManager.UserDataManager.UseMusic = on;
        else GameManager.UserDataManager.UseSoundFX = on;
    }

    protected override void OnEnabled()
    {
        if (!GameManager.Initialized) return;
        foreach (var show in _shows) show();
    }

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
        // A level opened on its own builds its screens before the game has read its save: the
        // switch then shows its state when the panel opens.
        if (GameManager.Initialized) Show();
        _shows.Add(Show);
        _switches.Add(button);
        return button;
    }
}
