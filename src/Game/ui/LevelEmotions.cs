using Engine;
using Game.Combat;
using Game.Core;
using Game.Enemies;
using Game.Level;

namespace Game.UI;

/// <summary>
/// Pop-ups that cheer the player on: a face (and its caption) for the first kill of the level and
/// a random one for every finished floor; scene reactions send their own through
/// <see cref="LevelEmotionsSender"/>. Gone when the level ends.
/// </summary>
public sealed class LevelEmotionsHandler : Component
{
    // Authored.
    internal UIImage? _target;
    internal List<Sprite> _emotions = new();
    internal Sprite? _firstBloodEmotions;
    internal UIText? _caption;
    internal Dictionary<Sprite, string> _captions = new();

    private UIAnimator? _animator;
    private bool _firstBlood;
    private Action? _floorFinished;
    private Action<bool>? _levelFinished;
    private Action<EntityStats>? _died;

    public Sprite? Shown => _target?.Sprite;

    protected override void OnCreated()
    {
        _animator = Get<UIAnimator>();
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed) return;
        level.OnLevelFinished.Subscribe(_levelFinished = HandleLevelFinished);
        _floorFinished = HandleFloorFinished;
        foreach (var floor in level.Floors)
            if (floor is FloorBehaviour f) f.OnExit.Subscribe(_floorFinished);
        _died = HandleFirstKill;
        foreach (var enemy in Scenes.FindAll<EnemyBehaviour>()) enemy.Stats.OnDied.Subscribe(_died);
    }

    public void TakeEmotion(Sprite sprite)
    {
        if (_target != null) _target.Sprite = sprite;
        if (_caption != null) _caption.Text = _captions.TryGetValue(sprite, out var text) ? text : "";
        _animator?.SetTrigger("Trigger");
    }

    private void HandleFloorFinished()
    {
        if (_emotions.Count == 0) return;
        TakeEmotion(_emotions[Rng.Range(0, _emotions.Count)]);
    }

    private void HandleFirstKill(EntityStats stats)
    {
        if (_firstBlood || _firstBloodEmotions == null) return;
        TakeEmotion(_firstBloodEmotions);
        _firstBlood = true;
    }

    private void HandleLevelFinished(bool result) => Object.SetActive(false);
}

/// <summary>Sends an emotion from a scene reaction; with <see cref="TriggerOnce"/> only the first time.</summary>
public sealed class LevelEmotionsSender : Component
{
    public bool TriggerOnce;

    private LevelEmotionsHandler? _handler;
    private bool _triggered;

    protected override void OnCreated() => _handler = Scenes.Find<LevelEmotionsHandler>(includeInactive: true);

    public void Send(Sprite sprite)
    {
        if (TriggerOnce && _triggered) return;
        _handler?.TakeEmotion(sprite);
        _triggered = true;
    }
}
