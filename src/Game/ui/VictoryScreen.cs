using Engine;
using Game.Persistence;
using Game.Pooling;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>After a won level: the reward (claim it or triple it for a video), then the weapon shop and the carried weapon.</summary>
internal static class VictoryScreen
{
    private static class Layout
    {
        public static readonly Vec2 CardSize = new(720f, 500f);
        public static readonly UIPlace Title = UIPlace.Mid(0f, 175f, 700f, 90f, 68f);
        public static readonly UIPlace Earned = UIPlace.Mid(0f, 95f, 400f, 40f, 30f);
        public static readonly UIPlace Coin = UIPlace.Mid(-70f, 30f, 70f, 70f);
        public static readonly UIPlace Reward = UIPlace.Mid(80f, 30f, 200f, 90f, 72f);
        public static readonly UIPlace Triple = UIPlace.Mid(0f, -80f, 520f, 100f, 30f);
        public static readonly Vec2 TripleLabel = new(-70f, 0f);
        public static readonly UIPlace TripleCoin = new(UIPlace.Right, new Vec2(-150f, 0f), new Vec2(48f));
        public static readonly UIPlace TripleText = new(UIPlace.Right, new Vec2(-70f, 0f), new Vec2(110f, 60f), 44f);
        public static readonly UIPlace Claim = UIPlace.Mid(0f, -185f, 300f, 70f, 34f);

        public static readonly Vec2 ShopCardPosition = new(0f, 20f), ShopCardSize = new(920f, 650f);
        public static readonly UIPlace ShopTitle = UIPlace.Mid(0f, 300f, 700f, 70f, 52f);
        public const int ShopColumns = 3;
        public const float ShopCell = 250f, ShopSpacing = 24f;
        public static readonly Vec2 ShopCells = new(0f, 140f);
        public static readonly UIPlace AllOwned = UIPlace.Mid(0f, 140f, 700f, 50f, 30f);
        public static readonly UIPlace Bonus = UIPlace.Mid(0f, -30f, 380f, 62f, 28f);
        public static readonly UIPlace NextLevel = new(UIPlace.BottomRight, new Vec2(-190f, 60f), new Vec2(320f, 80f), 36f);

        public static readonly UIPlace InventoryLine = UIPlace.Mid(0f, -92f, 900f, 36f, 24f);
        public static readonly UIPlace InventoryCells = UIPlace.Mid(0f, -195f, 400f, 160f);
        public const float InventorySpacing = 16f, InventoryCellHeight = 160f;
        public static readonly Rgba Carried = Rgba.FromHex("#8a6a12");
        public static readonly UIPlace InventoryIcon = UIPlace.Mid(0f, 30f, 120f, 64f);
        // Tall enough for a long name on two lines.
        public static readonly UIPlace InventoryName = UIPlace.Mid(0f, -20f, 144f, 40f, 20f);
        public static readonly UIPlace InventoryTag = UIPlace.Mid(0f, 66f, 144f, 24f, 18f);
        public const float StarX = -52f, StarStep = 26f, StarY = -52f, Star = 24f;

        public static readonly UIPlace CellIcon = UIPlace.Mid(0f, 62f, 200f, 100f);
        public static readonly UIPlace CellName = UIPlace.Mid(0f, -6f, 236f, 36f, 24f);
        public static readonly UIPlace CellCoin = UIPlace.Mid(-34f, -46f, 34f, 34f);
        public static readonly UIPlace CellPrice = UIPlace.Mid(22f, -46f, 100f, 40f, 30f);
        public static readonly UIPlace CellOwned = UIPlace.Mid(0f, -96f, 200f, 40f, 30f);
        public static readonly UIPlace CellBuy = UIPlace.Mid(0f, -96f, 220f, 52f, 28f);
    }

