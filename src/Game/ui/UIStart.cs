using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;
using Game.Player;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The start screen: its level caption, the tap that starts the level and, from level 2 on, the
/// offer shown after the tap (the minigun for this level when the offer counter is even, armour
/// when it is odd), paid with money or a rewarded video. A revived level starts by itself one
/// frame after loading. The minigun is only lent for the level: a won level marks it not owned.
/// While a video is on its way the offer waits for it; one that gives nothing (none could be
/// played, or it was closed before its end) ends the wait, with a line saying why, and the offer
/// can be bought with money, asked for again or left.
/// </summary>
public sealed class UIStart : Component
{
    public const int ArmorPrice = 100;

    // Authored.
    internal UILevelStarter? _starter;
    internal SceneObject? _shieldUI;
    internal SceneObject? _offerUI;
    internal SceneObject? _startUI;
    internal SceneObject? _buyButton;
    internal SceneObject? _rewardButton;
    /// <summary>The offers' video buttons: greyed and deaf while a video is on its way.</summary>
    internal List<UIButton> _videoButtons = new();
    internal UIText? _levelText;
    /// <summary>The line that says a video gave nothing (hidden until then).</summary>
    internal UIText? _videoNote;
    internal WeaponData? _minigunData;
    internal int _price = 325;
    /// <summary>Health one unit of armour adds. The HUD shows health in cells of this size, so one armour unit is one cell.</summary>
    internal float _armorUnit = 1f;

    private PlayerAimBehaviour? _aim;
    private Action? _tapped;
    private Action<bool>? _finished;
    // One video asked for at a time: further presses wait for it rather than queue more.
    private bool _waitingForVideo;
    // This load is a revive: the level starts by itself, without the offers.
    private bool _revived;

    public bool OfferShown => MinigunOfferShown || ArmorOfferShown;
    public bool MinigunOfferShown => _offerUI is { ActiveInHierarchy: true };
    public bool ArmorOfferShown => _shieldUI is { ActiveInHierarchy: true };
    public int Price => _price;

    protected override void OnCreated()
    {
        _starter?.OnLevelStarted.Subscribe(_tapped = HandleLevelStart);
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed)
        {
            level.OnLevelFinished.Subscribe(_finished = HandleLevelFinish);
            if (_levelText != null) _levelText.Text = "LEVEL " + level.LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _aim = Scenes.Find<PlayerAimBehaviour>(includeInactive: true);
    }

    // A revive on the first floor has checkpoint 0, and then the start screen shows as usual
    // (nothing is lost: the level starts from its beginning either way).
    protected override void OnFirstFrame()
    {
        _revived = GameManager.LevelDataManager.LastFloorIndex != 0;
        if (_revived) StartRoutine(StartingAfterRevive());
    }

    protected override void OnDestroyed()
    {
        if (_tapped != null) _starter?.OnLevelStarted.Unsubscribe(_tapped);
        if (_finished != null) LevelManager.Instance?.OnLevelFinished.Unsubscribe(_finished);
    }

    private IEnumerator StartingAfterRevive()
    {
        yield return null;
        HandleLevelStart();
    }

    private void HandleLevelStart()
    {
        _startUI?.SetActive(false);
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed) return;
        if (level.LevelNumber >= 2 && !_revived)
        {
            bool odd = (GameManager.UserDataManager.OfferNumber & 1) == 1;
            _shieldUI?.SetActive(odd);
            _offerUI?.SetActive(!odd);
            return;
        }
        StartLevel();
    }

    /// <summary>Starts the level; a video still on its way then grants nothing.</summary>
    public void StartLevel()
    {
        Waiting(false);
        LevelManager.Instance?.StartLevel();
    }

    public void BuyMinigun()
    {
        if (_waitingForVideo || _minigunData == null) return;
        if (!GameManager.InventoryDataManager.RemoveMoney(_price)) return;
        _aim?.WeaponChanger.SetWeapon(_minigunData);
        StartLevel();
    }

    public void GetRewardedMinigun() => AskForVideo("getting_minigun", () =>
    {
        if (_minigunData != null) _aim?.WeaponChanger.SetWeapon(_minigunData);
        StartLevel();
    });

    public void BuyArmor()
    {
        if (_waitingForVideo) return;
        if (!GameManager.InventoryDataManager.RemoveMoney(ArmorPrice)) return;
        GrantArmor(1);
    }

    public void BuyArmorFull() => AskForVideo("getting_armor", () => GrantArmor(3));

    // One video at a time; its reward is granted only while the offer still waits for it.
    private void AskForVideo(string placement, Action grant)
    {
        if (_waitingForVideo) return;
        Waiting(true);
        VideoNote.Hide(_videoNote);
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed || !_waitingForVideo) return; // the screen is gone, or the wait was ended
            Waiting(false);
            grant();
        }, placement, miss =>
        {
            if (IsDestroyed || !_waitingForVideo) return;
            Waiting(false);
            VideoNote.Show(_videoNote, miss, "nothing was given: buy it with coins, or start without");
        });
    }

    private void Waiting(bool on)
    {
        _waitingForVideo = on;
        foreach (var b in _videoButtons) b.Interactable = !on;
    }

    private void GrantArmor(int units)
    {
        PlayerBehaviour.Instance?.Stats.Heal(units * _armorUnit);
        _rewardButton?.SetActive(false);
        _buyButton?.SetActive(false);
        StartLevel();
    }

    private void HandleLevelFinish(bool result)
    {
        if (!result) return;
        GameManager.UserDataManager.OfferNumber += 1;
        if (_minigunData != null) GameManager.InventoryDataManager.SetWeaponData(_minigunData.ID, false);
    }
}
