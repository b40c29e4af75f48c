namespace Engine;

/// <summary>Where a canvas is drawn: over the screen (pixels), or in the world as a flat sign.</summary>
public enum CanvasMode { Screen, World }

/// <summary>
/// The root of a piece of interface. A screen canvas is laid out in reference units
/// (<see cref="ReferenceResolution"/>, 1280×720 by default) and scaled to the window: the scale
/// blends the width ratio and the height ratio by <see cref="MatchWidthOrHeight"/> (0 width, 1
/// height) so the layout keeps its proportions when the window is resized. On a screen canvas
/// an element's world position is its screen position in pixels from the bottom-left. A world
/// canvas keeps the placement and scale of its object and its own rectangle size.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly LiveList<Canvas> Registry = new(8, static c => c._index, static (c, i) => c._index = i);
    private static int _serial;
    private int _index = -1;
    internal int Serial;
    internal readonly List<UIElement> Elements = new(64);

    static Canvas() => PresentationModule.Ensure();

    public CanvasMode Mode { get; set; } = CanvasMode.Screen;
    public Vec2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order are drawn over (and hit before) lower ones.</summary>
    public int SortOrder { get; set; }
    /// <summary>Reference units to pixels, worked out at every layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public UIRect Rect => Object.Get<UIRect>() ?? Object.Add<UIRect>();

    internal static IReadOnlyList<Canvas> AllLive => Registry.Items;

    /// <summary>The elements drawn by this canvas, in drawing order (last on top), as of the last layout.</summary>
    public IReadOnlyList<UIElement> DrawList => Elements;

    protected override void OnCreated()
    {
        Serial = ++_serial;
        if (Object.Get<UIRect>() == null) Object.Add<UIRect>();
        Object.Layer = Layers.UI;
    }

    protected override void OnEnabled()
    {
        Registry.Add(this);
        UILayout.MarkDirty();
    }

    protected override void OnDisabled()
    {
        Registry.Remove(this);
        Elements.Clear();
    }

    /// <summary>The scale for a window of <paramref name="width"/>×<paramref name="height"/>.</summary>
    public float ScaleFor(float width, float height)
    {
        float lw = MathF.Log2(MathF.Max(1f, width) / MathF.Max(1f, ReferenceResolution.X));
        float lh = MathF.Log2(MathF.Max(1f, height) / MathF.Max(1f, ReferenceResolution.Y));
        return MathF.Pow(2f, MathUtil.LerpUnclamped(lw, lh, MathUtil.Clamp01(MatchWidthOrHeight)));
    }

    internal void PlaceOnScreen(float width, float height)
    {
        ScaleFactor = ScaleFor(width, height);
        Transform.LocalPosition = new Vec3(width / 2f, height / 2f, 0f);
        Transform.LocalRotation = Quat.Identity;
        Transform.LocalScale = new Vec3(ScaleFactor, ScaleFactor, 1f);
        Rect.SetComputed(new Vec2(width, height) / ScaleFactor, new Vec2(0.5f));
    }
}

/// <summary>
/// An interface rectangle, placed in its parent's rectangle: anchors (fractions of the parent,
/// min and max corners), a pivot (fraction of its own size), a size added to the anchored span,
/// and an anchored position (the pivot's offset from the anchor point). The object's local
/// position is kept in step: moving the object by its transform moves the anchored position
/// with it, and a parent that changes size moves the child with its anchors.
/// </summary>
public sealed class UIRect : Component
{
    private Vec2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _size = new(100f);
    private Vec2 _anchored, _anchorRef, _written;
    private Vec2 _computed = new(100f);

