using Engine;

namespace Game.UI;

/// <summary>
/// The game's pictures, painted in code into the engine's icon atlas: the coin, stars, health and
/// armour cells, the crosshair and enemy signs, weapon silhouettes (white, so an image colour
/// tints them) and emotion faces. Registered at start in this order (each takes the next cell of
/// the atlas); a weapon's file names its icon by these names ("rifle" is <see cref="Rifle"/>).
/// </summary>
public static class Sprites
{
    private static readonly Rgba Ink = Rgba.FromHex("#1d2230");
    private static readonly Rgba Gold = Rgba.FromHex("#f6c343");
    private static readonly Rgba GoldDark = Rgba.FromHex("#b9811d");
    private static readonly Rgba Grey = Rgba.FromHex("#5d6475");
    private static readonly Rgba Red = Rgba.FromHex("#e5484d");
    private static readonly Rgba Blue = Rgba.FromHex("#3d8bfd");
    private static readonly Rgba Yellow = Rgba.FromHex("#ffd23f");
    private const float O = 0.035f; // outline width

    public static Sprite Coin => Icons.Named("Coin");
    public static Sprite Star => Icons.Named("Star");
    public static Sprite StarEmpty => Icons.Named("StarEmpty");
    public static Sprite HealthCell => Icons.Named("HealthCell");
    public static Sprite HealthCellEmpty => Icons.Named("HealthCellEmpty");
    public static Sprite ArmorCell => Icons.Named("ArmorCell");
    public static Sprite ArmorCellEmpty => Icons.Named("ArmorCellEmpty");
    public static Sprite Crosshair => Icons.Named("Crosshair");
    /// <summary>The enemy has seen the player.</summary>
    public static Sprite Warning => Icons.Named("Warning");
    /// <summary>The enemy is winding up an attack.</summary>
    public static Sprite AttackSign => Icons.Named("AttackSign");
    public static Sprite Pause => Icons.Named("Pause");
    public static Sprite Pistol => Icons.Named("Pistol");
    public static Sprite Rifle => Icons.Named("Rifle");
    public static Sprite Shotgun => Icons.Named("Shotgun");
    public static Sprite Minigun => Icons.Named("Minigun");
    public static Sprite Sniper => Icons.Named("Sniper");
    /// <summary>A compact gun with a long magazine under its grip.</summary>
    public static Sprite Smg => Icons.Named("Smg");
    public static Sprite Grenade => Icons.Named("Grenade");
    public static Sprite FaceHappy => Icons.Named("FaceHappy");
    public static Sprite FaceLaugh => Icons.Named("FaceLaugh");
    public static Sprite FaceCool => Icons.Named("FaceCool");
    public static Sprite FaceSurprised => Icons.Named("FaceSurprised");
    public static Sprite FaceAngry => Icons.Named("FaceAngry");
    public static Sprite FaceSkull => Icons.Named("FaceSkull");