    public static SceneObject Build(LevelUI ui, SceneObject canvasObject, WeaponDataStorage storage)
    {
        var root = Shade(canvasObject, "Victory Screen", Palette.Dim);
        var panel = UIBuild.Fill("Victory Panel", root).Object;
        Card(panel, "Card", Vec2.Zero, Layout.CardSize);
        Caption(panel, "LEVEL COMPLETE!", Palette.Gold, Layout.Title);
        Caption(panel, "You earned", Rgba.White, Layout.Earned);
        Icon(panel, "Coin", Sprites.Coin, Layout.Coin);
        var reward = Caption(panel, "0", Rgba.White, Layout.Reward);
        reward.Align = TextAlign.Left;
        var victory = new UIVictory { _rewardText = reward, _victoryUI = panel };

        var triple = Button(panel, "", Palette.Video, Layout.Triple, victory.GetDoubleReward);
        var tripleLabel = triple.Object.GetInChildren<UIText>(includeInactive: true)!;
        tripleLabel.Text = "WATCH VIDEO: x3 =";
        tripleLabel.Rect.AnchoredPosition = Layout.TripleLabel;
        Icon(triple.Object, "Coin", Sprites.Coin, Layout.TripleCoin);
        var tripleText = Caption(triple.Object, "0", Palette.Gold, Layout.TripleText);
        tripleText.Align = TextAlign.Left;
        ui.TripleButton = triple;
        ui.ClaimButton = Button(panel, "CLAIM", Palette.Green, Layout.Claim, victory.GetDefaultReward);
        victory._rewardButtonText = tripleText;
        victory._doubleRewardButton = triple.Object;
        victory._continueButton = ui.ClaimButton.Object;

        var shop = UIBuild.Fill("Shop", root).Object;
        ui.ShopPanel = shop;
        Card(shop, "Card", Layout.ShopCardPosition, Layout.ShopCardSize);
        Caption(shop, "WEAPON SHOP", Palette.Gold, Layout.ShopTitle);
        var inventory = InventoryRow(ui, shop, storage);
        var cells = UIBuild.Rect("Shop Cells", shop, UIPlace.Centre, Layout.ShopCells,
            new Vec2(Layout.ShopColumns * Layout.ShopCell + (Layout.ShopColumns - 1) * Layout.ShopSpacing, Layout.ShopCell));
        cells.Object.Add(new HorizontalLayoutGroup { Spacing = Layout.ShopSpacing, ChildAlignment = HorizontalAlign.Center });
        Caption(shop, "Every weapon is yours - well done!", Rgba.White, Layout.AllOwned)
            .Object.Add(new ShowWhenEmpty { _container = cells.Object });
        ui.Shop = shop.Add(new UIWeaponShop { _storage = storage, _container = cells.Object, _cellPrefab = ShopCell(inventory) });
        ui.BonusButton = Button(shop, "+400 FOR A VIDEO", Palette.Video, Layout.Bonus, victory.GetBonusMoney);
        victory._bonusMoneysButton = ui.BonusButton.Object;
        ui.NextLevelButton = Button(shop, "NEXT LEVEL  >", Palette.Green, Layout.NextLevel, () => { });
        ui.ShopBackButton = Button(shop, "<  BACK", Palette.Blue, Layout.NextLevel, victory.CloseShopFromStart);
        ui.ShopBackButton.IsDefault = true;
        ui.ShopBackButton.Object.SetActive(false);
        victory._nextLevelButton = ui.NextLevelButton.Object;
        victory._backButton = ui.ShopBackButton.Object;
        victory._root = root;
        shop.SetActive(false);
        victory._shopUI = shop;
        victory._videoNote = VideoNoteLine(root);
        // On the canvas itself: the victory screen is off when the level ends, and the reward must be read then.
        ui.Victory = canvasObject.Add(victory);
        return root;
    }

