using Engine;
using Game.Pooling;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>Over every screen: the money counter, top-right, and the coins that fly to it.</summary>
internal static class MoneyOverlay
{
    private static class Layout
    {
        public static readonly Rgba PanelColor = new(0.02f, 0.03f, 0.07f, 0.8f);
        public static readonly UIPlace Panel = new(UIPlace.TopRight, new Vec2(-140f, -44f), new Vec2(230f, 62f));
        public static readonly UIPlace Coin = new(UIPlace.Left, new Vec2(36f, 0f), new Vec2(48f));
        public static readonly UIPlace Amount = UIPlace.Mid(28f, 0f, 150f, 50f, 38f);
        public static readonly Vec2 FlyingCoin = new(60f);
        public const float SpawnRadius = 190f;
    }

    public static void Counter(LevelUI ui, SceneObject parent)
    {
        var panel = UIBuild.Image("Money", parent, Icons.Panel, Layout.PanelColor, Layout.Panel.Anchor, Layout.Panel.Position, Layout.Panel.Size);
        panel.RaycastTarget = false;
        var coin = Icon(panel.Object, "Coin", Sprites.Coin, Layout.Coin);
        var text = Caption(panel.Object, "0", Rgba.White, Layout.Amount);
        text.Align = TextAlign.Right;
        var animator = panel.Object.Add<UIAnimator>()
            .AddClip("Adding", UIAnimator.Effect.Pop, 0.75f, 0.12f)
            .AddClip("Removing", UIAnimator.Effect.Pop, 0.75f, 0.06f)
            .AddClip("NEMoney", UIAnimator.Effect.Shake, 0.45f, 16f, Palette.Red, text);
        ui.Money = panel.Object.Add(new UIMoneyCounter { _moneyText = text, _animator = animator });
        ui.CoinTarget = coin.Transform;
    }

    public static void CoinBurst(LevelUI ui, SceneObject canvasObject)
    {
        var layer = UIBuild.Fill("Coins", canvasObject).Object;
        var coin = new Template("Flying Coin", c =>
        {
            c.Add(new UIRect { Size = Layout.FlyingCoin });
            c.Add(new UIImage { Sprite = Sprites.Coin, RaycastTarget = false, PreserveAspect = true });
        });
        ui.Coins = layer.Add(new MoneyClaimFX
        {
            _moneyUIPrefab = coin, _targetPoint = ui.CoinTarget, _parent = layer,
            _startSpeed = 1.8f, _endSpeed = 1f, _spawnRadius = Layout.SpawnRadius, _startScale = 1.1f, _targetScale = 0.75f,
        });
    }
}
