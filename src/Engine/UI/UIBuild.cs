namespace Engine;

/// <summary>
/// Short-hands for content builders: make an interface object with its rectangle and widget in
/// one call. Positions and sizes are in the canvas's reference units; an anchor of (0, 1) puts
/// the pivot's reference at the parent's top-left, (0.5, 0.5) at its centre.
/// </summary>
public static class UIBuild
{
    /// <summary>A screen canvas (its own root object) with a ray caster.</summary>
    public static Canvas ScreenCanvas(string name, int sortOrder = 0, float width = 1280, float height = 720)
    {
        var o = new SceneObject(name);
        var c = o.Add(new Canvas { SortOrder = sortOrder, ReferenceResolution = new Vec2(width, height) });
        o.Add<UIRayCaster>();
        return c;
    }

    /// <summary>
    /// A world-space canvas <paramref name="size"/> units across, drawn at <paramref name="unitsPerMetre"/>
    /// (100: a 100-unit sign is one metre wide).
    /// </summary>
    public static Canvas WorldCanvas(string name, SceneObject? parent, Vec2 size, float unitsPerMetre = 100f)
    {
        var o = new SceneObject(name, parent: parent);
        var r = o.Add(new UIRect { Size = size });
        o.Transform.LocalScale = new Vec3(1f / unitsPerMetre);
        _ = r;
        return o.Add(new Canvas { Mode = CanvasMode.World });
    }

    public static UIRect Rect(string name, SceneObject parent, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var o = new SceneObject(name, parent: parent);
        var r = o.Add(new UIRect { Anchor = anchor, Size = size, Pivot = pivot ?? new Vec2(0.5f) });
        r.AnchoredPosition = position;
        o.Layer = Layers.UI;
        return r;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static UIRect Fill(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent: parent);
        var r = o.Add<UIRect>();
        r.Stretch();
        o.Layer = Layers.UI;
        return r;
    }

    public static UIImage Image(string name, SceneObject parent, Sprite? sprite, Rgba color, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var r = Rect(name, parent, anchor, position, size);
        return r.Object.Add(new UIImage
        {
            Sprite = sprite,
            Color = color,
            Type = sprite != null && sprite.Border > 0 ? ImageType.Sliced : ImageType.Simple,
        });
    }

    public static UIText Text(string name, SceneObject parent, string text, float fontSize, Rgba color, Vec2 anchor, Vec2 position, Vec2 size,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var r = Rect(name, parent, anchor, position, size);
        var t = r.Object.Add(new UIText { FontSize = fontSize, Color = color, Align = align, Bold = bold });
        t.Text = text;
        return t;
    }

    /// <summary>A button: a sliced panel in <paramref name="color"/> with a centred bold label.</summary>
    public static UIButton Button(string name, SceneObject parent, string label, Rgba color, Vec2 anchor, Vec2 position, Vec2 size, float fontSize = 30f)
    {
        var image = Image(name, parent, Icons.Panel, color, anchor, position, size);
        var b = image.Object.Add(new UIButton { Target = image });
        var text = Text("Label", image.Object, label, fontSize, Rgba.White, new Vec2(0.5f), Vec2.Zero, size, bold: true);
        text.ShadowColor = new Rgba(0, 0, 0, 0.35f);
        return b;
    }
}
