namespace Engine;

/// <summary>
/// The pictures the interface needs, painted in code at start-up into one atlas: plain and
/// rounded panels, a soft dot for particles, the coin, stars, health and armour cells, the
/// crosshair and enemy signs, weapon silhouettes (white, so an image colour tints them) and
/// emotion faces. The sprites are laid out on first use; the pixels are painted only when
/// something reads them (the window, once; never a headless run).
/// </summary>
public static class Icons
{
    private const int Cell = 128;
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static int _next;

    public static SpriteAtlas Atlas { get; }

    /// <summary>Solid white (plain rectangles are drawn with it).</summary>
    public static Sprite White { get; private set; } = null!;
    /// <summary>A white rounded rectangle for sliced panels and buttons.</summary>
    public static Sprite Panel { get; private set; } = null!;
    public static Sprite Circle { get; private set; } = null!;
    /// <summary>A white dot fading to its edge: particles.</summary>
    public static Sprite SoftDot { get; private set; } = null!;
    public static Sprite Coin { get; private set; } = null!;
    public static Sprite Star { get; private set; } = null!;
    public static Sprite StarEmpty { get; private set; } = null!;
    public static Sprite HealthCell { get; private set; } = null!;
    public static Sprite HealthCellEmpty { get; private set; } = null!;
    public static Sprite ArmorCell { get; private set; } = null!;
    public static Sprite ArmorCellEmpty { get; private set; } = null!;
    public static Sprite Crosshair { get; private set; } = null!;
    /// <summary>The enemy has seen the player.</summary>
    public static Sprite Warning { get; private set; } = null!;
    /// <summary>The enemy is winding up an attack.</summary>
    public static Sprite AttackSign { get; private set; } = null!;
    public static Sprite Pause { get; private set; } = null!;
    public static Sprite Pistol { get; private set; } = null!;
    public static Sprite Rifle { get; private set; } = null!;
    public static Sprite Shotgun { get; private set; } = null!;
    public static Sprite Minigun { get; private set; } = null!;
    public static Sprite Sniper { get; private set; } = null!;
    public static Sprite Grenade { get; private set; } = null!;
    /// <summary>A compact gun with a long magazine under its grip.</summary>
    public static Sprite Smg { get; private set; } = null!;
    public static Sprite FaceHappy { get; private set; } = null!;
    public static Sprite FaceLaugh { get; private set; } = null!;
    public static Sprite FaceCool { get; private set; } = null!;
    public static Sprite FaceSurprised { get; private set; } = null!;
    public static Sprite FaceAngry { get; private set; } = null!;
    public static Sprite FaceSkull { get; private set; } = null!;

    public static IReadOnlyCollection<Sprite> All => ByName.Values;

    /// <summary>An icon by its name ("Coin", "FaceCool", ...), or null.</summary>
    public static Sprite? Get(string name) => ByName.TryGetValue(name, out var s) ? s : null;

    static Icons()
    {
        Atlas = new SpriteAtlas("Icons", 1024, 512, static () => Paint(new SpritePainter(Cell)));
        Paint(new SpritePainter(Cell, dry: true));
    }

