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

    /// <summary>A colour from a hex string "#rrggbb" or "#rrggbbaa"; anything else throws <see cref="FormatException"/>.</summary>
    public static Rgba FromHex(string hex) =>
        TryFromHex(hex, out var c) ? c : throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");

    /// <summary>
    /// Reads "#rrggbb" or "#rrggbbaa" (hex digits of either case, nothing else: no names, no
    /// short "#abc", no spaces); false for any other text. Content checks use this on load so a
    /// colour that passes them is one <see cref="FromHex"/> takes.
    /// </summary>
    public static bool TryFromHex(string? hex, out Rgba colour)
    {
        colour = default;
        if (hex == null || (hex.Length != 7 && hex.Length != 9) || hex[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (int i = 0; i < (hex.Length - 1) / 2; i++)
        {
            int hi = HexDigit(hex[1 + i * 2]), lo = HexDigit(hex[2 + i * 2]);
            if (hi < 0 || lo < 0) return false;
            b[i] = (byte)(hi * 16 + lo);
        }
        colour = FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
}
