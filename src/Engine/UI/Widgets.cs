namespace Engine;

/// <summary>Something a canvas draws in an interface rectangle: an image or a text.</summary>
public abstract class UIElement : Component
{
    private UIRect? _rect;

    /// <summary>The element's own colour (alpha included).</summary>
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Whether the UI ray caster (and with it a press) can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A multiplier set by a button for its hover and press states.</summary>
    public Rgba Tint { get; internal set; } = Rgba.White;
    /// <summary>The canvas that drew it last (set at layout).</summary>
    public Canvas? Canvas { get; internal set; }

    public UIRect Rect => _rect ??= Object.Get<UIRect>() ?? Object.Add<UIRect>();
    public Rgba DrawColor => Color * Tint;
    /// <summary>Whatever the window keeps for drawing this element (measured text, encoded letters).</summary>
    internal object? BackendCache { get; set; }

    protected override void OnCreated()
    {
        _ = Rect;
        UILayout.MarkDirty();
    }

    protected override void OnEnabled() => UILayout.MarkDirty();
    protected override void OnDisabled() => UILayout.MarkDirty();
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners keep their size, edges and middle stretch (panels, buttons, bars).</summary>
    Sliced,
}

/// <summary>Which way a partly filled image fills.</summary>
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A picture: a sprite (none draws a plain rectangle) in a colour, optionally filled only in
/// part (<see cref="FillAmount"/> 0..1 from the left or bottom, or from the other end).
/// </summary>
public sealed class UIImage : UIElement
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Fill from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>0 shows nothing, 1 the whole image; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = MathUtil.Clamp01(value);
    }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A line (or lines) of text in the interface font, aligned in its rectangle. Numbers set with
/// <see cref="SetNumber"/> do not allocate, so counters can change every frame.
/// </summary>
public sealed class UIText : UIElement
{
    private string? _text = "";
    private char[] _chars = new char[16];
    private int _length;

    public UIText()
    {
        RaycastTarget = false;
        Made?.Invoke(this);
    }

    /// <summary>
    /// Called with each text as it is made, on the thread that makes it: the window makes its own
    /// copy of a level's texts while the level loads, not when a pop-up first shows in play. Null
    /// without a window.
    /// </summary>
    internal static Action<UIText>? Made;

    /// <summary>Font size in the canvas's reference units.</summary>
    public float FontSize { get; set; } = 32f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>A soft drop shadow under the letters (readable over the busy world); clear for none.</summary>
    public Rgba ShadowColor { get; set; } = Rgba.Clear;
    /// <summary>Changes whenever the text changes.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (_text != null && string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
            value.CopyTo(0, _chars, 0, value.Length);
            _length = value.Length;
            Version++;
        }
    }

    /// <summary>The characters of the text (valid until it changes).</summary>
    public ReadOnlySpan<char> Chars => new(_chars, 0, _length);

    /// <summary>Shows an integer in decimal without allocating.</summary>
    public void SetNumber(long value)
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        if (n == _length && buf[..n].SequenceEqual(Chars)) return;
        if (_chars.Length < n) _chars = new char[24];
        buf[..n].CopyTo(_chars);
        _length = n;
        _text = null;
        Version++;
    }
}

/// <summary>
/// A button: a press and release over it (its image or any element below it that takes ray
/// casts) invokes <see cref="OnClick"/>. Its image is tinted while hovered and pressed.
/// </summary>
public sealed class UIButton : Component
{
    private bool _hovered, _pressed;

    public WiredEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The image tinted by the button's states (its own object's image by default).</summary>
    public UIImage? Target { get; set; }
    public Rgba HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The tint while the keyboard or pad has it in focus: brighter than a hover, so it reads from the sofa.</summary>
    public Rgba FocusTint { get; set; } = new(1.3f, 1.3f, 1.3f);
    /// <summary>Enter (or the pad's A) presses this button when no button has the focus (a panel's main action).</summary>
    public bool IsDefault { get; set; }

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;
    public bool IsFocused => UIFocus.Focused == this;

    protected override void OnCreated() => Target ??= Object.Get<UIImage>();

    protected override void OnEnabled() => UIFocus.Add(this);

    protected override void OnDisabled()
    {
        _hovered = _pressed = false;
        UIFocus.Remove(this);
        ApplyTint();
    }

    protected override void OnAfterFrame() => ApplyTint();

    /// <summary>Clicks the button from code (autoplay, tests): invokes <see cref="OnClick"/> when interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        AnyClicked.Invoke(this);
        OnClick.Invoke();
    }

    /// <summary>Raised before any button's own reactions when it is clicked (interface sounds listen here).</summary>
    public static readonly Signal<UIButton> AnyClicked = new();

    internal void SetHovered(bool on)
    {
        _hovered = on;
        ApplyTint();
    }

    internal void SetPressed(bool on)
    {
        _pressed = on;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        if (Target == null) return;
        Target.Tint = !Interactable ? DisabledTint : _pressed && _hovered ? PressedTint : IsFocused ? FocusTint : _hovered ? HoverTint : Rgba.White;
    }
}