    /// <summary>Lays out every sprite (a dry painter) or paints them into the atlas (the same sprites, in the same cells).</summary>
    private static void Paint(SpritePainter p)
    {
        _next = 0;
        var ink = Rgba.FromHex("#1d2230");
        var gold = Rgba.FromHex("#f6c343");
        var goldDark = Rgba.FromHex("#b9811d");
        var grey = Rgba.FromHex("#5d6475");
        var red = Rgba.FromHex("#e5484d");
        var blue = Rgba.FromHex("#3d8bfd");
        var yellow = Rgba.FromHex("#ffd23f");
        const float o = 0.035f; // outline width

        // Solid white: a full cell; the sprite is its inner part, so filtering never reaches an edge.
        // Kept clear of the cell's edge so small mip levels never bleed it into the neighbours.
        p.Clear().Box(new Vec2(0.5f), new Vec2(0.4f), 0f, Rgba.White);
        White = Add("White", p, inset: 48);
        p.Clear().Box(new Vec2(0.5f), new Vec2(0.49f), 0.22f, Rgba.White);
        Panel = Add("Panel", p, border: 34);
        p.Clear().Circle(new Vec2(0.5f), 0.48f, Rgba.White);
        Circle = Add("Circle", p);
        p.Clear().SoftDot(new Vec2(0.5f), 0.5f, Rgba.White);
        SoftDot = Add("SoftDot", p);

        p.Clear().Circle(new Vec2(0.5f), 0.46f, ink).Circle(new Vec2(0.5f), 0.43f, goldDark).Circle(new Vec2(0.5f), 0.36f, gold)
            .Ring(new Vec2(0.5f), 0.29f, 0.035f, Rgba.FromHex("#ffe58a")).Box(new Vec2(0.5f), new Vec2(0.055f, 0.16f), 0.05f, goldDark);
        Coin = Add("Coin", p);

        var star = Sdf.Star(new Vec2(0.5f, 0.48f), 0.47f, 0.2f, 5);
        p.Clear().Polygon(star, ink, o).Polygon(star, gold).Polygon(Sdf.Star(new Vec2(0.5f, 0.5f), 0.3f, 0.12f, 5), Rgba.FromHex("#ffe37a"));
        Star = Add("Star", p);
        p.Clear().Polygon(star, ink, o).Polygon(star, grey);
        StarEmpty = Add("StarEmpty", p);

        Func<Vec2, float> heart = q =>
        {
            float a = Sdf.Circle(q, new Vec2(0.32f, 0.62f), 0.2f);
            float b = Sdf.Circle(q, new Vec2(0.68f, 0.62f), 0.2f);
            float c = Sdf.Polygon(q, [new Vec2(0.13f, 0.56f), new Vec2(0.5f, 0.12f), new Vec2(0.87f, 0.56f), new Vec2(0.5f, 0.7f)]);
            return MathF.Min(MathF.Min(a, b), c);
        };
        p.Clear().Shape(heart, ink, o).Shape(heart, red).Circle(new Vec2(0.33f, 0.66f), 0.07f, Rgba.FromHex("#ff9a9e"));
        HealthCell = Add("HealthCell", p);
        p.Clear().Shape(heart, ink, o).Shape(heart, grey);
        HealthCellEmpty = Add("HealthCellEmpty", p);

        Vec2[] shield = [new(0.14f, 0.84f), new(0.5f, 0.94f), new(0.86f, 0.84f), new(0.8f, 0.42f), new(0.5f, 0.06f), new(0.2f, 0.42f)];
        p.Clear().Polygon(shield, ink, o).Polygon(shield, blue)
            .Polygon([new(0.5f, 0.86f), new(0.78f, 0.78f), new(0.73f, 0.44f), new(0.5f, 0.16f)], Rgba.FromHex("#78b0ff"));
        ArmorCell = Add("ArmorCell", p);
        p.Clear().Polygon(shield, ink, o).Polygon(shield, grey);
        ArmorCellEmpty = Add("ArmorCellEmpty", p);

        p.Clear();
        PaintOutlined(p, ink, Rgba.White, 0.03f, q => MathF.Abs(Sdf.Circle(q, new Vec2(0.5f), 0.3f)) - 0.025f);
        PaintOutlined(p, ink, Rgba.White, 0.03f, q => MathF.Min(
            MathF.Min(Sdf.Segment(q, new Vec2(0.5f, 0.04f), new Vec2(0.5f, 0.3f)), Sdf.Segment(q, new Vec2(0.5f, 0.7f), new Vec2(0.5f, 0.96f))),
            MathF.Min(Sdf.Segment(q, new Vec2(0.04f, 0.5f), new Vec2(0.3f, 0.5f)), Sdf.Segment(q, new Vec2(0.7f, 0.5f), new Vec2(0.96f, 0.5f)))) - 0.025f);
        p.Circle(new Vec2(0.5f), 0.045f, ink, 0.02f).Circle(new Vec2(0.5f), 0.04f, Rgba.White);
        Crosshair = Add("Crosshair", p);

        Vec2[] tri = [new(0.5f, 0.93f), new(0.95f, 0.1f), new(0.05f, 0.1f)];
        p.Clear().Polygon(tri, ink, 0.04f).Polygon(tri, yellow)
            .Box(new Vec2(0.5f, 0.52f), new Vec2(0.055f, 0.2f), 0.05f, ink).Circle(new Vec2(0.5f, 0.22f), 0.065f, ink);
        Warning = Add("Warning", p);
        p.Clear().Circle(new Vec2(0.5f), 0.47f, ink).Circle(new Vec2(0.5f), 0.42f, red)
            .Ring(new Vec2(0.5f), 0.22f, 0.06f, Rgba.White)
            .Segment(new Vec2(0.5f, 0.14f), new Vec2(0.5f, 0.34f), 0.07f, Rgba.White).Segment(new Vec2(0.5f, 0.66f), new Vec2(0.5f, 0.86f), 0.07f, Rgba.White)
            .Segment(new Vec2(0.14f, 0.5f), new Vec2(0.34f, 0.5f), 0.07f, Rgba.White).Segment(new Vec2(0.66f, 0.5f), new Vec2(0.86f, 0.5f), 0.07f, Rgba.White);
        AttackSign = Add("AttackSign", p);
        p.Clear().Circle(new Vec2(0.5f), 0.47f, ink.WithAlpha(0.8f))
            .Box(new Vec2(0.38f, 0.5f), new Vec2(0.065f, 0.22f), 0.03f, Rgba.White).Box(new Vec2(0.62f, 0.5f), new Vec2(0.065f, 0.22f), 0.03f, Rgba.White);
        Pause = Add("Pause", p);

        // Weapons: white silhouettes with a dark outline, muzzle to the right.
        Pistol = Weapon("Pistol", p, ink, [
            q => Sdf.Box(q, new Vec2(0.5f, 0.62f), new Vec2(0.33f, 0.1f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.33f, 0.4f), new Vec2(0.08f, 0.2f), 0.04f, -14f),
            q => Sdf.Box(q, new Vec2(0.48f, 0.46f), new Vec2(0.06f, 0.05f), 0.03f),
        ]);
        Rifle = Weapon("Rifle", p, ink, [
            q => Sdf.Box(q, new Vec2(0.46f, 0.58f), new Vec2(0.26f, 0.08f), 0.02f),
            q => Sdf.Box(q, new Vec2(0.83f, 0.6f), new Vec2(0.13f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.13f, 0.53f), new Vec2(0.1f, 0.08f), 0.03f, -8f),
            q => Sdf.Box(q, new Vec2(0.5f, 0.4f), new Vec2(0.045f, 0.13f), 0.02f, 12f),
            q => Sdf.Box(q, new Vec2(0.33f, 0.43f), new Vec2(0.04f, 0.1f), 0.02f, -15f),
        ]);
        Shotgun = Weapon("Shotgun", p, ink, [
            q => Sdf.Box(q, new Vec2(0.6f, 0.6f), new Vec2(0.36f, 0.045f), 0.02f),
            q => Sdf.Box(q, new Vec2(0.6f, 0.5f), new Vec2(0.22f, 0.045f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.18f, 0.5f), new Vec2(0.14f, 0.08f), 0.04f, -12f),
        ]);
        Minigun = Weapon("Minigun", p, ink, [
            q => Sdf.Box(q, new Vec2(0.7f, 0.66f), new Vec2(0.26f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.7f, 0.58f), new Vec2(0.26f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.7f, 0.5f), new Vec2(0.26f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.32f, 0.58f), new Vec2(0.17f, 0.14f), 0.05f),
            q => Sdf.Box(q, new Vec2(0.26f, 0.36f), new Vec2(0.05f, 0.12f), 0.03f, -10f),
            q => Sdf.Box(q, new Vec2(0.56f, 0.58f), new Vec2(0.03f, 0.13f), 0.02f),
        ]);
        Sniper = Weapon("Sniper", p, ink, [
            q => Sdf.Box(q, new Vec2(0.42f, 0.52f), new Vec2(0.26f, 0.05f), 0.02f),
            q => Sdf.Box(q, new Vec2(0.8f, 0.54f), new Vec2(0.17f, 0.018f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.42f, 0.66f), new Vec2(0.12f, 0.04f), 0.04f),
            q => Sdf.Box(q, new Vec2(0.12f, 0.47f), new Vec2(0.1f, 0.08f), 0.03f, -10f),
            q => Sdf.Box(q, new Vec2(0.3f, 0.38f), new Vec2(0.035f, 0.09f), 0.02f, -15f),
        ]);
        Smg = Weapon("Smg", p, ink, [
            q => Sdf.Box(q, new Vec2(0.46f, 0.6f), new Vec2(0.2f, 0.09f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.74f, 0.62f), new Vec2(0.1f, 0.03f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.5f, 0.33f), new Vec2(0.045f, 0.2f), 0.02f, 6f),
            q => Sdf.Box(q, new Vec2(0.34f, 0.44f), new Vec2(0.045f, 0.09f), 0.02f, -12f),
            q => Sdf.Box(q, new Vec2(0.17f, 0.63f), new Vec2(0.1f, 0.025f), 0.01f),
        ]);
        Grenade = Weapon("Grenade", p, ink, [
            q => Sdf.Circle(q, new Vec2(0.5f, 0.42f), 0.27f),
            q => Sdf.Box(q, new Vec2(0.5f, 0.74f), new Vec2(0.1f, 0.08f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.64f, 0.7f), new Vec2(0.04f, 0.16f), 0.03f, -30f),
            q => MathF.Abs(Sdf.Circle(q, new Vec2(0.32f, 0.8f), 0.07f)) - 0.02f,
        ]);

        // Emotion faces.
        var skin = yellow;
        Face(p, ink, skin);
        p.Circle(new Vec2(0.36f, 0.6f), 0.05f, ink).Circle(new Vec2(0.64f, 0.6f), 0.05f, ink).Arc(new Vec2(0.5f, 0.46f), 0.2f, 200f, 340f, 0.05f, ink);
        FaceHappy = Add("FaceHappy", p);
        Face(p, ink, skin);
        p.Arc(new Vec2(0.36f, 0.58f), 0.07f, 20f, 160f, 0.045f, ink).Arc(new Vec2(0.64f, 0.58f), 0.07f, 20f, 160f, 0.045f, ink)
            .Shape(q => MathF.Max(Sdf.Circle(q, new Vec2(0.5f, 0.42f), 0.2f), q.Y - 0.42f), ink)
            .Shape(q => MathF.Max(Sdf.Circle(q, new Vec2(0.5f, 0.3f), 0.09f), Sdf.Circle(q, new Vec2(0.5f, 0.42f), 0.17f)), red);
        FaceLaugh = Add("FaceLaugh", p);
        Face(p, ink, skin);
        p.Box(new Vec2(0.35f, 0.6f), new Vec2(0.13f, 0.07f), 0.05f, ink).Box(new Vec2(0.65f, 0.6f), new Vec2(0.13f, 0.07f), 0.05f, ink)
            .Segment(new Vec2(0.18f, 0.64f), new Vec2(0.82f, 0.64f), 0.035f, ink).Circle(new Vec2(0.31f, 0.62f), 0.025f, Rgba.White)
            .Arc(new Vec2(0.54f, 0.44f), 0.16f, 220f, 320f, 0.05f, ink);
        FaceCool = Add("FaceCool", p);
        Face(p, ink, skin);
        p.Circle(new Vec2(0.36f, 0.6f), 0.07f, Rgba.White).Circle(new Vec2(0.36f, 0.6f), 0.04f, ink)
            .Circle(new Vec2(0.64f, 0.6f), 0.07f, Rgba.White).Circle(new Vec2(0.64f, 0.6f), 0.04f, ink)
            .Circle(new Vec2(0.5f, 0.3f), 0.09f, ink);
        FaceSurprised = Add("FaceSurprised", p);
        Face(p, ink, Rgba.FromHex("#ff8a5b"));
        p.Segment(new Vec2(0.24f, 0.72f), new Vec2(0.42f, 0.64f), 0.05f, ink).Segment(new Vec2(0.58f, 0.64f), new Vec2(0.76f, 0.72f), 0.05f, ink)
            .Circle(new Vec2(0.36f, 0.56f), 0.045f, ink).Circle(new Vec2(0.64f, 0.56f), 0.045f, ink)
            .Arc(new Vec2(0.5f, 0.2f), 0.18f, 45f, 135f, 0.05f, ink);
        FaceAngry = Add("FaceAngry", p);
        Func<Vec2, float> skull = q => MathF.Min(Sdf.Circle(q, new Vec2(0.5f, 0.58f), 0.34f), Sdf.Box(q, new Vec2(0.5f, 0.26f), new Vec2(0.2f, 0.14f), 0.06f));
        p.Clear().Shape(skull, ink, o).Shape(skull, Rgba.FromHex("#f1f1ee"))
            .Circle(new Vec2(0.37f, 0.55f), 0.09f, ink).Circle(new Vec2(0.63f, 0.55f), 0.09f, ink)
            .Polygon([new(0.5f, 0.44f), new(0.55f, 0.35f), new(0.45f, 0.35f)], ink)
            .Segment(new Vec2(0.42f, 0.14f), new Vec2(0.42f, 0.24f), 0.03f, ink).Segment(new Vec2(0.58f, 0.14f), new Vec2(0.58f, 0.24f), 0.03f, ink);
        FaceSkull = Add("FaceSkull", p);
    }

