using Engine;
using Game.Core;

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
        var card = UIBuild.Image("Notice", canvasObject, Icons.Panel, Palette.Card, new Vec2(0.5f, 1f), new Vec2(0f, -150f), new Vec2(1100f, 110f));
        card.RaycastTarget = false;
        var text = UIBuild.Text("Notice Text", card.Object, "", 22f, Palette.Gold, new Vec2(0.5f), Vec2.Zero, new Vec2(1060f, 100f), bold: true);
        text.RaycastTarget = false;
        card.Object.SetActive(false);
        return canvasObject.Add(new NoticeBanner { _card = card.Object, _text = text });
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
        _text.Text = next;
        _card.SetActive(true);
    }
}
