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
    internal UIText? _levelText;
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

    protected override void OnFirstFrame()
    {
        var data = GameManager.LevelDataManager;
        _revived = data.Revived || data.LastFloorIndex != 0;
        data.Revived = false;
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

    public void StartLevel() => LevelManager.Instance?.StartLevel();

    public void BuyMinigun()
    {
        if (_waitingForVideo || _minigunData == null) return;
        if (!GameManager.InventoryDataManager.RemoveMoney(_price)) return;
        _aim?.WeaponChanger.SetWeapon(_minigunData);
        StartLevel();
    }

    public void GetRewardedMinigun()
    {
        if (_waitingForVideo) return;
        _waitingForVideo = true;
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed) return; // the screen is gone (a completion that waited for a later video)
            _waitingForVideo = false;
            if (_minigunData != null) _aim?.WeaponChanger.SetWeapon(_minigunData);
            StartLevel();
        }, "getting_minigun");
    }

    public void BuyArmor()
    {
        if (_waitingForVideo) return;
        if (!GameManager.InventoryDataManager.RemoveMoney(ArmorPrice)) return;
        GrantArmor(1);
    }

    public void BuyArmorFull()
    {
        if (_waitingForVideo) return;
        _waitingForVideo = true;
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed) return;
            _waitingForVideo = false;
            GrantArmor(3);
        }, "getting_armor");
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
