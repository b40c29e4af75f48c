using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// Frames per second over windows of 0.2 real seconds. The read-out shows while the settings say
/// so; F3 flips that setting.
/// </summary>
public sealed class UIDebug : Component
{
    // Authored.
    internal UIText? _fpsCounter;

    private Action<GameSettings>? _settingsHandler;

    protected override void OnCreated()
    {
        _settingsHandler = s => _fpsCounter?.Object.SetActive(s.ShowFps);
        _settingsHandler(SettingsStore.Current);
        SettingsStore.OnChanged.Subscribe(_settingsHandler);
    }

    protected override void OnDestroyed()
    {
        if (_settingsHandler != null) SettingsStore.OnChanged.Unsubscribe(_settingsHandler);
    }

    private readonly MyTimer _timer = new(0.2f, 0f, true);
    private float _timeAll;
    private int _framesCount;

    public int Shown { get; private set; }

    protected override void OnFrame()
    {
        if (Keyboard.Pressed(Key.F3)) SettingsStore.Change(static s => s.ShowFps = !s.ShowFps);
        float dt = Time.RealDelta;
        _timer.Tick(dt);
        _framesCount += 1;
        _timeAll += dt;
        if (!_timer.Finished) return;
        Shown = _timeAll > 0f ? MathUtil.RoundToInt(_framesCount / _timeAll) : 0;
        _fpsCounter?.SetNumber(Shown);
        _timer.Reset();
        _timeAll = 0f;
        _framesCount = 0;
    }
}
