using System.Collections;
using Engine;
using Game.Core;

namespace Game.Player;

/// <summary>
/// Chooses which of the level's three virtual cameras drives the view: the start camera until the
/// level starts, the default camera (over the player's shoulder) from the frame after the start,
/// and the death camera when the level is lost. A won level keeps the default camera.
/// </summary>
public sealed class CameraController : Component
{
    public const int SelectedPriority = 10;
    public const int IdlePriority = 0;

    public static CameraController? Instance { get; private set; }

    // Authored.
    internal VirtualCamera? _startCamera;
    internal VirtualCamera? _defaultCamera;
    internal VirtualCamera? _deathCamera;

    private VirtualCamera? _currentCamera;

    public VirtualCamera? CurrentCamera => _currentCamera;
    public VirtualCamera? StartCamera => _startCamera;
    public VirtualCamera? DefaultCamera => _defaultCamera;
    public VirtualCamera? DeathCamera => _deathCamera;

    protected override void OnCreated()
    {
        Instance = this;
        _currentCamera = _startCamera;
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed)
        {
            Log.Warning("CameraController: no level manager; the start camera stays.");
            return;
        }
        level.OnLevelFinished.Subscribe(SetDeathCamera);
        level.OnLevelStarted.Subscribe(HandleLevelStarted);
    }

    /// <summary>Selects <paramref name="camera"/>: the old one drops to priority 0 and is deactivated; the rig blends over.</summary>
    public void SetCamera(VirtualCamera? camera)
    {
        if (camera == null) return;
        if (_currentCamera != null && _currentCamera != camera)
        {
            _currentCamera.Priority = IdlePriority;
            _currentCamera.Object.SetActive(false);
        }
        camera.Priority = SelectedPriority;
        camera.Object.SetActive(true);
        _currentCamera = camera;
    }

    private void HandleLevelStarted()
    {
        if (Object.ActiveInHierarchy) StartRoutine(SwitchToDefault());
    }

    private IEnumerator SwitchToDefault()
    {
        yield return Wait.RealSeconds(0f); // resumes on a following frame
        SetCamera(_defaultCamera);
    }

    private void SetDeathCamera(bool result)
    {
        if (!result) SetCamera(_deathCamera);
    }
}
