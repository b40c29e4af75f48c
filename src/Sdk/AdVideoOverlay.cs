using System.Globalization;
using Engine;

namespace Sdk;

/// <summary>
/// The local ad network's "video": a canvas over everything in the window with a moving picture,
/// a countdown and one button. An interstitial's button reads "Skip in N" until it may be skipped,
/// then "Skip", and "Close" at the end; a rewarded video's reads "Close" (closing early earns
/// nothing) and "Claim reward" once watched to the end. It runs on real time, so it plays on
/// while the game's time stands still, and it is kept across scene loads until closed.
/// </summary>
public sealed class AdVideoOverlay : Component
{
    public const int SortOrder = 10_000;
    private const int BarCount = 7;

    private readonly UIImage[] _bars = new UIImage[BarCount];
    private UIImage? _progress;
    private UIText? _countdown;
    private UIText? _buttonLabel;
    private UIButton? _button;
    private Action<AdVideoOverlay, bool>? _onClosed;
    private Action<AdVideoOverlay>? _onClicked;
    private UIRect? _picture;
    private bool _pressedOnPicture;
    private LocalAdSettings _settings = new();
    private float _shown;
    private int _shownSecond = -1;
    private HeldPointer? _held;
    private bool _pressedOnButton;

    public string UnitId { get; private set; } = "";
    public bool Rewarded { get; private set; }
    /// <summary>Real seconds on screen.</summary>
    public float Elapsed => _shown;
    /// <summary>Played to its end.</summary>
    public bool Watched => _shown >= _settings.VideoSeconds;
    /// <summary>The close button may be pressed now (an interstitial before its skip time may not).</summary>
    public bool CanClose => Rewarded || Watched || _shown >= _settings.SkipAfter;
    public bool IsClosed { get; private set; }
    public UIButton? Button => _button;

    /// <summary>Puts a video on screen; <paramref name="onClosed"/> learns whether it was watched to the end.</summary>
    public static AdVideoOverlay Open(string unitId, bool rewarded, LocalAdSettings settings, Action<AdVideoOverlay, bool> onClosed,
        Action<AdVideoOverlay>? onClicked = null)
    {
        var root = new SceneObject("Ad Video", active: false);
        root.KeepAcrossLoads();
        root.Add(new Canvas { SortOrder = SortOrder, ReferenceResolution = new Vec2(1280, 720) });
        root.Add<UIRayCaster>();
        var overlay = root.Add(new AdVideoOverlay { UnitId = unitId, Rewarded = rewarded, _settings = settings, _onClosed = onClosed, _onClicked = onClicked });
        overlay.Build(root);
        root.SetActive(true);
        // A full-screen video takes the pointer: the game sees it released until the video closes.
        if (Runtime.PointerSource is { } pointer)
        {
            overlay._held = new HeldPointer(pointer);
            Runtime.PointerSource = overlay._held;
        }
        return overlay;
    }

