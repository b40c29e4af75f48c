using System.Collections;
using Engine;
using Game.Core;
using Game.Persistence;

namespace Game.Sounds;

/// <summary>Subscribes a component to the level's end, and lets go of it again.</summary>
internal static class LevelEnd
{
    public static void Subscribe(Action<bool> handler, string who)
    {
        var level = LevelManager.Instance;
        if (level != null && !level.IsDestroyed) level.OnLevelFinished.Subscribe(handler);
        else Log.Warning($"Level manager is missing for {who}!");
    }

    public static void Unsubscribe(Action<bool> handler) => LevelManager.Instance?.OnLevelFinished.Unsubscribe(handler);
}

/// <summary>The level's music: its own source plays the loop, and stops when the level ends either way.</summary>
public sealed class AudioBackgroundMusic : Component
{
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        LevelEnd.Subscribe(HandleLevelFinished, nameof(AudioBackgroundMusic));
    }

    protected override void OnDestroyed() => LevelEnd.Unsubscribe(HandleLevelFinished);

    private void HandleLevelFinished(bool result) => _source?.Stop();
}

/// <summary>The level's end: the victory jingle when it was completed, the defeat jingle when it failed.</summary>
public sealed class AudioLevelSounds : Component
{
    internal AudioClip? _victorySound;
    internal AudioClip? _loseSound;
    internal AudioSource? _source;

    protected override void OnCreated()
    {
        _source ??= Object.Get<AudioSource>();
        LevelEnd.Subscribe(HandleLevelFinished, nameof(AudioLevelSounds));
    }

    protected override void OnDestroyed() => LevelEnd.Unsubscribe(HandleLevelFinished);

    private void HandleLevelFinished(bool result)
    {
        if (_source == null) return;
        _source.Clip = result ? _victorySound : _loseSound;
        _source.Play();
    }
}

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
