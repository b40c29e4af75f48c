using System.Runtime.CompilerServices;
using Engine;

namespace Game.UI;

/// <summary>
/// Makes a name fit the rectangle it is shown in (a shop card, an inventory cell) at any window
/// size: the rectangle is in the canvas's reference units, which scale with the window as a
/// whole. A name that is too wide is drawn smaller; one of several words that would have to
/// shrink far is broken onto two lines at the space nearest its middle when the rectangle is
/// tall enough for them, and shrinks as far as it must either way.
/// </summary>
public static class TextFit
{
    /// <summary>Below this share of its size a name of several words goes onto two lines.</summary>
    public const float MinShrink = 0.7f;
    /// <summary>The height of a line, in font sizes.</summary>
    public const float LineHeight = 1.2f;
    // A hair of room, so a name that fits exactly never touches its card's edge.
    private const float Margin = 0.97f;

    // The size each text was made with: fitting again starts from it, not from a shrunk size.
    private static readonly ConditionalWeakTable<UIText, StrongBox<float>> BaseSizes = new();

    /// <summary>Sets <paramref name="name"/> on <paramref name="text"/>, sized (and if need be broken) to fit its rectangle.</summary>
    public static void Show(UIText text, string name)
    {
        float baseSize = BaseSizes.GetValue(text, t => new StrongBox<float>(t.FontSize)).Value;
        var box = text.Rect.Size;
        if (box.X <= 0f || box.Y <= 0f)
        {
            // A text without a size of its own (it stretches with its parent) is shown as it is.
            text.Text = name;
            return;
        }
        float oneSize = Fitting(name, baseSize, box.X, box.Y, text.Bold, lines: 1);
        string shown = name;
        float size = oneSize;
        if (oneSize < baseSize * MinShrink && BreakInTwo(name) is { } two)
        {
            float twoSize = Fitting(two, baseSize, box.X, box.Y, text.Bold, lines: 2);
            if (twoSize > oneSize)
            {
                shown = two;
                size = twoSize;
            }
        }
        text.Text = shown;
        text.FontSize = size;
    }

    /// <summary>Whether the text as shown fits its rectangle (width and lines).</summary>
    public static bool Fits(UIText text)
    {
        var box = text.Rect.Size;
        int lines = 1 + text.Text.Count(c => c == '\n');
        return TextMetrics.Width(text.Text, text.FontSize, text.Bold) <= box.X && lines * text.FontSize * LineHeight <= box.Y + 0.01f;
    }

    private static float Fitting(string text, float baseSize, float width, float height, bool bold, int lines)
    {
        float wide = TextMetrics.Width(text, baseSize, bold);
        float size = baseSize;
        if (wide > width) size = baseSize * width / wide * Margin;
        return MathF.Min(size, height / (lines * LineHeight));
    }

    // The two halves at the space nearest the middle; null for a single word.
    private static string? BreakInTwo(string name)
    {
        int best = -1;
        for (int i = 0; i < name.Length; i++)
            if (name[i] == ' ' && (best < 0 || MathF.Abs(i - name.Length * 0.5f) < MathF.Abs(best - name.Length * 0.5f))) best = i;
        return best < 0 ? null : name[..best] + "\n" + name[(best + 1)..];
    }
}
