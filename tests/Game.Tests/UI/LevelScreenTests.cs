using Engine;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Persistence;
using Game.Player;
using Game.Services;
using Game.Tests.Core;
using Game.UI;
using Sdk;
using Game.Stages;

namespace Game.Tests.UI;

/// <summary>The level screens in real level scenes built from content/, pressed through their buttons and the pointer.</summary>
public sealed class LevelScreenTests : IDisposable
{
    private const float Dt = 0.016f;
    private readonly TestGame _game = new();
    private readonly ScriptedPointer _pointer = new();

    public LevelScreenTests()
    {
        ShippedScreens.Register();
        GameManager.Initialize();
        Runtime.PointerSource = _pointer;
    }

    public void Dispose()
    {
        Runtime.PointerSource = null;
        _game.Dispose();
    }

    private static InventoryDataManager Inventory => GameManager.InventoryDataManager;
    private static LevelManager Level => LevelManager.Instance;

    private static LevelUI Open(int number)
    {
        Scenes.Load($"Level_{number}");
        Frames(2);
        return LevelUI.Instance!;
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Dt);
    }

    private void Tap(Vec2 at)
    {
        _pointer.Position = at;
        _pointer.IsDown = true;
        Frames(1);
        _pointer.IsDown = false;
        Frames(1);
    }

    private static Vec2 Centre(UIRect rect)
    {
        Span<Vec3> c = stackalloc Vec3[4];
        rect.GetWorldCorners(c);
        var m = (c[0] + c[2]) * 0.5f;
        return new Vec2(m.X, m.Y);
    }

    // A screen shown by the last press is laid out at the end of a frame: let it settle, then press.
    private void Press(UIButton button)
    {
        Frames(1);
        Tap(Centre(button.Object.Get<UIRect>()!));
    }

    // A rewarded video plays to its end and closes by itself in a few real frames.
    private static void WatchVideo() => Frames(20);

    private static string ActiveWeapon => Scenes.Find<PlayerAimBehaviour>()!.Shooting.Weapon!.Data!.ID;

    [Theory]
    [InlineData(1, 0, false, false)] // level 1: the tap starts the level, no offer
    [InlineData(2, 0, true, false)]  // level 2, fresh run: the minigun offer, the level waits
    [InlineData(2, 1, false, true)]  // after one won level: the armour offer
    [InlineData(3, 2, true, false)]
    public void TheTapStartsLevelOneAndFromLevelTwoShowsTheOfferOfTheCountersParity(int level, int counter, bool minigun, bool armor)
    {
        GameManager.UserDataManager.OfferNumber = counter;
        var ui = Open(level);
        Assert.Equal($"LEVEL {level}", ui.Start._levelText!.Text);
        Assert.False(Level.LevelStarted);

        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));

        Assert.Equal(minigun, ui.Start.MinigunOfferShown);
        Assert.Equal(armor, ui.Start.ArmorOfferShown);
        Assert.Equal(level == 1, Level.LevelStarted);
        Assert.False(ui.StartArea.Object.ActiveInHierarchy);
    }

    [Fact]
    public void ATapOverAnotherElementOfTheStartScreenIsNotAStart()
    {
        var ui = Open(1);
        // The money counter lies over the start area's top-right corner... it takes no presses,
        // so add one element that does, as a button laid over the area would be.
        var blocker = UIBuild.Image("Blocker", ui.StartArea.Object, Icons.White, Rgba.White, new Vec2(0.5f), Vec2.Zero, new Vec2(100f));
        Frames(1);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.False(Level.LevelStarted);
        blocker.Object.Destroy();
        Frames(1);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(Level.LevelStarted);
    }

    [Fact]
    public void ARevivedLevelStartsOneFrameAfterLoadingWithoutATapOrAnOffer()
    {
        GameManager.LevelDataManager.LastFloorIndex = 1;
        Scenes.Load("Level_2");
        var ui = LevelUI.Instance!;
        Frames(1); // its first frame: the revive routine waits one frame
        Assert.False(Level.LevelStarted);
        Frames(1);
        Assert.True(Level.LevelStarted);
        Assert.False(ui.Start.OfferShown);
    }

    [Theory]
    [InlineData(300, false, 300)]
    [InlineData(400, true, 75)]
    public void TheMinigunOfferIsPaidOnlyWhenTheMoneyIsThere(int money, bool bought, int left)
    {
        Inventory.AddMoney(money);
        var ui = Open(2);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(ui.Start.MinigunOfferShown);
        var counter = ui.Money.Get<UIAnimator>()!;

        Press(ui.BuyMinigunButton);

        Assert.Equal(left, Inventory.Money);
        Assert.Equal(bought, Level.LevelStarted);
        // Short of money the button is greyed and deaf, and says what is missing: the press does nothing.
        Assert.Equal(0, counter.FiredCount("NEMoney"));
        if (!bought) Assert.Equal((false, "NEED 25 MORE"), (ui.BuyMinigunButton.Interactable, Label(ui.BuyMinigunButton)));
        Assert.Equal(bought, ActiveWeapon == "minigun");
        Assert.Equal(!bought, ui.Start.MinigunOfferShown);
    }

    private static string Label(UIButton button) => button.Object.GetInChildren<UIText>(includeInactive: true)!.Text;

    [Theory]
    [InlineData("Falcon Assault Rifle")]
    [InlineData("Breacher Pump-Action Shotgun Deluxe")]
    [InlineData("Superlongsingleworddestroyer")]
    [InlineData("Pistol")]
    public void ANameThatIsTooLongFitsItsCard(string name)
    {
        Inventory.SetWeaponData("pistol", true);
        var ui = Open(1);
        Level.StartLevel();
        Win(95);
        Press(ui.ClaimButton);
        Frames(60);
        var weapon = new WeaponData("long", name, price: 50);

        var shopCell = ui.ShopCells[0];
        var carried = ui.Inventory.Cells[0];
        shopCell.Inintialize(weapon);
        carried.Inintialize(weapon);

        foreach (var text in new[] { shopCell._nameText!, carried._nameText! })
        {
            Assert.Equal(name, text.Text.Replace('\n', ' '));
            Assert.True(TextFit.Fits(text), $"'{text.Text}' at {text.FontSize} in {text.Rect.Size}");
            if (name.Contains(' ')) Assert.True(text.FontSize >= 10f, $"'{text.Text}' shrank to {text.FontSize}");
        }
        Assert.Equal(name == "Pistol" ? 20f : carried._nameText!.FontSize, carried._nameText!.FontSize); // a short name keeps its size
    }

    [Fact]
    public void SixOwnedWeaponsFitTheShopCardInOneRow()
    {
        foreach (var id in new[] { "pistol", "smg", "rifle", "burst", "shotgun" }) Inventory.SetWeaponData(id, true);
        var ui = Open(1);
        Level.StartLevel();
        Win(95);
        Press(ui.ClaimButton);
        Frames(60);
        Inventory.SetWeaponData("minigun", true); // a win hands the lent minigun back: owned here as a save may hold it
        ui.Inventory.Rebuild();
        Frames(2);

        var cells = ui.Inventory.Cells;
        Assert.Equal(6, cells.Count);
        float scale = ui.Inventory.RowScale(cells.Count);
        Assert.True(scale < 1f);
        var rects = cells.Select(c => c.Object.Get<UIRect>()!).ToList();
        // Side by side, none over the next, all inside the card (920 wide, centred).
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].AnchoredPosition.X > rects[i - 1].AnchoredPosition.X);
        float row = LevelUI.InventoryCellWidth * (cells.Count + 0.1f) + 16f * (cells.Count - 1);
        Assert.True(row * scale <= 880f + 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuitAsksOnceAndNoGoesBackToTheScreenItWasAskedFrom(bool paused)
    {
        int quits = 0;
        var quit = QuitPrompt.Quit;
        QuitPrompt.Quit = () => quits++;
        try
        {
            var ui = Open(1);
            if (paused)
            {
                Level.StartLevel();
                Frames(2);
                Press(ui.PauseButton);
                Assert.True(Level.GamePaused);
            }
            var button = paused ? ui.PauseQuitButton : ui.StartQuitButton;

            Press(button);
            Assert.True(ui.QuitPromptOpen);
            Press(ui.QuitNoButton);
            Assert.False(ui.QuitPromptOpen);
            Assert.Equal(0, quits);
            Assert.True(button.Object.ActiveInHierarchy); // back where it was asked from
            Assert.Equal(paused, Level.GamePaused);
            Assert.Equal(paused, Level.LevelStarted); // the start screen's question never starts the level

            Press(button);
            Press(ui.QuitYesButton);
            Assert.Equal(1, quits);
        }
        finally
        {
            QuitPrompt.Quit = quit;
        }
    }

    [Fact]
    public void TheShopOpensFromTheStartScreenAndWhatIsBoughtThereIsCarriedIntoTheLevel()
    {
        Inventory.SetWeaponData("pistol", true);
        Inventory.AddMoney(150);
        var ui = Open(1);

        Press(ui.StartShopButton);
        Assert.True(ui.ShopPanel.ActiveInHierarchy);
        Assert.False(ui.NextLevelButton.Object.ActiveInHierarchy); // what only a won level offers
        Assert.False(ui.BonusButton.Object.ActiveInHierarchy);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f)); // the shop lies over the start area
        Assert.False(Level.LevelStarted);

        var smg = ui.ShopCells.First(c => c.Data!.ID == "smg");
        Press(smg.Object.GetInChildren<UIButton>()!);
        Assert.True(Inventory.GetWeaponData("smg").Bought);
        Press(ui.ShopBackButton);
        Assert.False(ui.ShopPanel.ActiveInHierarchy);
        Assert.True(ui.StartArea.Object.ActiveInHierarchy);

        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(Level.LevelStarted);
        Assert.Equal("smg", ActiveWeapon);
    }

    [Theory]
    [InlineData(VideoOffer.Minigun)]
    [InlineData(VideoOffer.Armour)]
    [InlineData(VideoOffer.Revive)]
    public void AVideoButtonLooksUnavailableWhileItsVideoIsOnItsWay(VideoOffer offer)
    {
        var network = new LocalAdNetwork(new LocalAdSettings { LoadDelay = 0f, VideoSeconds = 2f, AutoCloseAfter = 0f }, seed: 1);
        GameServices.Ads = network;
        var (button, _) = Offered(offer);
        Assert.True(button.Interactable);

        Press(button);
        Assert.NotNull(network.Showing); // the video is on
        Assert.False(button.Interactable);
        network.Showing!.Close(); // closed before its end: nothing given
        Frames(30);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void AShopBuyShortOfMoneySaysHowMuchIsMissingAndComesBackWhenTheMoneyIs()
    {
        var ui = Open(1);
        Level.StartLevel();
        Win(95);
        Press(ui.ClaimButton);
        Frames(120);
        var cell = ui.ShopCells.First(c => c.Data!.Price > 20);
        var buy = cell.Object.GetInChildren<UIButton>()!;
        Inventory.RemoveMoney(Inventory.Money - 20);
        Frames(1);
        int missing = cell.Data!.Price - 20;
        Assert.Equal((false, $"NEED {missing} MORE"), (buy.Interactable, Label(buy)));

        Inventory.AddMoney(missing);
        Frames(1);
        Assert.Equal((true, "BUY"), (buy.Interactable, Label(buy)));
        Press(buy);
        Assert.True(Inventory.GetWeaponData(cell.Data.ID).Bought);
    }

    [Fact]
    public void TheRewardedMinigunAndArmourArriveAfterTheVideo()
    {
        var ui = Open(2);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Press(ui.VideoMinigunButton);
        Assert.False(Level.LevelStarted); // nothing before the video has been watched
        WatchVideo();
        Assert.True(Level.LevelStarted);
        Assert.Equal("minigun", ActiveWeapon);
        Assert.False(Inventory.GetWeaponData("minigun").Bought); // lent for the level only
        Assert.Contains(_game.Analytics.Named("video_ads_watch"), e => RecordingAnalytics.Describe(e.Parameters).Contains("placement=getting_minigun"));
    }

    [Theory]
    [InlineData(false, 1)] // bought: one unit
    [InlineData(true, 3)]  // for a video: three
    public void ArmourIsHealthAboveTheMaximumAndShowsTheShield(bool video, int units)
    {
        Inventory.AddMoney(150);
        GameManager.UserDataManager.OfferNumber = 1;
        var ui = Open(2);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(ui.Start.ArmorOfferShown);
        Press(video ? ui.VideoArmorButton : ui.BuyArmorButton);
        WatchVideo();

        var stats = PlayerBehaviour.Instance!.Stats;
        float unit = stats.MaxHealth / LevelUI.HealthCellCount;
        Assert.Equal(stats.MaxHealth + units * unit, stats.CurrentHealth, 3);
        Assert.Equal(video ? 150 : 50, Inventory.Money);
        Assert.True(Level.LevelStarted);
        Assert.True(Scenes.FindObject("Bubble")!.ActiveSelf);
        Assert.True(Scenes.FindObject("Armor")!.ActiveSelf);
        Assert.False(Scenes.FindObject("Health")!.ActiveSelf);
    }

    private static void Win(int money)
    {
        // The money of a win is the first draw after the seed: find a seed that draws it.
        int seed = 0;
        while (true)
        {
            Rng.Seed(seed);
            if (Rng.Range(80, 111) == money) break;
            seed++;
        }
        Rng.Seed(seed);
        Level.ComplateLevel();
        Frames(40); // the victory screen comes 0.5 real seconds later
    }

    [Theory]
    [InlineData(false, 95)]
    [InlineData(true, 285)]
    public void VictoryShowsTheMoneyAndPaysItWhenTheCoinsHaveArrived(bool triple, int paid)
    {
        var ui = Open(1);
        Level.StartLevel();
        Win(95);
        Assert.True(ui.Controller.VictoryUI!.ActiveSelf);
        Assert.Equal("95", ui.Victory._rewardText!.Text);
        Assert.Equal("285", ui.Victory._rewardButtonText!.Text);

        Press(triple ? ui.TripleButton : ui.ClaimButton);
        Assert.False(ui.ClaimButton.Object.ActiveSelf);
        Assert.False(ui.TripleButton.Object.ActiveSelf);
        if (triple) WatchVideo();
        Frames(3);
        Assert.Equal(0, Inventory.Money); // the coins are still flying
        Assert.True(ui.Coins.Running > 0);

        Frames(120);
        Assert.Equal(paid, Inventory.Money);
        Assert.True(ui.ShopPanel.ActiveInHierarchy);
        Assert.False(ui.Victory._victoryUI!.ActiveSelf);
        Assert.Contains($"\"Money\":{paid}", _game.ReadSave());
        Assert.Equal(triple ? 1 : 0, _game.Analytics.Named("video_ads_watch").Count());
    }

    [Fact]
    public void WinningWithTheMinigunLeavesItUnownedAndCountsTheOffer()
    {
        Inventory.AddMoney(400);
        var ui = Open(2);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Press(ui.BuyMinigunButton);
        Win(100);
        Assert.Equal(1, GameManager.UserDataManager.OfferNumber);
        var record = Inventory.GetWeaponData("minigun");
        Assert.False(record.Bought);
        GameManager.SaveAllData();
        Assert.Contains("{\"ID\":\"minigun\",\"Bought\":false}", _game.ReadSave());
    }

    [Fact]
    public void BuyingInTheShopSelectsTheWeaponAndTheNextLevelStartsWithIt()
    {
        Inventory.AddMoney(300);
        Inventory.SetWeaponData("pistol", true);
        Inventory.SelectedWeaponID = "pistol";
        var ui = Open(1);
        Level.StartLevel();
        Win(90);
        Press(ui.ClaimButton);
        Frames(120);
        var cells = ui.ShopCells;
        Assert.Equal(new[] { "smg", "rifle", "burst" }, cells.Select(c => c.Data!.ID));

        Press(cells[0].Object.GetInChildren<UIButton>()!); // 110
        Assert.Equal(280, Inventory.Money);
        Assert.Equal("smg", Inventory.SelectedWeaponID);
        Assert.Single(_game.Analytics.Named("weapon_bought"));
        Assert.Contains("\"SelectedWeaponID\":\"smg\"", _game.ReadSave());
        // The inventory row now holds it, carried, and the player's hands already follow.
        Frames(1);
        var owned = ui.Inventory.Cells;
        Assert.Equal(new[] { "pistol", "smg" }, owned.Select(c => c.Data!.ID));
        Assert.True(owned[1].Equipped);
        Assert.Equal("smg", ActiveWeapon);

        // Back to the pistol through the row, then on to the next level: it starts with the pistol.
        Press(owned[0].Object.Get<UIButton>()!);
        Assert.Equal("pistol", ActiveWeapon);
        Assert.False(owned[1].Equipped);
        Press(ui.NextLevelButton);
        Frames(2);
        Assert.Equal(2, Level.LevelNumber);
        Assert.Equal("pistol", ActiveWeapon);
    }

    [Fact]
    public void TheReviveRestartsAtTheFloorThePlayerFellOn()
    {
        var ui = Open(1);
        Level.StartLevel();
        var player = PlayerBehaviour.Instance!;
        var floors = Level.Floors;
        player.SetSpot((Game.Level.FloorBehaviour)floors[1]); // the player has moved on to the second floor
        Frames(1);
        player.Stats.TakeDamage(null, 999f);
        Frames(2);
        Assert.True(ui.Controller.LoseUI!.ActiveSelf);
        var before = Level;

        Press(ui.ReviveButton);
        WatchVideo();
        Assert.NotSame(before, Level);
        Assert.Equal(1, GameManager.LevelDataManager.LastFloorIndex);
        Assert.Equal(1, GameManager.UserDataManager.OfferNumber);
        Assert.True(Level.LevelStarted);
    }

    [Fact]
    public void AReviveOnTheFirstFloorShowsTheStartScreenAsUsual()
    {
        var ui = Open(2);
        ui.Start.StartLevel();
        Frames(1);
        PlayerBehaviour.Instance!.Stats.TakeDamage(null, 999f); // still on the first floor: checkpoint 0
        Frames(2);
        Press(ui.ReviveButton);
        WatchVideo();
        Assert.Equal(0, GameManager.LevelDataManager.LastFloorIndex);
        Frames(2);
        var fresh = LevelUI.Instance!;
        Assert.NotSame(ui, fresh);
        Assert.False(Level.LevelStarted);
        Assert.True(fresh.StartArea.Object.ActiveInHierarchy);

        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.True(fresh.Start.ArmorOfferShown); // the revive counted as an offer: now the armour
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestartReloadsAtOnceWhetherOrNotAnInterstitialIsDue(bool due)
    {
        var ui = Open(1);
        Level.StartLevel();
        ui.Controller.Pause();
        TimerAds.Finished = due;
        var before = Level;
        Press(ui.RestartButton);
        Frames(1);
        Assert.NotSame(before, Level); // reloaded at once, the due video playing over the new scene
        WatchVideo();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(due ? 1 : 0, _game.Analytics.Named("video_ads_watch").Count());
    }

    [Fact]
    public void ThePauseScreenResumesAndItsSwitchesAreSaved()
    {
        var ui = Open(1);
        Level.StartLevel();
        Frames(1);
        Press(ui.PauseButton);
        Assert.True(Level.GamePaused);
        Assert.True(ui.Controller.PauseShown);
        Press(ui.SettingsButton);
        Press(ui.Settings.Switches[0]); // music off
        Assert.False(GameManager.UserDataManager.UseMusic);
        Assert.Contains("\"UseMusic\":false", _game.ReadSave());
        Press(ui.SettingsBack);
        Press(ui.ResumeButton);
        Assert.False(Level.GamePaused);
        Assert.False(ui.Controller.PauseShown);
        Assert.True(ui.Controller.ProgressUI!.ActiveSelf);
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingOffersTheClaimAgainAndALaterRewardLeavesTheGoneScreenAlone()
    {
        var ads = new Game.Tests.Services.ScriptedAds();
        GameServices.Ads = ads;
        var ui = Open(1);
        Level.StartLevel();
        Win(100);
        Press(ui.TripleButton);
        ads.Rewarded.OnHidden.Invoke(AdsManager.RewardedAdUnitId); // closed before the end: nothing earned
        Frames(120);
        Assert.Equal(0, Inventory.Money);
        Assert.True(ui.ClaimButton.Object.ActiveSelf); // the plain claim is there again
        Assert.False(ui.TripleButton.Object.ActiveSelf); // no video ready to ask for

        Level.RestartLevel();
        Frames(2);
        var fresh = LevelUI.Instance!;
        Assert.NotSame(ui, fresh);
        // A later video earns its reward: the old screen's request was given up, so nothing is paid or reported.
        ads.Rewarded.OnRewardReceived.Invoke(AdsManager.RewardedAdUnitId);
        Frames(120);
        Assert.Equal(0, Inventory.Money);
        Assert.Empty(_game.Analytics.Named("video_ads_watch"));
        Assert.True(fresh.StartArea.Object.ActiveInHierarchy);
    }

    // Every way a rewarded video can go, on the local network: its settings and, for a video that
    // does show, whether the player closes it before its end.
    public enum AdOutcome { Watched, LoadFailure, NoFill, DisplayFailure, ClosedEarly, StillLoading }

    private static LocalAdNetwork NetworkFor(AdOutcome outcome) => new(outcome switch
    {
        AdOutcome.LoadFailure => new LocalAdSettings { LoadDelay = 0f, LoadFailure = true },
        AdOutcome.NoFill => new LocalAdSettings { LoadDelay = 0f, FillRate = 0f },
        AdOutcome.DisplayFailure => new LocalAdSettings { LoadDelay = 0f, DisplayFailure = true },
        AdOutcome.StillLoading => new LocalAdSettings { LoadDelay = 2f, VideoSeconds = 0.1f, AutoCloseAfter = 0f },
        _ => new LocalAdSettings { LoadDelay = 0f, VideoSeconds = 0.5f, AutoCloseAfter = 0f },
    }, seed: 1);

    // After the request: a video on screen is closed early for that outcome, else the frames run on.
    private static void PlayOut(LocalAdNetwork network, AdOutcome outcome)
    {
        Frames(3);
        if (outcome == AdOutcome.ClosedEarly) network.Showing!.Close();
        Frames(60);
    }

    [Theory]
    // outcome, the video claim offered again at once, after a while (a video has loaded), the claim then taken by video
    [InlineData(AdOutcome.Watched, false, false, false)]
    [InlineData(AdOutcome.LoadFailure, false, false, false)]
    [InlineData(AdOutcome.NoFill, false, false, false)]
    [InlineData(AdOutcome.DisplayFailure, true, true, false)]
    [InlineData(AdOutcome.ClosedEarly, true, true, true)]
    [InlineData(AdOutcome.StillLoading, false, true, true)]
    public void AVictoryVideoThatGivesNothingOffersTheClaimAgainAndTheMoneyIsPaidOnce(AdOutcome outcome, bool videoAgain, bool videoLater, bool takeVideo)
    {
        var network = NetworkFor(outcome);
        GameServices.Ads = network;
        var ui = Open(1);
        Level.StartLevel();
        Win(95);
        var note = ui.Victory._videoNote!;

        Press(ui.TripleButton);
        PlayOut(network, outcome);
        if (outcome == AdOutcome.Watched)
        {
            Frames(120);
            Assert.Equal(285, Inventory.Money);
            Assert.False(note.Object.ActiveSelf);
        }
        else
        {
            Assert.Equal(0, Inventory.Money);
            Assert.True(ui.ClaimButton.Object.ActiveSelf);
            Assert.Equal(videoAgain, ui.TripleButton.Object.ActiveSelf);
            Assert.True(note.Object.ActiveSelf);
            Assert.StartsWith(VideoNote.Reason(outcome == AdOutcome.ClosedEarly ? RewardedMiss.ClosedEarly : RewardedMiss.NotShown), note.Text);
            Frames(150); // a video loads meanwhile where it can
            Assert.Equal(videoLater, ui.TripleButton.Object.ActiveSelf);

            if (takeVideo)
            {
                Press(ui.TripleButton);
                Frames(60);
            }
            else Press(ui.ClaimButton);
            ui.Victory.GetDefaultReward(); // a second claim pays nothing more
            Frames(120);
        }
        int paid = outcome == AdOutcome.Watched || takeVideo ? 285 : 95;
        Assert.Equal(paid, Inventory.Money);
        Assert.True(ui.ShopPanel.ActiveInHierarchy);
        Assert.Contains($"\"Money\":{paid}", _game.ReadSave());

        // A reward that turns up late (for a request given up long ago) pays nothing twice.
        network.Rewarded.OnRewardReceived.Invoke(AdsManager.RewardedAdUnitId);
        Frames(120);
        Assert.Equal(paid, Inventory.Money);
        Assert.Equal(paid == 285 ? 1 : 0, _game.Analytics.Named("video_ads_watch").Count());
    }

    [Theory]
    [InlineData(AdOutcome.LoadFailure, false)]
    [InlineData(AdOutcome.NoFill, true)]
    [InlineData(AdOutcome.DisplayFailure, false)]
    [InlineData(AdOutcome.ClosedEarly, true)]
    [InlineData(AdOutcome.StillLoading, false)]
    public void AStartOfferVideoThatGivesNothingEndsTheWaitAndTheOfferCanBeBoughtWithMoney(AdOutcome outcome, bool armour)
    {
        var network = NetworkFor(outcome);
        GameServices.Ads = network;
        Inventory.AddMoney(400);
        GameManager.UserDataManager.OfferNumber = armour ? 1 : 0;
        var ui = Open(2);
        Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));

        Press(armour ? ui.VideoArmorButton : ui.VideoMinigunButton);
        PlayOut(network, outcome);
        Assert.False(Level.LevelStarted);
        Assert.True(ui.Start._videoNote!.Object.ActiveSelf);

        Press(armour ? ui.BuyArmorButton : ui.BuyMinigunButton);
        Assert.True(Level.LevelStarted);
        Assert.Equal(armour ? 300 : 75, Inventory.Money);
        var stats = PlayerBehaviour.Instance!.Stats;
        float health = stats.CurrentHealth;
        string weapon = ActiveWeapon;
        Assert.Equal(!armour, weapon == "minigun");

        // A late reward grants nothing more: no second armour, no other weapon, nothing reported.
        network.Rewarded.OnRewardReceived.Invoke(AdsManager.RewardedAdUnitId);
        Frames(3);
        Assert.Equal(health, stats.CurrentHealth);
        Assert.Equal(weapon, ActiveWeapon);
        Assert.Empty(_game.Analytics.Named("video_ads_watch"));
    }

    public enum VideoOffer { Minigun, Armour, TripleReward, Bonus, Revive }

    public static TheoryData<VideoOffer, AdOutcome> Misses()
    {
        var rows = new TheoryData<VideoOffer, AdOutcome>();
        foreach (var offer in Enum.GetValues<VideoOffer>())
            foreach (var outcome in new[] { AdOutcome.LoadFailure, AdOutcome.NoFill, AdOutcome.DisplayFailure, AdOutcome.ClosedEarly })
                rows.Add(offer, outcome);
        return rows;
    }

    // Every screen that offers a video: the button, and the screen's note line, once the offer is on screen.
    private (UIButton Button, UIText Note) Offered(VideoOffer offer)
    {
        if (offer is VideoOffer.Minigun or VideoOffer.Armour)
        {
            GameManager.UserDataManager.OfferNumber = offer == VideoOffer.Armour ? 1 : 0;
            var start = Open(2);
            Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            return (offer == VideoOffer.Armour ? start.VideoArmorButton : start.VideoMinigunButton, start.Start._videoNote!);
        }
        var ui = Open(1);
        Level.StartLevel();
        if (offer == VideoOffer.Revive)
        {
            Frames(1);
            PlayerBehaviour.Instance!.Stats.TakeDamage(null, 999f);
            Frames(2);
            return (ui.ReviveButton, ui.Lose._videoNote!);
        }
        Win(95);
        if (offer == VideoOffer.TripleReward) return (ui.TripleButton, ui.Victory._videoNote!);
        Press(ui.ClaimButton);
        Frames(120);
        return (ui.BonusButton, ui.Victory._videoNote!);
    }

    [Theory]
    [MemberData(nameof(Misses))]
    public void AVideoThatIsNotThereSaysSoInTheSameWordsAndPlaceOnEveryScreen(VideoOffer offer, AdOutcome outcome)
    {
        var network = NetworkFor(outcome);
        GameServices.Ads = network;
        var (button, note) = Offered(offer);
        Assert.False(note.Object.ActiveInHierarchy);

        Press(button);
        PlayOut(network, outcome);

        // The video's button is offered again as it was, or hidden until a video is ready: never live-looking and deaf.
        Assert.True(!button.Object.ActiveInHierarchy || button.Interactable);
        Assert.True(note.Object.ActiveInHierarchy, "nothing said");
        Assert.StartsWith(VideoNote.Unavailable + "\n", note.Text);
        Assert.Equal(outcome == AdOutcome.ClosedEarly, note.Text.Contains("closed before its end", StringComparison.Ordinal));
        Assert.Equal((new Vec2(0.5f, 0f), new Vec2(0f, 44f)), (note.Rect.AnchorMin, note.Rect.AnchoredPosition));
    }

    [Fact]
    public void AReviveWhoseVideoGaveNothingCanBeAskedForAgain()
    {
        var network = NetworkFor(AdOutcome.DisplayFailure);
        GameServices.Ads = network;
        var ui = Open(1);
        Level.StartLevel();
        Frames(1);
        PlayerBehaviour.Instance!.Stats.TakeDamage(null, 999f);
        Frames(2);
        var before = Level;

        Press(ui.ReviveButton);
        PlayOut(network, AdOutcome.DisplayFailure);
        Assert.Same(before, Level);
        Assert.True(ui.Lose._videoNote!.Object.ActiveSelf);

        network.Settings = network.Settings with { DisplayFailure = false, VideoSeconds = 0.1f, AutoCloseAfter = 0f };
        Press(ui.ReviveButton);
        Frames(30);
        Assert.NotSame(before, Level);
        Assert.Single(_game.Analytics.Named("video_ads_watch"));
    }

    [Fact]
    public void MoneyNeverGoesNegativeThroughAnyButtonSequence()
    {
        var rng = new Random(7);
        for (int round = 0; round < 4; round++)
        {
            Inventory.AddMoney(rng.Next(0, 180));
            GameManager.UserDataManager.OfferNumber = round;
            var ui = Open(2);
            var buttons = new[]
            {
                ui.BuyMinigunButton, ui.BuyArmorButton, ui.VideoArmorButton, ui.VideoMinigunButton, ui.ClaimButton, ui.TripleButton,
                ui.BonusButton, ui.PauseButton, ui.ResumeButton,
            };
            Tap(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            for (int i = 0; i < 30; i++)
            {
                var b = buttons[rng.Next(buttons.Length)];
                if (b.Object.ActiveInHierarchy) Press(b);
                if (i == 15 && Level.LevelStarted && !Level.LevelFinished) Win(80 + rng.Next(0, 31));
                Frames(rng.Next(0, 20));
                Assert.True(Inventory.Money >= 0, $"money went to {Inventory.Money}");
            }
            if (ui.ShopCells.Count > 0)
                foreach (var cell in ui.ShopCells)
                {
                    cell.Buy();
                    cell.Buy();
                    Assert.True(Inventory.Money >= 0);
                }
        }
    }
}

/// <summary>The local ad network with videos a tenth of a second long that close themselves: the screens' videos finish within a test.</summary>
internal static class QuickAds
{
    public static LocalAdNetwork Network() =>
        new(new LocalAdSettings { LoadDelay = 0f, VideoSeconds = 0.1f, AutoCloseAfter = 0f }, seed: 1);
}

/// <summary>The shipped levels for the screens' tests: the start screen waits for the player (no pilot) and ads are quick.</summary>
internal static class ShippedScreens
{
    public static void Register()
    {
        LevelBuilder.Autoplay = false;
        GameServices.Ads = QuickAds.Network();
        LevelScenes.Register(GameContent.Load(ContentFiles.FindContentFolder()));
    }
}