    // Setting a value it already has leaves the layout alone: widgets that animate write every frame.
    public Vec2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; UILayout.MarkDirty(); } } }
    public Vec2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; UILayout.MarkDirty(); } } }
    /// <summary>Both anchors at one point of the parent (0,0 bottom-left, 1,1 top-right).</summary>
    public Vec2 Anchor { set { _anchorMin = _anchorMax = value; UILayout.MarkDirty(); } }
    public Vec2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; UILayout.MarkDirty(); } } }
    /// <summary>Size beyond the anchored span (the full size when both anchors meet).</summary>
    public Vec2 Size { get => _size; set { if (_size != value) { _size = value; UILayout.MarkDirty(); } } }

    /// <summary>The pivot's offset from its anchor point, in the parent's units.</summary>
    public Vec2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; WriteLocal(); }
    }

    /// <summary>The rectangle's actual width and height (as of the last layout).</summary>
    public Vec2 RectSize => _computed;

    /// <summary>The rectangle in its own local space: its pivot is the origin.</summary>
    public (Vec2 Min, Vec2 Max) LocalRect => (-_pivot * _computed, (Vec2.One - _pivot) * _computed);

    // A rectangle shown or hidden moves what is laid out around it, even with nothing drawn on it.
    protected override void OnEnabled() => UILayout.MarkDirty();
    protected override void OnDisabled() => UILayout.MarkDirty();

    /// <summary>Stretches over the whole parent (anchors 0..1, no extra size, centred).</summary>
    public void Stretch()
    {
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        _size = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
        UILayout.MarkDirty();
    }

    /// <summary>Makes the rectangle <paramref name="width"/> wide without moving its anchors.</summary>
    public void SetHorizontalSize(float width)
    {
        float span = ParentSize().X * (_anchorMax.X - _anchorMin.X);
        Size = new Vec2(width - span, _size.Y);
        _computed = new Vec2(width, _computed.Y);
    }

    /// <summary>Makes the rectangle <paramref name="height"/> tall without moving its anchors.</summary>
    public void SetVerticalSize(float height)
    {
        float span = ParentSize().Y * (_anchorMax.Y - _anchorMin.Y);
        Size = new Vec2(_size.X, height - span);
        _computed = new Vec2(_computed.X, height);
    }

    private Vec2 ParentSize()
    {
        var parent = Object.Parent?.GetInAncestors<UIRect>();
        if (parent == null) return Screen.Size;
        var canvas = parent.Object.Get<Canvas>();
        if (canvas != null && canvas.Mode == CanvasMode.Screen) return Screen.Size / canvas.ScaleFor(Screen.Width, Screen.Height);
        return parent._computed;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vec3> corners)
    {
        var (min, max) = LocalRect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vec3(min.X, min.Y, 0));
        corners[1] = t.TransformPoint(new Vec3(min.X, max.Y, 0));
        corners[2] = t.TransformPoint(new Vec3(max.X, max.Y, 0));
        corners[3] = t.TransformPoint(new Vec3(max.X, min.Y, 0));
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) falls inside the rectangle on a screen canvas.</summary>
    public bool ContainsScreenPoint(Vec2 screen)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(new Vec3(screen.X, screen.Y, t.Position.Z));
        var (min, max) = LocalRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    // ---- layout ---------------------------------------------------------------------------

    private void Sync()
    {
        var lp = Transform.LocalPosition;
        var xy = new Vec2(lp.X, lp.Y);
        if (xy == _written) return;
        // Someone moved the object by its transform: that is the new anchored position.
        _anchored = xy - _anchorRef;
        _written = xy;
    }

    private void WriteLocal()
    {
        var xy = _anchorRef + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != xy.X || lp.Y != xy.Y) Transform.LocalPosition = new Vec3(xy.X, xy.Y, lp.Z);
        _written = xy;
    }

    /// <summary>Lays this rectangle out in a parent of the given size and pivot.</summary>
    internal void LayoutIn(Vec2 parentSize, Vec2 parentPivot)
    {
        Sync();
        _computed = parentSize * (_anchorMax - _anchorMin) + _size;
        var anchorPoint = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        _anchorRef = -parentPivot * parentSize + parentSize * anchorPoint;
        WriteLocal();
    }

    internal void SetComputed(Vec2 size, Vec2 pivot)
    {
        _computed = size;
        _pivot = pivot;
        _anchorRef = Vec2.Zero;
        _written = new Vec2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    /// <summary>A layout group places the pivot at <paramref name="local"/> (parent's local space).</summary>
    internal void PlaceByLayout(Vec2 local)
    {
        _anchored = local - _anchorRef;
        WriteLocal();
    }
}

/// <summary>
/// Lays every canvas out and runs the interface's pointer handling, once a frame at the end of
/// the frame (and on demand: ray casts lay out first when the layout is stale).
/// </summary>
public static class UILayout
{
    private static readonly List<Canvas> Sorted = new(8);
    private static readonly List<UIElement> Hits = new(16);
    private static long _frame = -1;
    private static int _width, _height;
    private static bool _dirty = true;
    private static UIButton? _pressed;
    private static UIButton? _hovered;