    private static void Face(SpritePainter p, Rgba ink, Rgba skin) =>
        p.Clear().Circle(new Vec2(0.5f), 0.46f, ink).Circle(new Vec2(0.5f), 0.42f, skin).Arc(new Vec2(0.5f), 0.34f, 100f, 160f, 0.04f, Rgba.White.WithAlpha(0.55f));

    private static void PaintOutlined(SpritePainter p, Rgba ink, Rgba fill, float outline, Func<Vec2, float> sdf) =>
        p.Shape(sdf, ink, outline).Shape(sdf, fill);

    private static Sprite Weapon(string name, SpritePainter p, Rgba ink, Func<Vec2, float>[] parts)
    {
        float Union(Vec2 q)
        {
            float d = float.MaxValue;
            foreach (var part in parts) d = MathF.Min(d, part(q));
            return d;
        }
        p.Clear().Shape(Union, ink, 0.035f).Shape(Union, Rgba.White);
        return Add(name, p);
    }

    private static Sprite Add(string name, SpritePainter p, int inset = 0, float border = 0f)
    {
        int perRow = Atlas.Width / Cell;
        int x = (_next % perRow) * Cell, y = (_next / perRow) * Cell;
        _next++;
        if (!p.Dry)
        {
            p.WriteTo(Atlas, x, y);
            return ByName[name];
        }
        var s = new Sprite(name, Atlas, x + inset, y + inset, Cell - 2 * inset, Cell - 2 * inset, border);
        ByName[name] = s;
        return s;
    }
}
