/*
 * Builds the whole help panel once in the constructor and leaves it hidden; Shown then just
 * switches its root object on and off. EditorController sets Shown every frame from the view
 * state.
 */
using Engine;

namespace Editor.View;

/// <summary>The keyboard help F1 shows over the view.</summary>
public sealed class HelpOverlay
{
    /// <summary>
    /// Plain text with no link to the key handling in EditorController, so a changed shortcut has
    /// to be changed here as well. The first entry is drawn as the heading.
    /// </summary>
    public static readonly string[] Lines =
    [
        "LEVEL EDITOR KEYS",
        "Left click: select (a guard, prop, boss, a spot's start or end ball, the blue view point); drag: move it",
        "Right drag: orbit    Shift + right drag or middle drag: pan    Wheel: zoom",
        "1 orbit view   2 from above   3 the player's view from the blue point   T: next view   , and . move the point",
        "G guard   P prop   B barrel   (at the pointer, on the selected floor)   N new spot   F new floor below",
        "Q / E turn the selection (Shift: by 5)   Delete: remove it   Tab: next piece of the floor",
        "Page Up / Page Down: floor above / below   (floor list buttons: add, remove, move up and down, level tuning)",
        "Click a value in the panel to type it (Enter: take it, Esc: leave it) or to step its choices",
        "Speed curve: drag a key, click to add one, right click to remove one",
        "On the circle: pink strokes where each guard notices the player (white: the selected one), on an unlimited floor with its sight window",
        "Ctrl+Z undo   Ctrl+Y (or Ctrl+Shift+Z) redo   Ctrl+C copy   Ctrl+V paste   Ctrl+S save",
        "F5 play from the selected floor (Esc comes back here)   Esc: drop the selection   F1: this help",
    ];

    private readonly SceneObject _root;

    public HelpOverlay(SceneObject parent)
    {
        // Its own canvas, drawn over the panel and the problem signs.
        var canvas = UIBuild.ScreenCanvas("Editor Help", sortOrder: 20).Object;
        canvas.SetParent(parent);
        // Shifted left by half the side panel's width, to sit in the middle of the view that the
        // panel leaves free. The height follows the number of lines: 12 lines give 30 + 12 * 26 =
        // 342.
        var rect = UIBuild.Rect("Help", canvas, new Vec2(0.5f), new Vec2(-SidePanel.Width / 2, 0), new Vec2(820, 30 + Lines.Length * 26));
        _root = rect.Object;
        _root.Add(new UIImage { Color = new Rgba(0.05f, 0.06f, 0.08f, 0.94f) });
        for (int i = 0; i < Lines.Length; i++)
        {
            var t = UIBuild.Text("Line", _root, Lines[i], i == 0 ? 18 : 14, i == 0 ? SidePanel.Text : SidePanel.Dim,
                new Vec2(0, 1), new Vec2(16, -16 - i * 26), new Vec2(790, 24), TextAlign.Left, bold: i == 0);
            // With the pivot at the top left, the offsets above count from the panel's top left
            // corner, 26 units a line.
            t.Rect.Pivot = new Vec2(0, 1);
        }
        _root.SetActive(false);
    }

    public bool Shown
    {
        get => _root.ActiveSelf;
        // Set every frame, so SetActive is called just when the value changes.
        set { if (_root.ActiveSelf != value) _root.SetActive(value); }
    }
}
