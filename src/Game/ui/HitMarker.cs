using Engine;
using Game.Combat;

namespace Game.UI;

/// <summary>
/// Four short diagonal ticks around the crosshair for every bullet of the player's that lands:
/// white for a hit, amber and longer for the boss's weak spot, red and longest for a kill. A
/// stronger mark replaces a weaker one still showing; a weaker one never cuts a stronger short.
/// Real time, so slow motion does not hold it on screen.
/// </summary>
public sealed class HitMarker : Component
{
    /// <summary>Real seconds a mark stays on screen (it fades over the second half).</summary>
    public const float ShowTime = 0.22f;
    private const int TickSquares = 4;
    private const float Square = 4f, Step = 4f;

    private static readonly Rgba HitColor = Rgba.White;
    private static readonly Rgba WeakSpotColor = Rgba.FromHex("#ffc21a");
    private static readonly Rgba KillColor = Rgba.FromHex("#ff3b30");

    private static readonly (int X, int Y)[] Corners = [(1, 1), (-1, 1), (1, -1), (-1, -1)];

    private readonly UIImage[] _squares = new UIImage[4 * TickSquares];
    private readonly int[] _raised = new int[3];
    private Action<HitMark>? _landed;
    private HitMark _mark;
    private float _left;

    /// <summary>The mark on screen, or null.</summary>
    public HitMark? Showing => _left > 0f ? _mark : null;
    /// <summary>How many marks of <paramref name="mark"/> have been raised since the level was built.</summary>
    public int Raised(HitMark mark) => _raised[(int)mark];

    /// <summary>The ticks under <paramref name="crosshair"/>, centred on it.</summary>
    public static HitMarker Build(SceneObject crosshair)
    {
        var holder = UIBuild.Rect("Hit Marker", crosshair, new Vec2(0.5f), Vec2.Zero, Vec2.Zero).Object;
        var marker = holder.Add<HitMarker>();
        for (int n = 0; n < marker._squares.Length; n++)
        {
            var image = UIBuild.Image("Tick", holder, null, Rgba.Clear, new Vec2(0.5f), Vec2.Zero, new Vec2(Square));
            image.RaycastTarget = false;
            marker._squares[n] = image;
        }
        return marker;
    }

    protected override void OnCreated() => HitMarks.OnLanded.Subscribe(_landed = HandleLanded);

    protected override void OnDestroyed()
    {
        if (_landed != null) HitMarks.OnLanded.Unsubscribe(_landed);
    }

    private void HandleLanded(HitMark mark)
    {
        _raised[(int)mark]++;
        if (_left > ShowTime * 0.5f && mark < _mark) return;
        _mark = mark;
        _left = ShowTime;
        Lay();
    }

    // The ticks start a gap out from the centre and run outwards; stronger marks sit further out and run longer.
    private void Lay()
    {
        float gap = _mark switch { HitMark.Kill => 16f, HitMark.WeakSpot => 14f, _ => 11f };
        int shown = _mark == HitMark.Hit ? TickSquares - 1 : TickSquares;
        float size = _mark == HitMark.Hit ? Square : Square + 1.5f;
        int n = 0;
        foreach (var (dx, dy) in Corners)
            for (int i = 0; i < TickSquares; i++)
            {
                var image = _squares[n++];
                image.Object.SetActive(i < shown);
                float d = gap + i * Step;
                image.Rect.AnchoredPosition = new Vec2(dx * d, dy * d);
                image.Rect.Size = new Vec2(size);
            }
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.RealDelta);
        var color = _mark switch { HitMark.Kill => KillColor, HitMark.WeakSpot => WeakSpotColor, _ => HitColor };
        color = color with { A = color.A * MathUtil.Clamp01(_left / (ShowTime * 0.5f)) };
        foreach (var image in _squares) image.Color = color;
    }
}
