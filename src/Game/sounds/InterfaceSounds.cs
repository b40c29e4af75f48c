using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Sounds;

/// <summary>The interface's sounds: a click for every button pressed, a coin for money coming in.</summary>
public sealed class InterfaceSounds : Component
{
    internal AudioClip? _clickSound;
    internal AudioClip? _moneySound;
    internal AudioSource? _source;

    private InventoryDataManager? _inventory;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        UIButton.AnyClicked.Subscribe(HandleClick);
        StartRoutine(WaitingForInventory());
    }

    // The money signals belong to the game state, which may be set up after this scene starts.
    private IEnumerator WaitingForInventory()
    {
        while (!GameManager.Initialized) yield return null;
        _inventory = GameManager.InventoryDataManager;
        _inventory.OnMoneyAdded.Subscribe(HandleMoneyAdded);
    }

    protected override void OnDestroyed()
    {
        UIButton.AnyClicked.Unsubscribe(HandleClick);
        _inventory?.OnMoneyAdded.Unsubscribe(HandleMoneyAdded);
    }

    private void HandleClick(UIButton button) => _source?.PlayOneShot(_clickSound, 0.6f);

    private void HandleMoneyAdded() => _source?.PlayOneShot(_moneySound, 0.7f);
}
