using Engine;
using Game.Services;

namespace Sdk;

/// <summary>
/// The local social service: it initialises at once (its completion runs before
/// <see cref="Initialize"/> returns), counts the app's activations, and tells the game when its
/// own screens would hide the game (<see cref="SetGameShown"/>; nothing in the local service hides it).
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    private Action<bool>? _onVisibilityChanged;

    public bool IsInitialized { get; private set; }
    /// <summary>Set to make the start-up fail (the completion still runs).</summary>
    public bool FailInitialization { get; set; }
    public int Activations { get; private set; }
    public bool GameShown { get; private set; } = true;

    public void Initialize(Action onInitialized, Action<bool> onVisibilityChanged)
    {
        _onVisibilityChanged = onVisibilityChanged;
        IsInitialized = !FailInitialization;
        if (IsInitialized) Log.Info("Local social service ready");
        onInitialized();
    }

    public void ActivateApp() => Activations++;

    /// <summary>Reports the game hidden (false) or shown again (true) to the game.</summary>
    public void SetGameShown(bool shown)
    {
        GameShown = shown;
        _onVisibilityChanged?.Invoke(shown);
    }
}
