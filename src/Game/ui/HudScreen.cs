using Engine;
using Game.Pooling;
using static Game.UI.ScreenParts;

namespace Game.UI;

/// <summary>The in-play HUD: the damage flash, floor progress, pause button, health and armour, pop-ups and the crosshair.</summary>
internal static class HudScreen
{
    private static class Layout
    {
        public static readonly Rgba FlashColor = new(0.85f, 0.05f, 0.05f, 0.38f);
        public const float FlashSeconds = 0.35f;
        public static readonly UIPlace LevelCaption = new(UIPlace.Top, new Vec2(0f, -28f), new Vec2(300f, 40f), 30f);
        public static readonly UIPlace Floors = new(UIPlace.Top, new Vec2(0f, -66f), new Vec2(100f, 36f));
        public const float FloorSpacing = 10f, FloorCell = 36f;
        public static readonly UIPlace Pause = new(UIPlace.TopRight, new Vec2(-48f, -44f), new Vec2(60f, 60f));
        public static readonly UIPlace Badge = new(UIPlace.Left, new Vec2(-30f, 0f), new Vec2(38f));
        public static readonly UIPlace BadgeBack = new(UIPlace.Left, new Vec2(-30f, 0f), new Vec2(50f));
        public static readonly UIPlace Popup = UIPlace.Mid(0f, 170f, 130f, 130f);
        public static readonly UIPlace PopupCaption = UIPlace.Mid(0f, -95f, 600f, 50f, 40f);
        public const float PopupSeconds = 1.6f;
        public static readonly Vec2 Crosshair = new(56f);
        // A row of cells, top-left: its centre moves right with the count, so the row starts at the same x.
        public const float RowX = 70f, RowXPerCell = 20f, RowY = -44f, RowCellWidth = 40f, RowHeight = 40f;
        public const float CellSpacing = 6f, Cell = 34f;
    }

    public static SceneObject Build(LevelUI ui, SceneObject canvasObject, Canvas canvas, float pointSize)
    {
        var hud = UIBuild.Fill("Progress", canvasObject).Object;

        // The damage flash under everything else.
        var overlay = UIBuild.Fill("Damage Overlay", hud).Object;
        var flashObject = UIBuild.Fill("Flash", overlay).Object;
        var flash = flashObject.Add(new UIImage { Sprite = Icons.White, Color = Rgba.Red.WithAlpha(0f), RaycastTarget = false });
        flashObject.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.Flash, Layout.FlashSeconds, 1f, Layout.FlashColor, flash);
        overlay.Add<UIHealthOverlay>();

        // Floors: the level caption and a cell per floor.
        var levelText = Caption(hud, "Level", Rgba.White, Layout.LevelCaption);
        var row = UIBuild.Rect("Floors", hud, Layout.Floors.Anchor, Layout.Floors.Position, Layout.Floors.Size);
        var layout = row.Object.Add(new HorizontalLayoutGroup { Spacing = Layout.FloorSpacing });
        Template Cell(string name, Sprite off, Sprite on) => new(name, c =>
        {
            c.Add(new UIRect { Size = new Vec2(Layout.FloorCell) });
            var image = c.Add(new UIImage { Sprite = off, RaycastTarget = false, PreserveAspect = true });
            c.Add(new UIToggle { _targetGraphics = image, _checkedSprite = on, _uncheckedSprite = off });
        });
        hud.Add(new UILevelProgress
        {
            _levelText = levelText, _container = row, _layout = layout, _cellWidth = Layout.FloorCell,
            _commonPrefab = Cell("Floor Cell", Sprites.StarEmpty, Sprites.Star),
            _bossPrefab = Cell("Boss Cell", Sprites.FaceSkull, Sprites.Star),
        });

        ui.PauseButton = UIBuild.Image("Pause", hud, Sprites.Pause, Rgba.White, Layout.Pause.Anchor, Layout.Pause.Position, Layout.Pause.Size).Object
            .Add(new UIButton());