    private void Build(SceneObject root)
    {
        // A backdrop over the whole window takes every press, so nothing under the video is clicked.
        var back = UIBuild.Fill("Backdrop", root).Object.Add(new UIImage { Sprite = Icons.White, Color = Rgba.FromHex("#0b0d12") });
        _ = back;
        var accent = Rewarded ? Rgba.FromHex("#f2c14e") : Rgba.FromHex("#4ec1f2");
        var screen = UIBuild.Image("Picture", root, Icons.Panel, Rgba.FromHex("#1c2433"), new Vec2(0.5f), new Vec2(0f, 40f), new Vec2(880f, 440f));
        _picture = screen.Rect;
        for (int i = 0; i < BarCount; i++)
        {
            var hue = Rgba.Lerp(accent, Rgba.FromHex("#e0529c"), i / (float)(BarCount - 1));
            // Bars of an equaliser, rising and falling by their fill (which costs no new layout).
            _bars[i] = UIBuild.Image($"Bar {i}", screen.Object, Icons.White, hue, new Vec2(0.5f), new Vec2(-330f + i * 110f, 0f), new Vec2(70f, 200f));
            _bars[i].FillMethod = FillMethod.Vertical;
        }
        UIBuild.Text("Title", screen.Object, Rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT", 44f, Rgba.White, new Vec2(0.5f, 1f), new Vec2(0f, -50f), new Vec2(860f, 60f), bold: true)
            .ShadowColor = new Rgba(0f, 0f, 0f, 0.5f);
        UIBuild.Text("Sponsor", screen.Object, "Tower Breach test network", 24f, new Rgba(1f, 1f, 1f, 0.7f), new Vec2(0.5f, 0f), new Vec2(0f, 40f), new Vec2(860f, 36f));
        UIBuild.Image("Progress Back", root, Icons.White, new Rgba(1f, 1f, 1f, 0.15f), new Vec2(0.5f), new Vec2(0f, -200f), new Vec2(880f, 10f));
        _progress = UIBuild.Image("Progress", root, Icons.White, accent, new Vec2(0.5f), new Vec2(0f, -200f), new Vec2(880f, 10f));
        _progress.FillAmount = 0f;
        _countdown = UIBuild.Text("Countdown", root, "", 30f, Rgba.White, new Vec2(0.5f), new Vec2(-200f, -250f), new Vec2(480f, 50f), TextAlign.Left);
        _button = UIBuild.Button("Close Button", root, "", Rgba.FromHex("#3a4456"), new Vec2(0.5f), new Vec2(300f, -250f), new Vec2(280f, 64f), 28f);
        _buttonLabel = _button.Object.GetInChildren<UIText>(includeInactive: true);
        _button.OnClick.AddListener(Close);
        Refresh();
    }

    /// <summary>Plays on by <paramref name="realDelta"/> seconds.</summary>
    internal void Advance(float realDelta)
    {
        if (IsClosed) return;
        _shown += MathF.Max(0f, realDelta);
        for (int i = 0; i < BarCount; i++)
        {
            _bars[i].FillAmount = 0.3f + 0.7f * (0.5f + 0.5f * MathF.Sin(_shown * 3.1f + i * 0.9f));
        }
        if (_progress != null) _progress.FillAmount = MathUtil.Clamp01(_shown / _settings.VideoSeconds);
        Refresh();
        FollowPointer();
        if (Watched && _settings.AutoCloseAfter >= 0f && _shown >= _settings.VideoSeconds + _settings.AutoCloseAfter) Close();
    }

    /// <summary>The button: closes the video when it may be closed.</summary>
    public void Close()
    {
        if (IsClosed || !CanClose) return;
        IsClosed = true;
        // The pointer goes back to the game (unless a scene loaded meanwhile brought a source of its own).
        if (_held != null && Runtime.PointerSource == _held) Runtime.PointerSource = _held.Inner;
        Object.Destroy();
        _onClosed?.Invoke(this, Watched);
    }

    // The video reads the real pointer itself: a press and release on the button closes it.
    private void FollowPointer()
    {
        if (_held == null || _button == null || IsClosed) return;
        var p = _held.Inner.Position;
        bool down = _held.Inner.IsDown;
        UILayout.UpdateIfStale();
        bool over = _button.Object.Get<UIRect>()!.ContainsScreenPoint(p);
        bool onPicture = _picture != null && _picture.ContainsScreenPoint(p);
        if (down && !_held.WasDown)
        {
            _pressedOnButton = over;
            _pressedOnPicture = onPicture;
        }
        bool released = !down && _held.WasDown;
        _held.WasDown = down;
        if (released && _pressedOnPicture && onPicture) _onClicked?.Invoke(this);
        if (released && _pressedOnButton && over) Close();
        if (released) _pressedOnButton = _pressedOnPicture = false;
    }

    /// <summary>The pointer as the game sees it while a video is on screen: where it is, never pressed.</summary>
    private sealed class HeldPointer(IPointerSource inner) : IPointerSource
    {
        public IPointerSource Inner { get; } = inner;
        public bool WasDown;
        public Vec2 Position => Inner.Position;
        public bool IsDown => false;
    }

    private void Refresh()
    {
        int left = (int)MathF.Ceiling(MathF.Max(0f, _settings.VideoSeconds - _shown));
        int skip = (int)MathF.Ceiling(MathF.Max(0f, _settings.SkipAfter - _shown));
        int key = left * 100 + skip;
        if (key == _shownSecond) return;
        _shownSecond = key;
        string n = left.ToString(CultureInfo.InvariantCulture);
        if (_countdown != null)
            _countdown.Text = Watched ? (Rewarded ? "Reward earned!" : "Thanks for watching") : Rewarded ? $"Reward in {n} s" : $"Ad ends in {n} s";
        if (_buttonLabel != null)
            _buttonLabel.Text = Watched ? (Rewarded ? "Claim reward" : "Close")
                : Rewarded ? "Close" : skip > 0 ? $"Skip in {skip.ToString(CultureInfo.InvariantCulture)}" : "Skip";
        if (_button != null) _button.Interactable = CanClose;
    }
}
