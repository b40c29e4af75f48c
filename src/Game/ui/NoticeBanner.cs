using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.UI;

/// <summary>
/// A card at the top of the level screens, over all of them, that shows the queued notices
/// (<see cref="Notices"/>) one after another, each for <see cref="ShowSeconds"/> of real time.
/// It takes no presses, so the game goes on under it. A notice counts as told once it has been
/// on screen its full time; one cut short by a change of scene is shown again in the next.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float ShowSeconds = 10f;

    private SceneObject _card = null!;
    private UIText _text = null!;
    private string? _showing;
    private float _shownFor;

    /// <summary>The notice on screen now, or null.</summary>
    public string? Showing => _showing;

    public static NoticeBanner Build(SceneObject canvasObject)
    {
        // Low on the screen, between the start screen's button and its aiming lines, clear of the HUD's top row.
        var card = UIBuild.Image("Notice", canvasObject, Icons.Panel, Palette.Card, new Vec2(0.5f, 0f), new Vec2(0f, 150f), new Vec2(1120f, 100f));
        card.RaycastTarget = false;
        var text = UIBuild.Text("Notice Text", card.Object, "", 20f, Palette.Gold, new Vec2(0.5f), Vec2.Zero, new Vec2(1080f, 92f), bold: true);
        text.RaycastTarget = false;
        card.Object.SetActive(false);
        return canvasObject.Add(new NoticeBanner { _card = card.Object, _text = text });
    }

    // Characters a line of the card holds at its size.
    private const int LineLength = 92;

    /// <summary>The text broken at spaces into lines of at most <paramref name="width"/> characters (a longer word keeps its own line).</summary>
    internal static string Wrap(string text, int width)
    {
        var wrapped = new System.Text.StringBuilder(text.Length);
        int line = 0; // characters on the current line
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > width)
            {
                wrapped.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                wrapped.Append(' ');
                line++;
            }
            wrapped.Append(word);
            line += word.Length;
        }
        return wrapped.ToString();
    }

    protected override void OnFrame()
    {
        if (_showing != null)
        {
            _shownFor += Time.RealDelta;
            if (_shownFor < ShowSeconds) return;
            Notices.Shown(_showing);
            _showing = null;
        }
        var next = Notices.Next;
        if (next == null)
        {
            if (_card.ActiveSelf) _card.SetActive(false);
            return;
        }
        _showing = next;
        _shownFor = 0f;
        _text.Text = Wrap(next, LineLength);
        _card.SetActive(true);
    }
}
