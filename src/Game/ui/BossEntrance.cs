using System.Collections;
using Engine;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Player;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>
/// The boss's entrance: as the player starts the glide onto his floor, a title card names him
/// across the screen and the view turns to look at him (a camera of its own, <c>_camera</c>);
/// after <see cref="Seconds"/> real seconds the card goes and the view hands back to the
/// shoulder camera. A level that ends meanwhile (the player shot down on the way) keeps the
/// camera its end chose: only the entrance's own camera is handed back.
/// </summary>
public sealed class BossEntrance : Component
{
    /// <summary>Real seconds the card shows and the view stays on the boss.</summary>
    public const float Seconds = 3f;

    private static class Layout
    {
        // Across the lower third: clear of the boss in the middle and of the floor-cleared pop-up above it.
        public static readonly UIPlace Band = UIPlace.Mid(0f, -205f, 1280f, 150f);
        public static readonly UIPlace Kicker = UIPlace.Mid(0f, 38f, 600f, 40f, 30f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, -14f, 900f, 80f, 66f);
        public static readonly Rgba BandColor = new(0.05f, 0.02f, 0.03f, 0.72f);
        public static readonly Rgba Edge = Rgba.FromHex("#e03131");
        public const float EdgeHeight = 4f;
    }

    // Authored.
    internal FloorBehaviour? _floor;
    internal VirtualCamera? _camera;
    internal SceneObject? _card;

    private Action? _entered;
    private bool _playing;

    public bool CardShown => _card is { ActiveSelf: true };
    public bool Playing => _playing;

    /// <summary>
    /// The entrance for the boss floor <paramref name="floor"/> on <paramref name="screens"/> (always on,
    /// so its wait runs), with its card, hidden, on <paramref name="hud"/> (shown in play, not over the pause screen).
    /// </summary>
    public static BossEntrance Build(SceneObject screens, SceneObject hud, FloorBehaviour floor, VirtualCamera camera, string name)
    {
        var band = UIBuild.Rect("Boss Card", hud, Layout.Band.Anchor, Layout.Band.Position, Layout.Band.Size);
        band.Object.Add(new UIImage { Sprite = Icons.White, Color = Layout.BandColor, RaycastTarget = false });
        foreach (float y in new[] { 0f, 1f })
            Icon(band.Object, y > 0f ? "Top Edge" : "Bottom Edge", Icons.White, new Vec2(0.5f, y), Vec2.Zero, new Vec2(Layout.Band.Size.X, Layout.EdgeHeight), Layout.Edge)
                .PreserveAspect = false; // a line across the band, not a square

        Caption(band.Object, "BOSS", Layout.Edge, Layout.Kicker);
        Caption(band.Object, name, Rgba.White, Layout.Title);
        band.Object.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.Pop, 0.35f, 0.25f);
        band.Object.SetActive(false);
        return screens.Add(new BossEntrance { _floor = floor, _camera = camera, _card = band.Object });
    }

    protected override void OnCreated()
    {
        _floor?.OnEnter.Subscribe(_entered = HandleFloorEntered);
    }

    protected override void OnDestroyed()
    {
        if (_floor != null && !_floor.IsDestroyed && _entered != null) _floor.OnEnter.Unsubscribe(_entered);
    }

    private void HandleFloorEntered()
    {
        var level = LevelManager.Instance;
        if (_playing || level == null || level.LevelFinished || !Object.ActiveInHierarchy) return;
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        _playing = true;
        _card?.SetActive(true);
        _card?.Get<UIAnimator>()?.SetTrigger("Trigger");
        var cameras = CameraController.Instance;
        if (cameras != null && !cameras.IsDestroyed) cameras.SetCamera(_camera);
        yield return Wait.RealSeconds(Seconds);
        _card?.SetActive(false);
        if (cameras != null && !cameras.IsDestroyed && cameras.CurrentCamera == _camera) cameras.SetCamera(cameras.DefaultCamera);
        _playing = false;
    }
}