    /// <summary>Enters every picture in the icon atlas (once; again is a no-op).</summary>
    public static void Register()
    {
        if (Icons.Get("Coin") != null) return;
        var ink = Ink;
        const float o = O;

        Icons.Register("Coin", p => p.Clear().Circle(new Vec2(0.5f), 0.46f, ink).Circle(new Vec2(0.5f), 0.43f, GoldDark).Circle(new Vec2(0.5f), 0.36f, Gold)
            .Ring(new Vec2(0.5f), 0.29f, 0.035f, Rgba.FromHex("#ffe58a")).Box(new Vec2(0.5f), new Vec2(0.055f, 0.16f), 0.05f, GoldDark));

        var star = Sdf.Star(new Vec2(0.5f, 0.48f), 0.47f, 0.2f, 5);
        Icons.Register("Star", p => p.Clear().Polygon(star, ink, o).Polygon(star, Gold).Polygon(Sdf.Star(new Vec2(0.5f, 0.5f), 0.3f, 0.12f, 5), Rgba.FromHex("#ffe37a")));
        Icons.Register("StarEmpty", p => p.Clear().Polygon(star, ink, o).Polygon(star, Grey));

        Func<Vec2, float> heart = q =>
        {
            float a = Sdf.Circle(q, new Vec2(0.32f, 0.62f), 0.2f);
            float b = Sdf.Circle(q, new Vec2(0.68f, 0.62f), 0.2f);
            float c = Sdf.Polygon(q, [new Vec2(0.13f, 0.56f), new Vec2(0.5f, 0.12f), new Vec2(0.87f, 0.56f), new Vec2(0.5f, 0.7f)]);
            return MathF.Min(MathF.Min(a, b), c);
        };
        Icons.Register("HealthCell", p => p.Clear().Shape(heart, ink, o).Shape(heart, Red).Circle(new Vec2(0.33f, 0.66f), 0.07f, Rgba.FromHex("#ff9a9e")));
        Icons.Register("HealthCellEmpty", p => p.Clear().Shape(heart, ink, o).Shape(heart, Grey));

        Vec2[] shield = [new(0.14f, 0.84f), new(0.5f, 0.94f), new(0.86f, 0.84f), new(0.8f, 0.42f), new(0.5f, 0.06f), new(0.2f, 0.42f)];
        Icons.Register("ArmorCell", p => p.Clear().Polygon(shield, ink, o).Polygon(shield, Blue)
            .Polygon([new(0.5f, 0.86f), new(0.78f, 0.78f), new(0.73f, 0.44f), new(0.5f, 0.16f)], Rgba.FromHex("#78b0ff")));
        Icons.Register("ArmorCellEmpty", p => p.Clear().Polygon(shield, ink, o).Polygon(shield, Grey));

        Icons.Register("Crosshair", p =>
        {
            p.Clear();
            PaintOutlined(p, ink, Rgba.White, 0.03f, q => MathF.Abs(Sdf.Circle(q, new Vec2(0.5f), 0.3f)) - 0.025f);
            PaintOutlined(p, ink, Rgba.White, 0.03f, q => MathF.Min(
                MathF.Min(Sdf.Segment(q, new Vec2(0.5f, 0.04f), new Vec2(0.5f, 0.3f)), Sdf.Segment(q, new Vec2(0.5f, 0.7f), new Vec2(0.5f, 0.96f))),
                MathF.Min(Sdf.Segment(q, new Vec2(0.04f, 0.5f), new Vec2(0.3f, 0.5f)), Sdf.Segment(q, new Vec2(0.7f, 0.5f), new Vec2(0.96f, 0.5f)))) - 0.025f);
            p.Circle(new Vec2(0.5f), 0.045f, ink, 0.02f).Circle(new Vec2(0.5f), 0.04f, Rgba.White);
        });

        Vec2[] tri = [new(0.5f, 0.93f), new(0.95f, 0.1f), new(0.05f, 0.1f)];
        Icons.Register("Warning", p => p.Clear().Polygon(tri, ink, 0.04f).Polygon(tri, Yellow)
            .Box(new Vec2(0.5f, 0.52f), new Vec2(0.055f, 0.2f), 0.05f, ink).Circle(new Vec2(0.5f, 0.22f), 0.065f, ink));
        Icons.Register("AttackSign", p => p.Clear().Circle(new Vec2(0.5f), 0.47f, ink).Circle(new Vec2(0.5f), 0.42f, Red)
            .Ring(new Vec2(0.5f), 0.22f, 0.06f, Rgba.White)
            .Segment(new Vec2(0.5f, 0.14f), new Vec2(0.5f, 0.34f), 0.07f, Rgba.White).Segment(new Vec2(0.5f, 0.66f), new Vec2(0.5f, 0.86f), 0.07f, Rgba.White)
            .Segment(new Vec2(0.14f, 0.5f), new Vec2(0.34f, 0.5f), 0.07f, Rgba.White).Segment(new Vec2(0.66f, 0.5f), new Vec2(0.86f, 0.5f), 0.07f, Rgba.White));
        Icons.Register("Pause", p => p.Clear().Circle(new Vec2(0.5f), 0.47f, ink.WithAlpha(0.8f))
            .Box(new Vec2(0.38f, 0.5f), new Vec2(0.065f, 0.22f), 0.03f, Rgba.White).Box(new Vec2(0.62f, 0.5f), new Vec2(0.065f, 0.22f), 0.03f, Rgba.White));

        // Weapons: white silhouettes with a dark outline, muzzle to the right.
        Weapon("Pistol", ink, [
            q => Sdf.Box(q, new Vec2(0.5f, 0.62f), new Vec2(0.33f, 0.1f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.33f, 0.4f), new Vec2(0.08f, 0.2f), 0.04f, -14f),
            q => Sdf.Box(q, new Vec2(0.48f, 0.46f), new Vec2(0.06f, 0.05f), 0.03f),
        ]);
        Weapon("Rifle", ink, [
            q => Sdf.Box(q, new Vec2(0.46f, 0.58f), new Vec2(0.26f, 0.08f), 0.02f),
            q => Sdf.Box(q, new Vec2(0.83f, 0.6f), new Vec2(0.13f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.13f, 0.53f), new Vec2(0.1f, 0.08f), 0.03f, -8f),
            q => Sdf.Box(q, new Vec2(0.5f, 0.4f), new Vec2(0.045f, 0.13f), 0.02f, 12f),
            q => Sdf.Box(q, new Vec2(0.33f, 0.43f), new Vec2(0.04f, 0.1f), 0.02f, -15f),
        ]);
        Weapon("Shotgun", ink, [
            q => Sdf.Box(q, new Vec2(0.6f, 0.6f), new Vec2(0.36f, 0.045f), 0.02f),
            q => Sdf.Box(q, new Vec2(0.6f, 0.5f), new Vec2(0.22f, 0.045f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.18f, 0.5f), new Vec2(0.14f, 0.08f), 0.04f, -12f),
        ]);
        Weapon("Minigun", ink, [
            q => Sdf.Box(q, new Vec2(0.7f, 0.66f), new Vec2(0.26f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.7f, 0.58f), new Vec2(0.26f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.7f, 0.5f), new Vec2(0.26f, 0.025f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.32f, 0.58f), new Vec2(0.17f, 0.14f), 0.05f),
            q => Sdf.Box(q, new Vec2(0.26f, 0.36f), new Vec2(0.05f, 0.12f), 0.03f, -10f),
            q => Sdf.Box(q, new Vec2(0.56f, 0.58f), new Vec2(0.03f, 0.13f), 0.02f),
        ]);
        Weapon("Sniper", ink, [
            q => Sdf.Box(q, new Vec2(0.42f, 0.52f), new Vec2(0.26f, 0.05f), 0.02f),
            q => Sdf.Box(q, new Vec2(0.8f, 0.54f), new Vec2(0.17f, 0.018f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.42f, 0.66f), new Vec2(0.12f, 0.04f), 0.04f),
            q => Sdf.Box(q, new Vec2(0.12f, 0.47f), new Vec2(0.1f, 0.08f), 0.03f, -10f),
            q => Sdf.Box(q, new Vec2(0.3f, 0.38f), new Vec2(0.035f, 0.09f), 0.02f, -15f),
        ]);
        Weapon("Smg", ink, [
            q => Sdf.Box(q, new Vec2(0.46f, 0.6f), new Vec2(0.2f, 0.09f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.74f, 0.62f), new Vec2(0.1f, 0.03f), 0.01f),
            q => Sdf.Box(q, new Vec2(0.5f, 0.33f), new Vec2(0.045f, 0.2f), 0.02f, 6f),
            q => Sdf.Box(q, new Vec2(0.34f, 0.44f), new Vec2(0.045f, 0.09f), 0.02f, -12f),
            q => Sdf.Box(q, new Vec2(0.17f, 0.63f), new Vec2(0.1f, 0.025f), 0.01f),
        ]);
        Weapon("Grenade", ink, [
            q => Sdf.Circle(q, new Vec2(0.5f, 0.42f), 0.27f),
            q => Sdf.Box(q, new Vec2(0.5f, 0.74f), new Vec2(0.1f, 0.08f), 0.03f),
            q => Sdf.Box(q, new Vec2(0.64f, 0.7f), new Vec2(0.04f, 0.16f), 0.03f, -30f),
            q => MathF.Abs(Sdf.Circle(q, new Vec2(0.32f, 0.8f), 0.07f)) - 0.02f,
        ]);

        // Emotion faces.
        var skin = Yellow;
        Icons.Register("FaceHappy", p =>
        {
            Face(p, ink, skin);
            p.Circle(new Vec2(0.36f, 0.6f), 0.05f, ink).Circle(new Vec2(0.64f, 0.6f), 0.05f, ink).Arc(new Vec2(0.5f, 0.46f), 0.2f, 200f, 340f, 0.05f, ink);
        });
        Icons.Register("FaceLaugh", p =>
        {
            Face(p, ink, skin);
            p.Arc(new Vec2(0.36f, 0.58f), 0.07f, 20f, 160f, 0.045f, ink).Arc(new Vec2(0.64f, 0.58f), 0.07f, 20f, 160f, 0.045f, ink)
                .Shape(q => MathF.Max(Sdf.Circle(q, new Vec2(0.5f, 0.42f), 0.2f), q.Y - 0.42f), ink)
                .Shape(q => MathF.Max(Sdf.Circle(q, new Vec2(0.5f, 0.3f), 0.09f), Sdf.Circle(q, new Vec2(0.5f, 0.42f), 0.17f)), Red);
        });
        Icons.Register("FaceCool", p =>
        {
            Face(p, ink, skin);
            p.Box(new Vec2(0.35f, 0.6f), new Vec2(0.13f, 0.07f), 0.05f, ink).Box(new Vec2(0.65f, 0.6f), new Vec2(0.13f, 0.07f), 0.05f, ink)
                .Segment(new Vec2(0.18f, 0.64f), new Vec2(0.82f, 0.64f), 0.035f, ink).Circle(new Vec2(0.31f, 0.62f), 0.025f, Rgba.White)
                .Arc(new Vec2(0.54f, 0.44f), 0.16f, 220f, 320f, 0.05f, ink);
        });
        Icons.Register("FaceSurprised", p =>
        {
            Face(p, ink, skin);
            p.Circle(new Vec2(0.36f, 0.6f), 0.07f, Rgba.White).Circle(new Vec2(0.36f, 0.6f), 0.04f, ink)
                .Circle(new Vec2(0.64f, 0.6f), 0.07f, Rgba.White).Circle(new Vec2(0.64f, 0.6f), 0.04f, ink)
                .Circle(new Vec2(0.5f, 0.3f), 0.09f, ink);
        });
        Icons.Register("FaceAngry", p =>
        {
            Face(p, ink, Rgba.FromHex("#ff8a5b"));
            p.Segment(new Vec2(0.24f, 0.72f), new Vec2(0.42f, 0.64f), 0.05f, ink).Segment(new Vec2(0.58f, 0.64f), new Vec2(0.76f, 0.72f), 0.05f, ink)
                .Circle(new Vec2(0.36f, 0.56f), 0.045f, ink).Circle(new Vec2(0.64f, 0.56f), 0.045f, ink)
                .Arc(new Vec2(0.5f, 0.2f), 0.18f, 45f, 135f, 0.05f, ink);
        });
        Func<Vec2, float> skull = q => MathF.Min(Sdf.Circle(q, new Vec2(0.5f, 0.58f), 0.34f), Sdf.Box(q, new Vec2(0.5f, 0.26f), new Vec2(0.2f, 0.14f), 0.06f));
        Icons.Register("FaceSkull", p => p.Clear().Shape(skull, ink, o).Shape(skull, Rgba.FromHex("#f1f1ee"))
            .Circle(new Vec2(0.37f, 0.55f), 0.09f, ink).Circle(new Vec2(0.63f, 0.55f), 0.09f, ink)
            .Polygon([new(0.5f, 0.44f), new(0.55f, 0.35f), new(0.45f, 0.35f)], ink)
            .Segment(new Vec2(0.42f, 0.14f), new Vec2(0.42f, 0.24f), 0.03f, ink).Segment(new Vec2(0.58f, 0.14f), new Vec2(0.58f, 0.24f), 0.03f, ink));
    }

    private static void Face(SpritePainter p, Rgba ink, Rgba skin) =>
        p.Clear().Circle(new Vec2(0.5f), 0.46f, ink).Circle(new Vec2(0.5f), 0.42f, skin).Arc(new Vec2(0.5f), 0.34f, 100f, 160f, 0.04f, Rgba.White.WithAlpha(0.55f));

    private static void PaintOutlined(SpritePainter p, Rgba ink, Rgba fill, float outline, Func<Vec2, float> sdf) =>
        p.Shape(sdf, ink, outline).Shape(sdf, fill);

    private static void Weapon(string name, Rgba ink, Func<Vec2, float>[] parts)
    {
        float Union(Vec2 q)
        {
            float d = float.MaxValue;
            foreach (var part in parts) d = MathF.Min(d, part(q));
            return d;
        }
        Icons.Register(name, p => p.Clear().Shape(Union, ink, 0.035f).Shape(Union, Rgba.White));
    }
}
