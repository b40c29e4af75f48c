using Engine;

namespace Game.UI;

/// <summary>A slow beat of the scale and brightness that draws the eye to a prompt.</summary>
public sealed class UIPulse : Component
{
    private UIText? _text;

    protected override void OnCreated() => _text = Get<UIText>();

    protected override void OnFrame()
    {
        float k = 0.5f + 0.5f * MathF.Sin(Time.RealSinceStart * 4f);
        Transform.LocalScale = new Vec3(1f + 0.05f * k);
        if (_text != null) _text.Color = Rgba.Lerp(Rgba.White, Palette.Gold, k);
    }
}
