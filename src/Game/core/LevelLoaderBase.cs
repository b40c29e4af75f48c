using System.Collections;
using Engine;
using Game.Persistence;
using Game.Stages;

namespace Game.Core;

/// <summary>
/// The loading scene's loader: sets the game state up, waits a quarter second, then loads the
/// scene of the level the player is due to play, showing the progress on a fill bar, and lets
/// it replace the loading scene once the load is past 0.8.
/// <see cref="LoadStartLevel"/> and <see cref="StartLevelLoader"/> are the same loader under
/// the two names scene data uses.
/// </summary>
public abstract class LevelLoaderBase : Component
{
    public const float StartDelay = 0.25f;
    public const float ActivationProgress = 0.8f;

    // Authored (scene data).
    internal LevelDataStorage _storage = null!;
    internal IFillBar? _bar;

    protected override void OnCreated()
    {
        GameManager.Initialize();
        StartRoutine(LoadNextLevel());
    }

    private IEnumerator LoadNextLevel()
    {
        yield return Wait.Seconds(StartDelay);

        var level = PickLevel();
        if (level == null) yield break;
        SceneLoad load;
        try
        {
            load = Scenes.LoadAsync(level.Scene);
        }
        catch (ArgumentException)
        {
            Log.Error($"Scene '{level.Scene}' of level {level.Number} is missing!");
            yield break;
        }
        load.AllowActivation = false;

        while (true)
        {
            if (load.IsDone) yield break;
            float progress = load.Progress;
            // Past 0.8 the bar goes straight to full: it never shows a value between 0.8 and 1.
            if (progress > ActivationProgress)
            {
                SetFill(1f);
                load.AllowActivation = true;
                yield break;
            }
            SetFill(progress);
            yield return null;
        }
    }

    /// <summary>
    /// The level numbered <see cref="LevelDataManager.CurrentLevelIndex"/>. A save from another
    /// version of the game may name a number this catalogue lacks: the player then goes on with
    /// the first level of the catalogue rather than being stuck on the loading screen.
    /// </summary>
    private LevelData? PickLevel()
    {
        if (_storage == null || _storage.LevelsCount == 0)
        {
            Log.Error("Level catalogue is missing or empty; nothing to load!");
            return null;
        }
        int number = GameManager.LevelDataManager.CurrentLevelIndex;
        var level = _storage.GetLevelByNumber(number);
        if (level != null) return level;
        var first = _storage.Levels[0];
        Log.Warning($"The catalogue has no level {number}; loading level {first.Number} instead");
        return first;
    }

    private void SetFill(float amount)
    {
        if (_bar != null) _bar.FillAmount = amount;
    }
}
