using Engine;

namespace Game.UI;

/// <summary>
/// The interface's animation controller: named triggers, each playing a short code-drawn clip on
/// its object (a pop of the scale, a sideways shake, a flash of an image, or a pop-up that shows,
/// holds and fades). A trigger with no clip is still counted, so screens can fire every trigger
/// their reactions name. Clips run on real time unless told otherwise, so a paused or slowed game
/// still animates its interface.
/// </summary>
public sealed class UIAnimator : Component
{
    public enum Effect { Pop, Shake, Flash, PopUp }

    private sealed class ClipRun
    {
        public int Id;
        public Effect Effect;
        public float Duration;
        public float Strength;
        public UIElement[] Elements = Array.Empty<UIElement>();
        public Rgba[] BaseColors = Array.Empty<Rgba>();
        public Rgba Tint;
    }

    private readonly List<ClipRun> _clips = new(4);
    private readonly Dictionary<int, int> _fired = new();
    private ClipRun? _playing;
    private float _time;
    private Vec3 _baseScale = Vec3.One;
    private Vec2 _basePosition;
    private bool _hasBase;

    /// <summary>Clips advance on real time (true) or on the game's scaled time.</summary>
    public bool UseRealTime { get; set; } = true;

    /// <summary>Adds a clip played by <paramref name="trigger"/>; <paramref name="elements"/> are the images and texts a shake, flash or pop-up colours.</summary>
    public UIAnimator AddClip(string trigger, Effect effect, float duration, float strength, Rgba tint, params UIElement[] elements)
    {
        _clips.Add(new ClipRun
        {
            Id = Animator.ParameterId(trigger), Effect = effect, Duration = MathF.Max(0.01f, duration), Strength = strength,
            Elements = elements, BaseColors = new Rgba[elements.Length], Tint = tint,
        });
        // Counted from the start, so the first firing in play does not grow the table.
        _fired.TryAdd(_clips[^1].Id, 0);
        return this;
    }

    /// <summary>A clip that only moves or scales its object.</summary>
    public UIAnimator AddClip(string trigger, Effect effect, float duration, float strength) =>
        AddClip(trigger, effect, duration, strength, Rgba.White);

    public void SetTrigger(string name) => SetTrigger(Animator.ParameterId(name));

    public void SetTrigger(int id)
    {
        _fired[id] = FiredCount(id) + 1;
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].Id == id)
            {
                Restore();
                _playing = _clips[i];
                _time = 0f;
                Capture();
                Apply(0f);
                return;
            }
    }

    /// <summary>How many times <paramref name="name"/> has been fired.</summary>
    public int FiredCount(string name) => FiredCount(Animator.ParameterId(name));
    public int FiredCount(int id) => _fired.TryGetValue(id, out int n) ? n : 0;
    public bool Playing => _playing != null;

    protected override void OnFrame()
    {
        if (_playing == null) return;
        _time += UseRealTime ? Time.RealDelta : Time.Delta;
        float t = _time / _playing.Duration;
        if (t >= 1f)
        {
            Restore();
            return;
        }
        Apply(t);
    }

    protected override void OnDisabled() => Restore();

    private void Capture()
    {
        var rect = Object.Get<UIRect>();
        _baseScale = Transform.LocalScale;
        _basePosition = rect != null ? rect.AnchoredPosition : Vec2.Zero;
        var clip = _playing!;
        for (int i = 0; i < clip.Elements.Length; i++) clip.BaseColors[i] = clip.Elements[i].Color;
        _hasBase = true;
    }

    private void Restore()
    {
        if (_playing == null || !_hasBase) { _playing = null; return; }
        var clip = _playing;
        _playing = null;
        _hasBase = false;
        switch (clip.Effect)
        {
            case Effect.Pop: Transform.LocalScale = _baseScale; break;
            case Effect.Shake:
                if (Object.Get<UIRect>() is { } rect) rect.AnchoredPosition = _basePosition;
                Colour(clip, Tone.Base, 0f);
                break;
            case Effect.Flash: Colour(clip, Tone.Base, 0f); break;
            case Effect.PopUp:
                Transform.LocalScale = _baseScale;
                Colour(clip, Tone.Alpha, 0f);
                break;
        }
    }

    private void Apply(float t)
    {
        var clip = _playing!;
        switch (clip.Effect)
        {
            case Effect.Pop:
                Transform.LocalScale = _baseScale * (1f + clip.Strength * MathF.Sin(MathF.PI * t));
                break;
            case Effect.Shake:
                if (Object.Get<UIRect>() is { } rect)
                    rect.AnchoredPosition = _basePosition + new Vec2(clip.Strength * MathF.Sin(t * MathF.PI * 8f) * (1f - t), 0f);
                Colour(clip, Tone.FromTint, t);
                break;
            case Effect.Flash:
                Colour(clip, Tone.TintFading, t);
                break;
            case Effect.PopUp:
                // In fast with an overshoot, hold, fade out over the last quarter.
                float grow = MathUtil.Clamp01(t / 0.15f);
                float scale = grow < 1f ? MathUtil.Lerp(0.4f, 1.15f, grow) : MathUtil.Lerp(1.15f, 1f, MathUtil.Clamp01((t - 0.15f) / 0.1f));
                Transform.LocalScale = _baseScale * scale * clip.Strength;
                float alpha = t < 0.75f ? 1f : 1f - (t - 0.75f) / 0.25f;
                Colour(clip, Tone.Alpha, alpha);
                break;
        }
    }

    // How a clip colours its elements at k: their own colour, from the tint back to it, the tint
    // fading out, or their own colour at alpha k. A switch, not lambdas: a lambda's delegate is
    // made the first time it runs, which would be in the middle of a fight.
    private enum Tone { Base, FromTint, TintFading, Alpha }

    private static void Colour(ClipRun clip, Tone tone, float k)
    {
        var tint = clip.Tint;
        for (int i = 0; i < clip.Elements.Length; i++)
        {
            var b = clip.BaseColors[i];
            clip.Elements[i].Color = tone switch
            {
                Tone.FromTint => Rgba.Lerp(tint, b, k),
                Tone.TintFading => tint.WithAlpha(tint.A * (1f - k)),
                Tone.Alpha => b.WithAlpha(k),
                _ => b,
            };
        }
    }

}
