namespace Engine;

/// <summary>The easing of a blend between two virtual cameras.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera takes over at once.</summary>
    Cut,
    Linear,
    /// <summary>Starts slowly, ends fast (t²).</summary>
    EaseIn,
    /// <summary>Starts fast, ends slowly.</summary>
    EaseOut,
    /// <summary>Slow at both ends (smoothstep).</summary>
    EaseInOut,
}

/// <summary>How the view moves from one virtual camera to the next: an easing and a duration in seconds.</summary>
public readonly record struct CameraBlend(CameraBlendStyle Style, float Duration)
{
    public static readonly CameraBlend Cut = new(CameraBlendStyle.Cut, 0f);

    public bool IsCut => Style == CameraBlendStyle.Cut || !(Duration > 0f);

    /// <summary>The weight of the new camera at blend progress <paramref name="t"/> (0..1).</summary>
    public float Ease(float t)
    {
        t = MathUtil.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => MathUtil.SmoothStep(0f, 1f, t),
        };
    }
}
