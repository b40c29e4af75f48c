namespace Engine;

/// <summary>
/// The pictures the interface needs, painted in code into one atlas of 128-pixel cells. The engine
/// paints its own plain shapes (solid white, a rounded panel, a circle, a soft dot for particles);
/// the program registers the rest by name, each with a painter, before the first is used. Each
/// registration takes the next cell at once; the pixels are painted only when something reads
/// them (the window, once; never a headless run), by calling every painter in turn.
/// </summary>
public static class Icons
{
    private const int Cell = 128;
    private const int AtlasWidth = 1024, AtlasHeight = 512;
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly List<(Sprite Sprite, Action<SpritePainter> Paint, int X, int Y)> Painters = new();
    private static readonly object Gate = new();
    private static bool _painted;

    public static SpriteAtlas Atlas { get; }

    /// <summary>Solid white (plain rectangles are drawn with it).</summary>
    public static Sprite White { get; }
    /// <summary>A white rounded rectangle for sliced panels and buttons.</summary>
    public static Sprite Panel { get; }
    public static Sprite Circle { get; }
    /// <summary>A white dot fading to its edge: particles.</summary>
    public static Sprite SoftDot { get; }

    public static IReadOnlyCollection<Sprite> All => ByName.Values;

    /// <summary>An icon by its name ("Panel", or one the program registered), or null.</summary>
    public static Sprite? Get(string name) => ByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>An icon by its name; throws, saying so, for a name nothing registered.</summary>
    public static Sprite Named(string name) => Get(name) ?? throw new KeyNotFoundException(
        $"no icon named '{name}' is registered (the program registers its icons before the first is used)");

    static Icons()
    {
        Atlas = new SpriteAtlas("Icons", AtlasWidth, AtlasHeight, static () => PaintAll(new SpritePainter(Cell)));
        // Solid white: a full cell; the sprite is its inner part, so filtering never reaches an edge.
        // Kept clear of the cell's edge so small mip levels never bleed it into the neighbours.
        White = Register("White", static p => p.Clear().Box(new Vec2(0.5f), new Vec2(0.4f), 0f, Rgba.White), inset: 48);
        Panel = Register("Panel", static p => p.Clear().Box(new Vec2(0.5f), new Vec2(0.49f), 0.22f, Rgba.White), border: 34);
        Circle = Register("Circle", static p => p.Clear().Circle(new Vec2(0.5f), 0.48f, Rgba.White));
        SoftDot = Register("SoftDot", static p => p.Clear().SoftDot(new Vec2(0.5f), 0.5f, Rgba.White));
    }

    /// <summary>
    /// Enters a picture: it takes the next free cell (<paramref name="inset"/> pixels in from each
    /// edge, <paramref name="border"/> for nine-slicing) and <paramref name="paint"/> paints it, on a
    /// cleared painter, when the atlas is first read. A name registered again keeps its first sprite.
    /// </summary>
    public static Sprite Register(string name, Action<SpritePainter> paint, int inset = 0, float border = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(paint);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var known)) return known;
            if (_painted) throw new InvalidOperationException($"the icon '{name}' is registered after the atlas was painted: register every icon before the first is drawn");
            int perRow = AtlasWidth / Cell, cells = perRow * (AtlasHeight / Cell);
            if (Painters.Count >= cells) throw new InvalidOperationException($"the icon atlas is full ({cells} cells): '{name}' has no room");
            int x = (Painters.Count % perRow) * Cell, y = (Painters.Count / perRow) * Cell;
            var s = new Sprite(name, Atlas, x + inset, y + inset, Cell - 2 * inset, Cell - 2 * inset, border);
            ByName[name] = s;
            Painters.Add((s, paint, x, y));
            return s;
        }
    }

    /// <summary>Paints every registered picture into its cell.</summary>
    private static void PaintAll(SpritePainter p)
    {
        lock (Gate)
        {
            _painted = true;
            foreach (var (_, paint, x, y) in Painters)
            {
                p.Clear();
                paint(p);
                p.WriteTo(Atlas, x, y);
            }
        }
    }
}
