using System.Collections;
using Engine;
using Game.Core;
using Game.Services;

namespace Game.UI;

/// <summary>
/// Shows and hides the screens of a level as it starts, pauses, resumes and ends, and runs the
/// restart and next-level buttons (each may show a due interstitial and goes on without waiting).
/// Esc and P pause and resume a running level on the desktop.
/// </summary>
public sealed class UILevelController : Component
{
    public readonly WiredEvent OnGamePaused = new();
    public readonly WiredEvent OnGameUnpaused = new();

    public static UILevelController? Instance { get; private set; }

    // Authored.
    internal Camera? _targetCamera;
    internal SceneObject? _startUI;
    internal SceneObject? _progressUI;
    internal SceneObject? _pauseUI;
    internal SceneObject? _loseUI;
    internal SceneObject? _victoryUI;
    internal SceneObject? _additionalUI;

    private Action? _started;
    private Action<bool>? _finished;
    private Wait.RealTimeSeconds? _victoryDelay;

    public Camera? UICamera => _targetCamera;
    public bool PauseShown => _pauseUI is { ActiveSelf: true };
    public SceneObject? StartUI => _startUI;
    public SceneObject? ProgressUI => _progressUI;
    public SceneObject? PauseUI => _pauseUI;
    public SceneObject? LoseUI => _loseUI;
    public SceneObject? VictoryUI => _victoryUI;
    public SceneObject? AdditionalUI => _additionalUI;

    protected override void OnCreated()
    {
        Instance = this;
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed)
        {
            Log.Error("UILevelController: the level manager is missing!");
            return;
        }
        level.OnLevelStarted.Subscribe(_started = HandleLevelStart);
        level.OnLevelFinished.Subscribe(_finished = HandleLevelFinish);
    }

    protected override void OnDestroyed()
    {
        var level = LevelManager.Instance;
        if (level != null && _started != null)
        {
            level.OnLevelStarted.Unsubscribe(_started);
            level.OnLevelFinished.Unsubscribe(_finished!);
        }
    }

    private void HandleLevelStart()
    {
        _startUI?.SetActive(false);
        _progressUI?.SetActive(true);
        _additionalUI?.SetActive(false);
    }

    private void HandleLevelFinish(bool result)
    {
        _progressUI?.SetActive(false);
        if (result && Object.ActiveInHierarchy) StartRoutine(ShowingVictory());
        _loseUI?.SetActive(!result);
        _additionalUI?.SetActive(true);
    }

    private IEnumerator ShowingVictory()
    {
        yield return _victoryDelay ??= Wait.RealSeconds(0.5f);
        _victoryUI?.SetActive(true);
    }

    public void Pause()
    {
        _pauseUI?.SetActive(true);
        _progressUI?.SetActive(false);
        LevelManager.Instance?.PauseGame();
        OnGamePaused.Invoke();
    }

    public void Resume()
    {
        _pauseUI?.SetActive(false);
        _progressUI?.SetActive(true);
        LevelManager.Instance?.ResumeGame();
        OnGameUnpaused.Invoke();
    }

    public void RestartLevel()
    {
        AdsManager.ShowInterstitial(static _ => { }, "restart");
        LevelManager.Instance?.RestartLevel();
    }

    public void LoadNextLevel()
    {
        AdsManager.ShowInterstitial(static _ => { }, "loading_next_level");
        LevelManager.Instance?.LoadNextLevel();
    }

    protected override void OnFrame()
    {
        if (!Keyboard.Pressed(Key.Escape) && !Keyboard.Pressed(Key.P)) return;
        // Over the settings, the quit question or the shop before the level, the keys go back to
        // where they were opened from, and no further.
        if (LevelUI.Instance is { } ui)
        {
            if (ui.SettingsOpen)
            {
                ui.CloseSettings();
                return;
            }
            if (ui.QuitPromptOpen)
            {
                ui.CloseQuitPrompt();
                return;
            }
            if (ui.ShopFromStartOpen)
            {
                ui.Victory.CloseShopFromStart();
                return;
            }
        }
        // The keys pause only a running level; on a screen before or after it they do nothing.
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed || !level.LevelStarted || level.LevelFinished) return;
        if (level.GamePaused) Resume();
        else Pause();
    }
}
