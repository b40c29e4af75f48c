namespace Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Blue = new(0, 0, 1);
    public static readonly Rgba Yellow = new(1, 0.92f, 0.016f);

    /// <summary>A colour from 0..255 channels, as written in palettes.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a hex string "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba FromHex(string hex)
    {
        // Spans all the way: reading a colour makes no garbage.
        var h = hex.AsSpan().TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !byte.TryParse(h[..2], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var r)
            || !byte.TryParse(h[2..4], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var g)
            || !byte.TryParse(h[4..6], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var b))
            throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        byte a = 255;
        if (h.Length == 8 && !byte.TryParse(h[6..8], System.Globalization.NumberStyles.AllowHexSpecifier, null, out a))
            throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        return FromBytes(r, g, b, a);
    }

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
}
