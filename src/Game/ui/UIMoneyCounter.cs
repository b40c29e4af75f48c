using System.Collections;
using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// Shows the player's money and counts the shown number to every new value over 0.75 s of real
/// time, playing "Adding" or "Removing" while it counts and "ToIdle" at the end; a refused payment
/// plays "NEMoney" (a red shake). A count interrupted by another change goes on from the value shown.
/// </summary>
public sealed class UIMoneyCounter : Component
{
    public static int AddingParam { get; } = Animator.ParameterId("Adding");
    public static int RemovingParam { get; } = Animator.ParameterId("Removing");
    public static int ToIdleParam { get; } = Animator.ParameterId("ToIdle");

    // Authored.
    internal UIText? _moneyText;
    internal UIAnimator? _animator;

    private Routine? _routine;
    private int _targetAnimation;
    private int _moneys;
    private Action? _changes, _cancel, _adding, _removing;

    /// <summary>The value shown now.</summary>
    public int Shown => _moneys;
    public bool Counting => _routine is { IsRunning: true };

    protected override void OnCreated()
    {
        var inventory = GameManager.InventoryDataManager;
        inventory.OnMoneyValueChanged.Subscribe(_changes = HandleMoneyChanges);
        inventory.OnNotEnoughMoney.Subscribe(_cancel = HandlePuynamentCancle);
        inventory.OnMoneyAdded.Subscribe(_adding = HandleMoneyAdding);
        inventory.OnMoneyRemoved.Subscribe(_removing = HandleMoneyRemoving);
        _moneys = inventory.Money;
        _moneyText?.SetNumber(_moneys);
    }

    protected override void OnDestroyed()
    {
        if (!GameManager.Initialized || _changes == null) return;
        var inventory = GameManager.InventoryDataManager;
        inventory.OnMoneyValueChanged.Unsubscribe(_changes);
        inventory.OnNotEnoughMoney.Unsubscribe(_cancel!);
        inventory.OnMoneyAdded.Unsubscribe(_adding!);
        inventory.OnMoneyRemoved.Unsubscribe(_removing!);
    }

    private void HandleMoneyAdding() => _targetAnimation = AddingParam;
    private void HandleMoneyRemoving() => _targetAnimation = RemovingParam;
    private void HandlePuynamentCancle() => _animator?.SetTrigger("NEMoney");

    private void HandleMoneyChanges()
    {
        StopRoutine(_routine);
        // A counter on a hidden screen shows the new value at once; it counts when seen.
        if (!Object.ActiveInHierarchy)
        {
            _moneys = GameManager.InventoryDataManager.Money;
            _moneyText?.SetNumber(_moneys);
            return;
        }
        _routine = StartRoutine(AddingMoney());
    }

    private IEnumerator AddingMoney()
    {
        float current = _moneys;
        float target = GameManager.InventoryDataManager.Money;
        float speed = MathF.Abs((target - current) / 1.5f) * 2f;
        _animator?.SetTrigger(_targetAnimation);
        while (true)
        {
            if (current == target)
            {
                _animator?.SetTrigger(ToIdleParam);
                yield break;
            }
            current = MathUtil.MoveTowards(current, target, speed * Time.RealDelta);
            _moneys = MathUtil.RoundToInt(current);
            _moneyText?.SetNumber(_moneys);
            yield return null;
        }
    }
}