    private static UIInventoryWeaponSelector InventoryRow(LevelUI ui, SceneObject shop, WeaponDataStorage storage)
    {
        Caption(shop, "YOUR WEAPONS - click one to carry it into the next level", Rgba.White, Layout.InventoryLine);
        var row = UIBuild.Rect("Inventory Cells", shop, Layout.InventoryCells.Anchor, Layout.InventoryCells.Position, Layout.InventoryCells.Size);
        var group = row.Object.Add(new HorizontalLayoutGroup { Spacing = Layout.InventorySpacing, ChildAlignment = HorizontalAlign.Center });
        var cell = new Template("Inventory Cell", c =>
        {
            c.Add(new UIRect { Size = new Vec2(LevelUI.InventoryCellWidth, Layout.InventoryCellHeight) });
            var back = c.Add(new UIImage { Sprite = Icons.Panel, Type = ImageType.Sliced, Color = Palette.Cell });
            var button = c.Add(new UIButton { Target = back });
            var icon = Icon(c, "Icon", Sprites.Pistol, Layout.InventoryIcon);
            var name = Caption(c, "", Rgba.White, Layout.InventoryName);
            var tag = Caption(c, "CARRIED", Palette.Gold, Layout.InventoryTag);
            tag.Object.SetActive(false);
            var stars = new List<UIToggle>(LevelUI.StarCount);
            for (int i = 0; i < LevelUI.StarCount; i++)
            {
                var star = Icon(c, "Star", Sprites.StarEmpty, UIPlace.Centre, new Vec2(Layout.StarX + i * Layout.StarStep, Layout.StarY), new Vec2(Layout.Star));
                stars.Add(star.Object.Add(new UIToggle { _targetGraphics = star, _checkedSprite = Sprites.Star, _uncheckedSprite = Sprites.StarEmpty }));
            }
            var component = c.Add(new UIWeaponInventoryCell { _stars = stars, _nameText = name, _iconImage = icon });
            button.OnClick.Wire(component.Equip);
            component.OnEquippedEvent.Wire(() =>
            {
                back.Color = Layout.Carried;
                tag.Object.SetActive(true);
            });
            component.OnUnequippedEvent.Wire(() =>
            {
                back.Color = Palette.Cell;
                tag.Object.SetActive(false);
            });
        });
        ui.Inventory = row.Object.Add(new UIInventoryWeaponSelector
        {
            _horizontalGroup = group, _weapons = storage, _cellPrefab = cell, _container = row.Object,
            _cellWidth = LevelUI.InventoryCellWidth, _cellSpacing = Layout.InventorySpacing, _maxWidth = Layout.ShopCardSize.X - 40f,
        });
        return ui.Inventory;
    }

    private static Template ShopCell(UIInventoryWeaponSelector inventory) => new("Shop Cell", c =>
    {
        c.Add(new UIRect { Size = new Vec2(Layout.ShopCell, Layout.ShopCell) });
        c.Add(new UIImage { Sprite = Icons.Panel, Type = ImageType.Sliced, Color = Palette.Cell, RaycastTarget = false });
        var icon = Icon(c, "Icon", Sprites.Pistol, Layout.CellIcon);
        var name = Caption(c, "", Rgba.White, Layout.CellName);
        Icon(c, "Coin", Sprites.Coin, Layout.CellCoin);
        var price = Caption(c, "0", Palette.Gold, Layout.CellPrice);
        var owned = Caption(c, "BOUGHT!", Palette.Green, Layout.CellOwned);
        owned.Object.SetActive(false);
        var cell = c.Add(new UIWeaponShopCell { _iconImage = icon, _nameText = name, _priceText = price });
        var buy = Button(c, "BUY", Palette.Green, Layout.CellBuy, cell.Buy);
        PriceGate.On(buy, () => cell.Data?.Price ?? -1);
        cell.OnBuyedEvent.Wire(() =>
        {
            buy.Object.SetActive(false);
            owned.Object.SetActive(true);
            inventory.Rebuild();
        });
    });
}