        // Health and armour, top-left: one row shows at a time.
        var healthRow = CellRow(hud, "Health", LevelUI.HealthCellCount, Sprites.HealthCell, Sprites.HealthCellEmpty, out var healthCells);
        hud.Add(new PlayerHealthBar { _healthCells = healthCells, _health = healthRow, _pointSize = pointSize });
        var armorRow = CellRow(hud, "Armor", LevelUI.ArmorCellCount, Sprites.ArmorCell, Sprites.ArmorCellEmpty, out var armorCells);
        var back = Icon(armorRow, "Badge Back", Icons.Circle, Layout.BadgeBack, Palette.Blue);
        var front = Icon(armorRow, "Badge", Sprites.ArmorCell, Layout.Badge);
        var fronts = new List<Sprite>();
        var backs = new List<Sprite>();
        for (int i = 0; i < LevelUI.ArmorCellCount; i++)
        {
            fronts.Add(Sprites.ArmorCell);
            backs.Add(Icons.Circle);
        }
        hud.Add(new PlayerArmorBar
        {
            _shieldCells = armorCells, _shield = armorRow, _frontImage = front, _backImage = back,
            _spritesFront = fronts, _spritesBack = backs, _pointSize = pointSize,
        });
        armorRow.SetActive(false);

        // Pop-ups: first kill, floor cleared.
        var popup = UIBuild.Rect("Emotion", hud, Layout.Popup.Anchor, Layout.Popup.Position, Layout.Popup.Size);
        var face = popup.Object.Add(new UIImage { Sprite = Sprites.FaceHappy, Color = Rgba.White.WithAlpha(0f), RaycastTarget = false, PreserveAspect = true });
        var caption = Caption(popup.Object, "", Palette.Gold.WithAlpha(0f), Layout.PopupCaption);
        popup.Object.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.PopUp, Layout.PopupSeconds, 1f, Rgba.White, face, caption);
        popup.Object.Add(new LevelEmotionsHandler
        {
            _target = face, _caption = caption,
            _emotions = new List<Sprite> { Sprites.FaceHappy, Sprites.FaceLaugh, Sprites.FaceCool },
            _firstBloodEmotions = Sprites.FaceAngry,
            _captions = new Dictionary<Sprite, string>
            {
                [Sprites.FaceHappy] = "FLOOR CLEARED!",
                [Sprites.FaceLaugh] = "NICE SHOOTING!",
                [Sprites.FaceCool] = "FLOOR CLEARED!",
                [Sprites.FaceAngry] = "FIRST BLOOD!",
            },
        });

        // The crosshair, on top of the HUD.
        var cross = Icon(hud, "Crosshair", Sprites.Crosshair, UIPlace.BottomLeft, Vec2.Zero, Layout.Crosshair);
        var crossAnimator = cross.Object.Add<UIAnimator>().AddClip("Shoot", UIAnimator.Effect.Pop, 0.12f, 0.18f);
        // On the canvas itself, which is always on: the crosshair must hear the level start that switches the HUD on.
        ui.Aim = canvasObject.Add(new AimUI { _crosshair = cross.Object, _animator = crossAnimator, _canvas = canvas });
        ui.HitMarker = HitMarker.Build(cross.Object);
        cross.Object.SetActive(false);

        hud.SetActive(false);
        return hud;
    }

    private static SceneObject CellRow(SceneObject hud, string name, int count, Sprite on, Sprite off, out List<UIToggle> toggles)
    {
        var holder = UIBuild.Rect(name, hud, UIPlace.TopLeft, new Vec2(Layout.RowX + count * Layout.RowXPerCell, Layout.RowY),
            new Vec2(count * Layout.RowCellWidth, Layout.RowHeight));
        var row = UIBuild.Fill("Cells", holder.Object);
        row.Object.Add(new HorizontalLayoutGroup { Spacing = Layout.CellSpacing });
        toggles = new List<UIToggle>(count);
        for (int i = 0; i < count; i++)
        {
            var cell = Icon(row.Object, $"Cell {i + 1}", on, UIPlace.Centre, Vec2.Zero, new Vec2(Layout.Cell));
            cell.Object.Add<UIAnimator>().AddClip("Trigger", UIAnimator.Effect.Pop, 0.3f, 0.5f);
            toggles.Add(cell.Object.Add(new UIToggle { _targetGraphics = cell, _checkedSprite = on, _uncheckedSprite = off, _checked = true }));
        }
        return holder.Object;
    }
}