    static UILayout() => PresentationModule.Ensure();

    /// <summary>Screen canvases and world canvases in drawing order (lowest sort order first).</summary>
    public static IReadOnlyList<Canvas> Canvases => Sorted;

    public static void MarkDirty() => _dirty = true;

    /// <summary>Lays out now if anything may have changed since the last layout.</summary>
    public static void UpdateIfStale()
    {
        if (_dirty || _frame != Time.FrameCount || _width != Screen.Width || _height != Screen.Height) Update();
    }

    /// <summary>
    /// Before drawing a frame: its end has just laid everything out, so only what changed since
    /// (elements enabled or destroyed after it, a resized window) lays out again. The layout then
    /// counts as this frame's, as a full one would.
    /// </summary>
    public static void UpdateBeforeDrawing()
    {
        if (_dirty || _width != Screen.Width || _height != Screen.Height) Update();
        else _frame = Time.FrameCount;
    }

    /// <summary>Lays every canvas out now.</summary>
    public static void Update()
    {
        _dirty = false;
        _frame = Time.FrameCount;
        _width = Screen.Width;
        _height = Screen.Height;
        Sorted.Clear();
        var live = Canvas.AllLive;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            int at = Sorted.Count;
            while (at > 0 && (Sorted[at - 1].SortOrder > c.SortOrder || (Sorted[at - 1].SortOrder == c.SortOrder && Sorted[at - 1].Serial > c.Serial))) at--;
            Sorted.Insert(at, c);
        }
        for (int i = 0; i < Sorted.Count; i++)
        {
            var canvas = Sorted[i];
            var rect = canvas.Rect;
            if (canvas.Mode == CanvasMode.Screen) canvas.PlaceOnScreen(Screen.Width, Screen.Height);
            else rect.SetComputed(rect.Size, rect.Pivot);
            canvas.Elements.Clear();
            Collect(canvas.Object, canvas);
            LayoutChildren(canvas.Object, rect, canvas);
        }
    }

    private static void Collect(SceneObject o, Canvas canvas)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.IsActiveAndEnabled)
            {
                e.Canvas = canvas;
                canvas.Elements.Add(e);
            }
    }

    private static void LayoutChildren(SceneObject o, UIRect parent, Canvas canvas)
    {
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.ActiveInHierarchy) continue;
            if (child.Get<Canvas>() is { IsActiveAndEnabled: true }) continue; // a nested canvas lays itself out
            Collect(child, canvas);
            var r = child.Get<UIRect>();
            if (r == null)
            {
                LayoutChildren(child, parent, canvas);
                continue;
            }
            r.LayoutIn(parent.RectSize, parent.Pivot);
            LayoutChildren(child, r, canvas);
        }
        var group = o.Get<HorizontalLayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) group.Arrange(parent);
    }

    // ---- pointer ----------------------------------------------------------------------------

    internal static void EndOfFrame()
    {
        Update();
        HandlePointer();
        UIFocus.HandleKeys();
    }

    /// <summary>The button that would take a press at <paramref name="screen"/>: the topmost element hit, if it belongs to a button.</summary>
    public static UIButton? ButtonAt(Vec2 screen)
    {
        UIRayCaster.RaycastAll(screen, Hits);
        if (Hits.Count == 0) return null;
        var b = Hits[0].Object.GetInAncestors<UIButton>();
        Hits.Clear();
        return b != null && b.IsActiveAndEnabled ? b : null;
    }

    private static void HandlePointer()
    {
        var over = ButtonAt(Pointer.Position);
        if (_hovered != over)
        {
            _hovered?.SetHovered(false);
            over?.SetHovered(true);
            _hovered = over;
        }
        if (Pointer.Pressed)
        {
            _pressed = over;
            over?.SetPressed(true);
        }
        if (Pointer.Released)
        {
            var p = _pressed;
            _pressed = null;
            p?.SetPressed(false);
            if (p != null && p == over && p.IsActiveAndEnabled) p.Click();
        }
    }

    internal static void Reset()
    {
        Sorted.Clear();
        Hits.Clear();
        _pressed = _hovered = null;
        UIButton.AnyClicked.Clear();
        UIFocus.Reset();
        _dirty = true;
        _frame = -1;
    }
}