public enum HorizontalAlign { Left, Center, Right }

/// <summary>
/// Lays its object's active child rectangles out in a row, left to right with
/// <see cref="Spacing"/> between them, centred vertically. Widths count the children's scale,
/// so a cell that grows pushes its neighbours. Lays out at every layout while enabled; a
/// disabled group leaves the children where they are, and enabling it lays them out again.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public HorizontalAlign ChildAlignment { get; set; } = HorizontalAlign.Left;
    /// <summary>Count each child's local scale in its width.</summary>
    public bool UseChildScale { get; set; } = true;
    /// <summary>Layouts done (for tools and tests).</summary>
    public int LayoutCount { get; private set; }

    protected override void OnEnabled() => UILayout.MarkDirty();

    internal void Arrange(UIRect self)
    {
        LayoutCount++;
        var kids = Object.Children;
        float total = 0f;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].ActiveInHierarchy ? kids[i].Get<UIRect>() : null;
            if (r == null) continue;
            total += Width(r);
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        var (min, max) = self.LocalRect;
        float x = ChildAlignment switch
        {
            HorizontalAlign.Center => (min.X + PaddingLeft + max.X - PaddingRight) / 2f - total / 2f,
            HorizontalAlign.Right => max.X - PaddingRight - total,
            _ => min.X + PaddingLeft,
        };
        float midY = (min.Y + PaddingBottom + max.Y - PaddingTop) / 2f;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].ActiveInHierarchy ? kids[i].Get<UIRect>() : null;
            if (r == null) continue;
            float w = Width(r);
            float h = r.RectSize.Y * (UseChildScale ? r.Transform.LocalScale.Y : 1f);
            r.PlaceByLayout(new Vec2(x + r.Pivot.X * w, midY + (r.Pivot.Y - 0.5f) * h));
            x += w + Spacing;
        }
    }

    private float Width(UIRect r) => r.RectSize.X * (UseChildScale ? r.Transform.LocalScale.X : 1f);
}

/// <summary>
/// Finds the interface elements under a screen point, topmost first: later canvases before
/// earlier ones, and within a canvas the element drawn last first. Only active elements that
/// take ray casts count; world canvases are not hit.
/// </summary>
public sealed class UIRayCaster : Component
{
    /// <summary>The elements of this object's canvas under <paramref name="screen"/>, topmost first (the list is cleared first).</summary>
    public void Raycast(Vec2 screen, List<UIElement> results)
    {
        results.Clear();
        UILayout.UpdateIfStale();
        var canvas = Object.GetInAncestors<Canvas>();
        if (canvas != null) Collect(canvas, screen, results);
    }

    /// <summary>The elements of every screen canvas under <paramref name="screen"/>, topmost first (the list is cleared first).</summary>
    public static void RaycastAll(Vec2 screen, List<UIElement> results)
    {
        results.Clear();
        UILayout.UpdateIfStale();
        var canvases = UILayout.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--) Collect(canvases[i], screen, results);
    }

    private static void Collect(Canvas canvas, Vec2 screen, List<UIElement> results)
    {
        if (canvas.Mode != CanvasMode.Screen || !canvas.IsActiveAndEnabled) return;
        var list = canvas.Elements;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (!e.RaycastTarget || !e.IsActiveAndEnabled) continue;
            if (e.Rect.ContainsScreenPoint(screen)) results.Add(e);
        }
    }
}

/// <summary>
/// Keeps a world-space sign turned the way the main camera faces (its pitch and yaw, no roll),
/// so it reads square-on from the player's view.
/// </summary>
public sealed class FaceCamera : Component
{
    protected override void OnAfterFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var e = cam.Transform.EulerAngles;
        Transform.WorldRotation = Rotation.Euler(e.X, e.Y, 0f);
    }
}
