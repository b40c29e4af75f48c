using Engine;

namespace Game.Core;

/// <summary>
/// Places the player's start floor above the floor the route continues with: the first floor,
/// or after a revive the checkpoint floor (<see cref="LevelDataManager.LastFloorIndex"/>).
/// Content builders create it after the level manager and the floors.
/// </summary>
public sealed class CheckpointSystem : Component
{
    /// <summary>Height of the start floor above the floor it leads to.</summary>
    public const float StartFloorHeight = 2.5f;

    // Authored: the head of the route, on which the player starts.
    internal ILevelFloor _startFloor = null!;

    protected override void OnCreated()
    {
        var level = LevelManager.Instance;
        if (level == null || level.IsDestroyed)
        {
            Log.Error("Level manager is missing for the checkpoint system!");
            return;
        }
        level.OnLevelFinished.Subscribe(HandleLevelFinishing);

        var floors = level.Floors;
        if (_startFloor == null || floors.Length == 0)
        {
            Log.Error("Start floor or level floors are missing for the checkpoint system!");
            return;
        }
        int index = GameManager.LevelDataManager.LastFloorIndex;
        // The checkpoint always comes from this scene's own floor list; anything else starts at the first floor.
        if (index < 0 || index >= floors.Length) index = 0;
        var floor = floors[index];
        _startFloor.NextFloor = floor;
        _startFloor.Transform.Position = floor.Transform.Position + new Vec3(0f, StartFloorHeight, 0f);
    }

    private void HandleLevelFinishing(bool result) => GameManager.LevelDataManager.LastFloorIndex = 0;

    protected override void OnDestroyed()
    {
        var level = LevelManager.Instance;
        level?.OnLevelFinished.Unsubscribe(HandleLevelFinishing);
    }
}
