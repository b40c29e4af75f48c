using Engine;
using Game.Core;
using Game.Services;

namespace Game.UI;

/// <summary>
/// The victory screen: the level's money, claimed as it is or tripled for a rewarded video (the
/// coins fly to the counter first, then the money is added, the shop opens and the game saves),
/// and bonus money for another video in the shop.
/// </summary>
public sealed class UIVictory : Component
{
    public const int BonusMoney = 400;

    // Authored.
    internal UIText? _rewardText;
    internal UIText? _rewardButtonText;
    internal SceneObject? _continueButton;
    internal SceneObject? _doubleRewardButton;
    internal SceneObject? _bonusMoneysButton;
    internal SceneObject? _victoryUI;
    internal SceneObject? _shopUI;

    private MoneyClaimFX? _moneyFX;
    private Action<bool>? _finished;
    // The level's money is paid once, whichever button pays it.
    private bool _claimed;

    protected override void OnCreated()
    {
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelFinished.Subscribe(_finished = HandleLevelFinish);
        _moneyFX = Scenes.Find<MoneyClaimFX>(includeInactive: true);
    }

    protected override void OnDestroyed()
    {
        if (_finished != null) LevelManager.Instance?.OnLevelFinished.Unsubscribe(_finished);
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
        if (_claimed) return;
        _claimed = true;
        _doubleRewardButton?.SetActive(false);
        _continueButton?.SetActive(false);
        Pay(8, Moneys, toShop: true);
    }

    public void GetDoubleReward()
    {
        if (_claimed) return;
        _claimed = true;
        _doubleRewardButton?.SetActive(false);
        _continueButton?.SetActive(false);
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed) return; // the screen is gone (a completion that waited for a later video)
            Pay(15, 3 * Moneys, toShop: true);
        }, "triple_reward");
    }

    public void GetBonusMoney()
    {
        if (_bonusMoneysButton is { ActiveSelf: false }) return;
        _bonusMoneysButton?.SetActive(false);
        AdsManager.ShowRewarded(_ =>
        {
            if (IsDestroyed) return;
            Pay(10, BonusMoney, toShop: false);
        }, "shop_bonus");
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

    private void Continue()
    {
        _victoryUI?.SetActive(false);
        _shopUI?.SetActive(true);
    }
}
