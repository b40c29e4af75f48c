using Engine;
using Game.Enemies;
using Game.World;

namespace Game.UI;

/// <summary>
/// A marker at the screen's edge for every guard who has the player as his target but whom the
/// player cannot see: outside the camera's view, or inside it behind a wall. A dark badge on the
/// edge, on the side of the screen the guard is on, with a tip of dots pointing out at him and
/// his sign inside (the warning, or the attack sign while he winds up a shot). A guard behind the
/// camera is shown at the bottom edge.
/// </summary>
public sealed class EdgeIndicators : Component
{
    /// <summary>Pixels between a marker's centre and the screen's edge.</summary>
    public const float Margin = 46f;

    private static readonly Rgba BadgeColor = new(0.08f, 0.09f, 0.12f, 0.78f);
    private static readonly Rgba TipColor = Rgba.FromHex("#ff4b3e");
    private static readonly Vec2 BadgeSize = new(58f), SignSize = new(40f);
    private static readonly float[] TipDots = [10f, 7f, 5f];

    private sealed class Marker
    {
        public required WarningIcon Icon;
        public required SceneObject Root;
        public required UIRect Rect;
        public required SceneObject Warning, Attack;
        public required UIRect[] Tip;
    }

    // Authored.
    internal Canvas? _canvas;
    private readonly List<Marker> _markers = new();
    private readonly List<RayHit> _hits = new(8);
    private readonly List<Vec2> _placed = new(8);

    /// <summary>Markers showing this frame.</summary>
    public int Showing { get; private set; }

    /// <summary>Builds one hidden marker per enemy sign under <paramref name="parent"/> (the HUD, so markers show only in play).</summary>
    public static EdgeIndicators Build(SceneObject parent, Canvas canvas, IEnumerable<WarningIcon> icons)
    {
        var holder = UIBuild.Fill("Edge Indicators", parent).Object;
        var component = holder.Add(new EdgeIndicators { _canvas = canvas });
        foreach (var icon in icons)
        {
            var badge = ScreenParts.Icon(holder, "Edge Marker", Icons.Circle, Vec2.Zero, Vec2.Zero, BadgeSize, BadgeColor);
            var tip = new UIRect[TipDots.Length];
            for (int i = 0; i < tip.Length; i++)
                tip[i] = ScreenParts.Icon(badge.Object, $"Tip {i + 1}", Icons.Circle, new Vec2(0.5f), Vec2.Zero, new Vec2(TipDots[i]), TipColor).Object.Get<UIRect>()!;
            var warning = ScreenParts.Icon(badge.Object, "Warning", Sprites.Warning, new Vec2(0.5f), Vec2.Zero, SignSize).Object;
            var attack = ScreenParts.Icon(badge.Object, "Attack", Sprites.AttackSign, new Vec2(0.5f), Vec2.Zero, SignSize).Object;
            badge.Object.SetActive(false);
            component._markers.Add(new Marker
            {
                Icon = icon, Root = badge.Object, Rect = badge.Object.Get<UIRect>()!, Warning = warning, Attack = attack, Tip = tip,
            });
        }
        return component;
    }

    protected override void OnAfterFrame()
    {
        Showing = 0;
        _placed.Clear();
        var camera = Camera.Main;
        var view = camera != null ? ViewVolume.Of(camera) : default;
        float scale = _canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;
        var screen = new Vec2(Screen.Width, Screen.Height);
        foreach (var m in _markers)
        {
            var enemy = m.Icon._enemy;
            Vec2 at = default;
            float angle = 0f;
            bool show = false;
            if (camera != null && enemy != null && Threatens(enemy))
            {
                var point = SignPoint(m.Icon);
                show = Place(view, point, screen, Margin * scale, out at, out angle, hidden: Walled(view.Eye, point));
            }
            if (m.Root.ActiveSelf != show) m.Root.SetActive(show);
            if (!show) continue;
            at = ClearOfOthers(at, screen, BadgeSize.X * scale);
            _placed.Add(at);
            Showing++;
            m.Rect.AnchoredPosition = at / scale;
            float rad = angle * MathUtil.Deg2Rad;
            var dir = new Vec2(MathF.Cos(rad), MathF.Sin(rad));
            for (int i = 0; i < m.Tip.Length; i++) m.Tip[i].AnchoredPosition = dir * (BadgeSize.X * 0.5f + 4f + i * 9f);
            // His own sign, as over his head; a plain badge while he only aims.
            m.Warning.SetActive(m.Icon.WarningShown);
            m.Attack.SetActive(m.Icon.AttackShown);
        }
    }

