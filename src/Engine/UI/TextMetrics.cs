namespace Engine;

/// <summary>
/// How wide a text is drawn in the interface font, so that a layout can make a text fit its
/// rectangle before it is shown. Widths come from a table of letter advances (fractions of the
/// font size): the window fills it from the font it draws with; without a window an estimate of
/// a plain sans serif stands in. Bold is taken a little wider than regular.
/// </summary>
public static class TextMetrics
{
    public const float BoldWidening = 1.1f;
    private const int Table = 256;
    private static float[] _advances = Estimate();
    private static float _other = 0.62f;

    /// <summary>Takes the advances of the font in use: <paramref name="advances"/>[c] for character codes below 256, <paramref name="other"/> for the rest.</summary>
    public static void UseAdvances(float[] advances, float other)
    {
        if (advances.Length < Table) return;
        _advances = advances;
        _other = other;
    }

    /// <summary>The width of the widest line of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        var advances = _advances;
        float widest = 0f, line = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }
            line += c < Table ? advances[c] : _other;
        }
        return MathF.Max(widest, line) * size * (bold ? BoldWidening : 1f);
    }

    private static float[] Estimate()
    {
        var a = new float[Table];
        for (int c = 0; c < Table; c++)
            a[c] = c == ' ' ? 0.32f
                : char.IsUpper((char)c) ? 0.70f
                : char.IsDigit((char)c) ? 0.64f
                : char.IsLower((char)c) ? 0.57f
                : 0.45f;
        return a;
    }
}
