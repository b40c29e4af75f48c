using Engine;

namespace Game.UI;

/// <summary>The interface's colours: one place, so every screen speaks the same language (green pays money, purple plays a video).</summary>
public static class Palette
{
    public static readonly Rgba Gold = Rgba.FromHex("#ffd24a");
    public static readonly Rgba Green = Rgba.FromHex("#2f9e44");
    public static readonly Rgba Video = Rgba.FromHex("#7048e8");
    public static readonly Rgba Blue = Rgba.FromHex("#1c7ed6");
    public static readonly Rgba Orange = Rgba.FromHex("#e8590c");
    public static readonly Rgba Red = Rgba.FromHex("#ff6b5a");
    public static readonly Rgba Grey = Rgba.FromHex("#5c6373");
    public static readonly Rgba Card = new(0.07f, 0.09f, 0.15f, 0.94f);
    public static readonly Rgba Cell = new(0.14f, 0.17f, 0.26f, 1f);
    public static readonly Rgba Dim = new(0.02f, 0.03f, 0.07f, 0.62f);
    public static readonly Rgba Shadow = new(0f, 0f, 0f, 0.7f);
}
