using Engine;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Persistence;
using Game.Player;
using Game.Tests.Core;
using Game.Tests.Enemies;
using Game.Tests.Support;
using Game.UI;
using Game.World;
using Game.Pooling;

namespace Game.Tests.UI;

/// <summary>The interface widgets on their own: money counter and coins, shop and inventory, toggles, highlight, fps.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly TestGame _game = new();

    public WidgetTests() => GameManager.Initialize();

    public void Dispose() => _game.Dispose();

    private static InventoryDataManager Inventory => GameManager.InventoryDataManager;

    private static void Frames(int n, float dt = 0.016f)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    private static T Make<T>(T component, Action<SceneObject>? parts = null) where T : Component
    {
        var o = new SceneObject(typeof(T).Name, active: false);
        o.Add(new UIRect());
        parts?.Invoke(o);
        o.Add(component);
        o.SetActive(true);
        return component;
    }

    private static (UIMoneyCounter Counter, UIText Text, UIAnimator Animator) Counter()
    {
        var o = new SceneObject("Counter", active: false);
        var text = o.Add(new UIText());
        var animator = o.Add<UIAnimator>();
        var counter = o.Add(new UIMoneyCounter { _moneyText = text, _animator = animator });
        o.SetActive(true);
        return (counter, text, animator);
    }

    [Fact]
    public void TheCounterCountsOverThreeQuartersOfARealSecondAndRestartsFromTheShownValue()
    {
        Inventory.AddMoney(40);
        var (counter, text, animator) = Counter();
        Assert.Equal("40", text.Text);
        Time.Scale = 0f; // real time: a paused game still counts

        Inventory.AddMoney(100);
        Frames(24, 0.015625f); // half of 0.75 s
        Assert.InRange(counter.Shown, 80, 100);
        int shown = counter.Shown;

        Inventory.AddMoney(100); // 240, counted on from the shown value over a fresh 0.75 s
        Assert.Equal(2, animator.FiredCount(UIMoneyCounter.AddingParam));
        Frames(1, 0.075f);
        Assert.InRange(counter.Shown, shown + 10, shown + 20); // 200 a second from the shown value, not from 140
        Frames(60, 0.015625f);
        Assert.Equal("240", text.Text);
        Assert.Equal(1, animator.FiredCount(UIMoneyCounter.ToIdleParam));

        Inventory.RemoveMoney(40);
        Assert.Equal(1, animator.FiredCount(UIMoneyCounter.RemovingParam));
    }

    [Fact]
    public void ARefusedPaymentShakesTheCounterAndLeavesTheNumber()
    {
        Inventory.AddMoney(324);
        var (_, text, animator) = Counter();
        Assert.False(Inventory.RemoveMoney(325));
        Frames(50);
        Assert.Equal("324", text.Text);
        Assert.Equal(1, animator.FiredCount("NEMoney"));
        Assert.Equal(0, animator.FiredCount(UIMoneyCounter.RemovingParam));
    }

    private static MoneyClaimFX Coins(SceneObject target)
    {
        var parent = new SceneObject("Coin Parent");
        parent.Add(new UIRect());
        new SceneObject("Pool").Add<ObjectPooler>();
        var coin = new Template("Coin", c => c.Add(new UIRect()));
        return Make(new MoneyClaimFX { _moneyUIPrefab = coin, _targetPoint = target.Transform, _parent = parent, _startSpeed = 2f, _spawnRadius = 50f });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void ABurstSpreadsFliesAndCallsBackAfterItsSignal(int count)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vec3(500f, 300f, 0f);
        var fx = Coins(target);
        var order = new List<string>();
        fx.OnAnimationPlayed.Subscribe(() => order.Add("played"));
        fx.SpawnMoneys(Vec3.Zero, count, () => order.Add("received"));
        var coins = ObjectPooler.Live!.GetPooledObjects("Coin")!.Where(c => c.ActiveSelf).ToArray();
        Assert.Equal(count, coins.Length);

        Frames(30, 0.0166f); // the spread takes 1 / 2 s
        Assert.Empty(order);
        Frames(5, 0.0166f); // the flight runs until its progress reaches 0.225
        Assert.Empty(order);
        Frames(20, 0.0166f);
        Assert.Equal(new[] { "played", "received" }, order);
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void CoinsWaitWhileTheGameIsPaused()
    {
        var fx = Coins(new SceneObject("Target"));
        bool received = false;
        fx.SpawnMoneys(Vec3.Zero, 3, () => received = true);
        Time.Scale = 0f;
        Frames(200);
        Assert.False(received);
        Time.Scale = 1f;
        Frames(60);
        Assert.True(received);
    }

    private static WeaponDataStorage Catalogue(int count, params string[] bonus)
    {
        var weapons = new List<WeaponData>();
        for (int i = 0; i < count; i++)
        {
            var id = $"w{i}";
            weapons.Add(new WeaponData(id, $"Weapon {i}", price: 100 * (i + 1), stars: i, isBonusWeapon: bonus.Contains(id)));
        }
        return new WeaponDataStorage("Weapons", weapons);
    }

    private static Template ShopCell() => new("Shop Cell", c =>
    {
        c.Add(new UIRect());
        c.Add(new UIWeaponShopCell { _nameText = c.Add(new UIText()) });
    });

    [Theory]
    [InlineData(5, "", "", "w0 w1 w2")]        // five on sale: the first three
    [InlineData(5, "w0 w2", "", "w1 w3 w4")]   // owned ones are skipped
    [InlineData(5, "", "w1", "w0 w2 w3")]      // bonus weapons never
    [InlineData(3, "w0 w1 w2", "", "")]        // all owned: nothing
    [InlineData(4, "w0 w1", "w2 w3", "")]
    public void TheShopOffersUpToThreeWeaponsNotOwnedInCatalogueOrder(int count, string owned, string bonus, string expected)
    {
        foreach (var id in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Inventory.SetWeaponData(id, true);
        var storage = Catalogue(count, bonus.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var shop = Make(new UIWeaponShop { _storage = storage, _cellPrefab = ShopCell() });
        Assert.Equal(expected, string.Join(" ", shop.Cells.Select(c => c.Data!.ID)));
        Assert.All(shop.Cells, c => Assert.Equal(c.Data!.Name, c._nameText!.Text.Replace('\n', ' '))); // on two lines if it must
    }

    [Fact]
    public void BuyingPaysSelectsOwnsSavesAndReportsOrChangesNothing()
    {
        var shop = Make(new UIWeaponShop { _storage = Catalogue(3), _cellPrefab = ShopCell() });
        var cell = shop.Cells[1]; // 200
        int bought = 0;
        cell.OnBuyed.Subscribe(_ => bought++);
        Inventory.AddMoney(199);
        cell.Buy();
        Assert.Equal(199, Inventory.Money);
        Assert.False(Inventory.GetWeaponData("w1").Bought);
        Assert.Equal(0, bought);
        Assert.Empty(_game.Analytics.Named("weapon_bought"));

        Inventory.AddMoney(1);
        cell.Buy();
        Assert.Equal(0, Inventory.Money);
        Assert.True(Inventory.GetWeaponData("w1").Bought);
        Assert.Equal("w1", Inventory.SelectedWeaponID);
        Assert.Equal(1, bought);
        Assert.Contains("\"ID\":\"w1\",\"Bought\":true", _game.ReadSave());
        Assert.Equal("name=Weapon 1", RecordingAnalytics.Describe(Assert.Single(_game.Analytics.Named("weapon_bought")).Parameters));
    }

    private static Template InventoryCell(int stars) => new("Inventory Cell", c =>
    {
        c.Add(new UIRect());
        var toggles = new List<UIToggle>();
        for (int i = 0; i < stars; i++)
        {
            var s = new SceneObject("Star", parent: c);
            var image = s.Add(new UIImage());
            toggles.Add(s.Add(new UIToggle { _targetGraphics = image, _checkedSprite = Sprites.Star, _uncheckedSprite = Sprites.StarEmpty }));
        }
        c.Add(new UIWeaponInventoryCell { _stars = toggles });
    });

    private static UIInventoryWeaponSelector Selector(WeaponDataStorage storage, int stars = 3) =>
        Make(new UIInventoryWeaponSelector { _weapons = storage, _cellPrefab = InventoryCell(stars), _cellWidth = 150f, _cellSpacing = 16f },
            o => o.Add<HorizontalLayoutGroup>());

    [Theory]
    [InlineData(0, (150f + 40f) * 1.05f - 150f)]
    [InlineData(1, (150f + 40f) * 1.05f + 16f)]
    [InlineData(3, (150f + 40f) * 1.05f + 150f * 2 + 16f * 3)]
    public void TheInventoryRowIsSizedToItsCells(int owned, float width)
    {
        for (int i = 0; i < owned; i++) Inventory.SetWeaponData($"w{i}", true);
        var selector = Selector(Catalogue(4));
        Assert.Equal(owned, selector.Cells.Count);
        Assert.Equal(width, selector.ContainerWidth, 3);
    }

    [Theory]
    [InlineData(0, 3, 0)]   // no stars: every star unchecked
    [InlineData(2, 3, 2)]
    [InlineData(7, 5, 5)]   // more stars than toggles: all checked
    public void StarsShowTheWeaponsRating(int rating, int toggles, int checkedCount)
    {
        Inventory.SetWeaponData("a", true);
        var selector = Selector(new WeaponDataStorage("W", [new WeaponData("a", "A", stars: rating)]), toggles);
        var stars = selector.Cells[0].Stars;
        Assert.Equal(checkedCount, stars.Count(s => s.Checked));
        for (int i = 0; i < stars.Count; i++) Assert.Equal(i < checkedCount, stars[i].Checked);
    }

    [Fact]
    public void EquippingOneCellUnequipsTheOthersAndEquippingItAgainRaisesNothing()
    {
        Inventory.SetWeaponData("w0", true);
        Inventory.SetWeaponData("w2", true);
        Inventory.SelectedWeaponID = "w2";
        var selector = Selector(Catalogue(3));
        int selected = 0;
        selector.OnWeaponSelected.Subscribe(() => selected++);
        var (first, second) = (selector.Cells[0], selector.Cells[1]);
        Assert.True(second.Equipped); // the selection is equipped on creation
        Assert.False(first.Equipped);

        first.Equip();
        Assert.Equal(1, selected);
        Assert.Equal("w0", Inventory.SelectedWeaponID);
        Assert.False(second.Equipped);
        first.Equip();
        Assert.Equal(1, selected);
        Frames(20);
        Assert.Equal(1.1f, first.Transform.LocalScale.X, 3);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheSelectorSwapsThePlayersWeaponThroughTheWeaponChanger()
    {
        Inventory.SetWeaponData("w0", true);
        Inventory.SetWeaponData("w1", true);
        Inventory.SelectedWeaponID = "w0";
        var storage = Catalogue(2);
        var selector = Selector(storage);
        Route.Level();
        GameManager.Initialize();
        Inventory.SetWeaponData("w0", true);
        Inventory.SelectedWeaponID = "w0";
        TestWeapon? w0 = null, w1 = null;
        var player = Route.Player(null, parts: o =>
        {
            w0 = Route.Weapon(o, "w0");
            w1 = Route.Weapon(o, "w1");
        }, aim: a => a._weaponChanger = new PlayerWeaponChanger { _weapons = [w0!, w1!], _storage = storage });
        var aim = player.Get<PlayerAimBehaviour>()!;
        Assert.Same(w0, aim.Shooting.Weapon);
        Inventory.SelectedWeaponID = "w1";
        selector.OnWeaponSelected.Invoke();
        Assert.Same(w1, aim.Shooting.Weapon);
    }

    [Fact]
    public void ATogglesPictureFollowsItsState()
    {
        var image = new SceneObject("Image").Add(new UIImage());
        var toggle = Make(new UIToggle { _targetGraphics = image, _checkedSprite = Sprites.Star, _uncheckedSprite = Sprites.StarEmpty });
        Assert.Same(Sprites.StarEmpty, image.Sprite);
        toggle.Checked = true;
        Assert.Same(Sprites.Star, image.Sprite);
        toggle.Uncheck();
        Assert.Same(Sprites.StarEmpty, image.Sprite);
    }

    [Fact]
    public void TheHighlightSweepsOnceItsFrequencyHasPassedAndAgainRightAfterALongSweep()
    {
        var target = new SceneObject("Shine").Transform;
        var highlight = Make(new UIHighlight { _target = target, _frequency = 1f, _speed = 0.5f, _range = 100f });
        Frames(62, 0.016f); // 0.992 s
        Assert.False(highlight.Sweeping);
        Frames(1, 0.016f);
        Assert.True(highlight.Sweeping);
        Frames(63, 0.016f); // 1 s into the 2 s sweep: half-way
        Assert.InRange(target.LocalPosition.X, -5f, 5f);
        Frames(61, 0.016f);
        Assert.Equal(-100f, target.LocalPosition.X, 3);
        Frames(2, 0.016f);
        Assert.True(highlight.Sweeping); // the stopwatch ran on: the next sweep followed at once
        Assert.True(target.LocalPosition.X > 90f);
    }

    [Fact]
    public void TheFpsReadOutShowsFramesOverRealTimeEveryFifthOfASecond()
    {
        var text = new SceneObject("Text").Add(new UIText());
        var debug = Make(new UIDebug { _fpsCounter = text });
        Frames(13, 0.016f);
        Assert.Equal("62", text.Text); // 13 frames in 0.208 s: 62.5, rounded to even
        Frames(6, 0.04f);
        Assert.Equal("25", text.Text);
        Assert.Equal(25, debug.Shown);
    }
}
