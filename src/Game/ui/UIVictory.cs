using Engine;
using Game.Core;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The victory screen: the level's money, claimed as it is or tripled for a rewarded video (the
/// coins fly to the counter first, then the money is added, the shop opens and the game saves),
/// and bonus money for another video in the shop.
/// <para>
/// A video that gives nothing (none could be played, or it was closed before its end) does not
/// leave the player stuck with the buttons hidden and the money lost: the plain claim comes back
/// at once, the video claim when a video is ready (at once, or when one has loaded), with a line
/// saying why. The level's money is paid once, whichever way it is taken; a given-up request
/// is no longer waiting, so a reward earned later pays nothing of it.
/// </para>
/// </summary>
public sealed class UIVictory : Component
{
    public const int BonusMoney = 400;

    private enum Claim { Offered, WaitingForVideo, Paid }

    // Authored.
    internal UIText? _rewardText;
    internal UIText? _rewardButtonText;
    internal SceneObject? _continueButton;
    internal SceneObject? _doubleRewardButton;
    internal SceneObject? _bonusMoneysButton;
    internal SceneObject? _victoryUI;
    internal SceneObject? _shopUI;
    /// <summary>The line that says a video gave nothing (hidden until then).</summary>
    internal UIText? _videoNote;
    // The shop opened from the start screen: the whole screen, and what only a won level offers.
    internal SceneObject? _root;
    internal SceneObject? _nextLevelButton;
    internal SceneObject? _backButton;
    internal bool _fromStart;

    private MoneyClaimFX? _moneyFX;
    private Action<bool>? _finished;
    private Action? _videoReady;
    private Claim _claim;
    private Claim _bonus;
    // A video gave nothing: its button comes back once a video is ready.
    private bool _tripleMissed;
    private bool _bonusMissed;

    protected override void OnCreated()
    {
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelFinished.Subscribe(_finished = HandleLevelFinish);
        _moneyFX = Scenes.Find<MoneyClaimFX>(includeInactive: true);
        AdsManager.UpdatingStateReward.Subscribe(_videoReady = HandleVideoReady);
    }

    protected override void OnDestroyed()
    {
        if (_finished != null) LevelManager.Instance?.OnLevelFinished.Unsubscribe(_finished);
        if (_videoReady != null) AdsManager.UpdatingStateReward.Unsubscribe(_videoReady);
    }

    private static int Moneys => LevelManager.Instance?.MoneysClaimed ?? 0;

    private void HandleLevelFinish(bool result)
    {
        if (!result) return;
        _rewardText?.SetNumber(Moneys);
        _rewardButtonText?.SetNumber(3 * Moneys);
    }

    public void GetDefaultReward()
    {
        if (_claim != Claim.Offered) return;
        _claim = Claim.Paid;
        HideClaimButtons();
        Pay(8, Moneys, toShop: true);
    }

    public void GetDoubleReward()
    {
        if (_claim != Claim.Offered) return;
        _claim = Claim.WaitingForVideo;
        HideClaimButtons();
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed || _claim != Claim.WaitingForVideo) return; // the screen is gone, or the money was taken
            _claim = Claim.Paid;
            Pay(15, 3 * Moneys, toShop: true);
        }, "triple_reward", miss =>
        {
            if (IsDestroyed || _claim != Claim.WaitingForVideo) return;
            _claim = Claim.Offered;
            _tripleMissed = true;
            _continueButton?.SetActive(true);
            _doubleRewardButton?.SetActive(AdsManager.IsReadyReward);
            VideoNote.Show(_videoNote, miss, "your coins are still here to claim");
        });
    }

    public void GetBonusMoney()
    {
        if (_bonus != Claim.Offered) return;
        _bonus = Claim.WaitingForVideo;
        _bonusMoneysButton?.SetActive(false);
        VideoNote.Hide(_videoNote);
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed || _bonus != Claim.WaitingForVideo) return;
            _bonus = Claim.Paid;
            Pay(10, BonusMoney, toShop: false);
        }, "shop_bonus", miss =>
        {
            if (IsDestroyed || _bonus != Claim.WaitingForVideo) return;
            _bonus = Claim.Offered;
            _bonusMissed = true;
            _bonusMoneysButton?.SetActive(AdsManager.IsReadyReward);
            VideoNote.Show(_videoNote, miss, "no bonus this time");
        });
    }

    // A video has loaded (or another request was made): a button whose video gave nothing comes back when one is ready.
    private void HandleVideoReady()
    {
        if (!AdsManager.IsReadyReward) return;
        if (_tripleMissed && _claim == Claim.Offered) _doubleRewardButton?.SetActive(true);
        if (_bonusMissed && _bonus == Claim.Offered) _bonusMoneysButton?.SetActive(true);
    }

    private void HideClaimButtons()
    {
        _doubleRewardButton?.SetActive(false);
        _continueButton?.SetActive(false);
        VideoNote.Hide(_videoNote);
    }

    private void Pay(int coins, int money, bool toShop)
    {
        void Received()
        {
            if (IsDestroyed) return;
            GameManager.InventoryDataManager.AddMoney(money);
            if (toShop) Continue();
            GameManager.SaveAllData();
        }
        if (_moneyFX != null && !_moneyFX.IsDestroyed) _moneyFX.SpawnMoneys(Vec3.Zero, coins, Received);
        else Received();
    }

    /// <summary>
    /// The shop before the level, from the start screen's SHOP: buy and choose the weapon to carry,
    /// then BACK to the start screen. What belongs to a won level (the bonus video, NEXT LEVEL) is
    /// not offered there.
    /// </summary>
    public void OpenShopFromStart()
    {
        var level = LevelManager.Instance;
        if (_fromStart || level == null || level.IsDestroyed || level.LevelStarted) return;
        _fromStart = true;
        ShowStartShop(true);
    }

    public void CloseShopFromStart()
    {
        if (!_fromStart) return;
        _fromStart = false;
        ShowStartShop(false);
    }

    private void ShowStartShop(bool on)
    {
        _root?.SetActive(on);
        _victoryUI?.SetActive(!on);
        _shopUI?.SetActive(on);
        _bonusMoneysButton?.SetActive(!on);
        _nextLevelButton?.SetActive(!on);
        _backButton?.SetActive(on);
        UIFocus.Focus(null);
    }

    private void Continue()
    {
        _victoryUI?.SetActive(false);
        _shopUI?.SetActive(true);
    }
}