    // Two guards the same way would share one spot on the edge: a later marker moves along the
    // edge (up or down a side, left or right along the top or bottom) to one badge from any it
    // covers, on the side it already lies, until it sits clear of all those already placed.
    private Vec2 ClearOfOthers(Vec2 at, Vec2 screen, float size)
    {
        bool side = at.X <= size || at.X >= screen.X - size;
        var axis = side ? Vec2.UnitY : Vec2.UnitX;
        for (int tries = 0; tries <= _placed.Count * 2; tries++)
        {
            int covered = -1;
            for (int i = 0; i < _placed.Count && covered < 0; i++)
                if (Vec2.DistanceSquared(_placed[i], at) < size * size * 0.8f) covered = i;
            if (covered < 0) break;
            var other = _placed[covered];
            float along = Vec2.Dot(at - other, axis);
            at = at - axis * along + axis * ((along >= 0f ? 1f : -1f) * size);
        }
        return Vec2.Clamp(at, new Vec2(size * 0.5f), screen - new Vec2(size * 0.5f));
    }

    /// <summary>An enemy who is alive and has the player as his target: he can shoot.</summary>
    public static bool Threatens(EnemyBehaviour enemy) =>
        !enemy.IsDestroyed && enemy.Object.ActiveInHierarchy && !enemy.Stats.IsDead && enemy.TargetExist;

    // Something solid (a wall, the core, a prop) between the eye and the point; a window is seen through.
    private bool Walled(Vec3 eye, Vec3 point)
    {
        var to = point - eye;
        float distance = to.Length();
        if (distance < 0.5f) return false;
        int count = Physics.RayCastAll(eye, to / distance, _hits, distance - 0.3f, 1 << Layers.Default);
        for (int i = 0; i < count; i++)
            if (_hits[i].Object.Get<FragileObject>() == null) return true;
        return false;
    }

    private static Vec3 SignPoint(WarningIcon icon) =>
        icon._target != null ? icon._target.Position : icon._enemy!.Transform.Position + Rotation.Up * 1.5f;

    /// <summary>
    /// Where the marker for a point outside the view goes: <paramref name="at"/> in pixels from the
    /// screen's bottom-left, <paramref name="margin"/> in from the edge, on the line from the screen's
    /// centre towards the point; <paramref name="angle"/> the way it points, in degrees
    /// counter-clockwise from the right (0 right, 90 up, 180 left, -90 down). A point behind the
    /// camera goes to the side it is on, or to the bottom edge when it is (nearly) straight behind.
    /// A point inside the view that is <paramref name="hidden"/> (walled off) goes to the edge
    /// that way from the centre. False (and nothing to place) when the point is on screen and not hidden.
    /// </summary>
    public static bool Place(in ViewVolume view, Vec3 point, Vec2 screen, float margin, out Vec2 at, out float angle, bool hidden = false)
    {
        at = default;
        angle = 0f;
        var d = point - view.Eye;
        float x = Vec3.Dot(d, view.Right), y = Vec3.Dot(d, view.Up), z = Vec3.Dot(d, view.Forward);
        if (!hidden && z > view.Near && MathF.Abs(x) <= z * view.TanX && MathF.Abs(y) <= z * view.TanY) return false;

        // Across the screen, in halves of its width and height.
        float sx = x / view.TanX, sy = y / view.TanY;
        if (z > 0f)
        {
            sx /= z;
            sy /= z;
        }
        else
        {
            // Behind: lowered towards the bottom edge, so a guard straight behind is shown there
            // and one behind on a side at that side's edge, never in the middle of the screen.
            sy = -MathF.Abs(sy) - 0.2f * MathF.Max(d.Length(), 1e-3f);
        }
        var half = screen * 0.5f;
        var dir = new Vec2(sx * half.X, sy * half.Y);
        if (dir.LengthSquared() < 1e-12f) dir = new Vec2(0f, -1f);
        float toX = MathF.Abs(dir.X) > 1e-6f ? MathF.Max(0f, half.X - margin) / MathF.Abs(dir.X) : float.PositiveInfinity;
        float toY = MathF.Abs(dir.Y) > 1e-6f ? MathF.Max(0f, half.Y - margin) / MathF.Abs(dir.Y) : float.PositiveInfinity;
        at = half + dir * MathF.Min(toX, toY);
        angle = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
        return true;
    }
}
