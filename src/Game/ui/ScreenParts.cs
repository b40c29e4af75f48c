using Engine;

namespace Game.UI;

/// <summary>
/// Where one element of a level screen sits, in the canvas's 1280×720 reference units: the anchor
/// on its parent (0..1 each way), the offset from that anchor, its size and, for text and buttons,
/// the text size. Each screen keeps its places in one table.
/// </summary>
internal readonly record struct UIPlace(Vec2 Anchor, Vec2 Position, Vec2 Size, float Font = 0f)
{
    public static readonly Vec2 Centre = new(0.5f);
    public static readonly Vec2 Top = new(0.5f, 1f);
    public static readonly Vec2 Bottom = new(0.5f, 0f);
    public static readonly Vec2 Left = new(0f, 0.5f);
    public static readonly Vec2 Right = new(1f, 0.5f);
    public static readonly Vec2 TopLeft = new(0f, 1f);
    public static readonly Vec2 TopRight = new(1f, 1f);
    public static readonly Vec2 BottomLeft = new(0f, 0f);
    public static readonly Vec2 BottomRight = new(1f, 0f);

    /// <summary>Centred on its parent's middle, offset by (x, y).</summary>
    public static UIPlace Mid(float x, float y, float w, float h, float font = 0f) => new(Centre, new Vec2(x, y), new Vec2(w, h), font);
}

/// <summary>The pieces every level screen is built from: captions, buttons, cards, shades and icons.</summary>
internal static class ScreenParts
{
    public static UIText Caption(SceneObject parent, string text, float size, Rgba color, Vec2 anchor, Vec2 position, Vec2 box)
    {
        var t = UIBuild.Text(text.Length > 0 ? text : "Text", parent, text, size, color, anchor, position, box, bold: true);
        t.ShadowColor = Palette.Shadow;
        return t;
    }

    public static UIText Caption(SceneObject parent, string text, Rgba color, UIPlace at) =>
        Caption(parent, text, at.Font, color, at.Anchor, at.Position, at.Size);

    public static UIButton Button(SceneObject parent, string label, Rgba color, Vec2 position, Vec2 size, float font, Action onClick, Vec2? anchor = null)
    {
        var b = UIBuild.Button(label, parent, label, color, anchor ?? new Vec2(0.5f), position, size, font);
        b.OnClick.Wire(onClick);
        return b;
    }

    public static UIButton Button(SceneObject parent, string label, Rgba color, UIPlace at, Action onClick) =>
        Button(parent, label, color, at.Position, at.Size, at.Font, onClick, at.Anchor);

    // The two lines that say a video gave nothing, low on the screen below the cards (hidden until then).
    private static readonly UIPlace VideoNote = new(UIPlace.Bottom, new Vec2(0f, 44f), new Vec2(1240f, 72f), 26f);

    public static UIText VideoNoteLine(SceneObject parent)
    {
        var note = Caption(parent, "", Palette.Gold, VideoNote);
        note.Object.Name = "Video Note";
        note.Object.SetActive(false);
        return note;
    }

    public static UIImage Card(SceneObject parent, string name, Vec2 position, Vec2 size)
    {
        var card = UIBuild.Image(name, parent, Icons.Panel, Palette.Card, new Vec2(0.5f), position, size);
        return card;
    }

    // A full-screen shade that also stops presses reaching what lies under the screen.
    public static SceneObject Shade(SceneObject parent, string name, Rgba shade)
    {
        var s = UIBuild.Fill(name, parent).Object;
        s.Add(new UIImage { Sprite = Icons.White, Color = shade });
        s.SetActive(false);
        return s;
    }

    public static UIImage Icon(SceneObject parent, string name, Sprite sprite, Vec2 anchor, Vec2 position, Vec2 size, Rgba? color = null)
    {
        var image = UIBuild.Image(name, parent, sprite, color ?? Rgba.White, anchor, position, size);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    public static UIImage Icon(SceneObject parent, string name, Sprite sprite, UIPlace at, Rgba? color = null) =>
        Icon(parent, name, sprite, at.Anchor, at.Position, at.Size, color);
}
