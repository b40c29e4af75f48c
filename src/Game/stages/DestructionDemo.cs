using Engine;
using Game.Combat;
using Game.Data;
using Game.Level;
using Game.Player;
using Game.World;
using Game.Autoplay;
using Game.Content;

namespace Game.Stages;

/// <summary>
/// A look at the destruction: the first level played by the autoplay hand, which on the first
/// floor is pointed at a pane of the glass ring, then at the barrel beside the first guards (the
/// blast breaks the props around it, sets off the second barrel, kills the guards in range, slows
/// time and shakes the camera). Each step is written to the log with its frame number, so
/// screenshots can be taken at the right frames.
/// </summary>
public static class DestructionDemo
{
    public const string Name = "destruction";

    public static void Register(GameContent content)
    {
        var entry = content.Catalogue.Levels[0];
        var setup = new LevelSetup(content.Levels[entry.Number], LoadingScene.Catalogue.Levels[0], LoadingScene.Catalogue, content.Weapons,
            LoadingScene.Weapons);
        Scenes.Register(Name, scene =>
        {
            LevelBuilder.Autoplay = true;
            LevelBuilder.Build(scene, setup);
            new SceneObject("Destruction Director").Add<DestructionDirector>();
        });
    }
}

/// <summary>Points the autoplay hand at a pane of the first floor, then at its barrel; logs each step.</summary>
public sealed class DestructionDirector : Component
{
    private enum DemoStep { WaitForSpot, AimAtGlass, AimAtBarrel, AfterBlast, Done }

    private DemoStep _step;
    private float _since;
    private ExplousionBarrel? _barrel;
    private FragileObject? _pane;
    private readonly List<ExplousionBarrel> _barrels = new();
    private readonly List<FragileObject> _panes = new();

    protected override void OnFrame()
    {
        var pilot = Scenes.Find<AutoplayPilot>();
        var floor = Scenes.FindObject("Floor 1")?.Get<CommonFloorBehaviour>();
        if (pilot == null || floor == null) return;
        switch (_step)
        {
            case DemoStep.WaitForSpot:
                if (floor.CurrentSpot == null) return;
                if (_since == 0f) _since = Time.RealSinceStart;
                if (Time.RealSinceStart - _since < 0.3f) return;
                _pane = NearestPane();
                if (_pane == null) { _step = DemoStep.Done; return; }
                pilot.ForcedTarget = _pane.Transform;
                Log.Info($"destruction: aiming at a pane at frame {Time.FrameCount}");
                _step = DemoStep.AimAtGlass;
                break;
            case DemoStep.AimAtGlass:
                if (_pane!.Object.ActiveInHierarchy) return;
                Log.Info($"destruction: pane shattered at frame {Time.FrameCount}");
                _barrel = MostDeadly(_pane.Transform.Position.Y);
                if (_barrel == null) { _step = DemoStep.Done; return; }
                pilot.ForcedTarget = (_barrel.Object.FindDescendant("Drum") ?? _barrel.Object).Transform;
                Log.Info($"destruction: aiming at the barrel at frame {Time.FrameCount}");
                _step = DemoStep.AimAtBarrel;
                break;
            case DemoStep.AimAtBarrel:
                if (!_barrel!.Stats.IsDead) return;
                Log.Info($"destruction: barrel shot at frame {Time.FrameCount}");
                pilot.ForcedTarget = null;
                _since = Time.RealSinceStart;
                _step = DemoStep.AfterBlast;
                break;
            case DemoStep.AfterBlast:
                if (Time.FrameCount % 15 == 0)
                    Log.Info($"destruction: time scale {Time.Scale:0.00}, camera impulses {CameraShake.Instance?.Impulses.Count} at frame {Time.FrameCount}");
                if (Time.RealSinceStart - _since > 3f) _step = DemoStep.Done;
                break;
        }
    }

    // The barrel with the most guards in its reach on the storey of the pane at height paneY
    // (a barrel of another storey is out of the player's sight behind a slab).
    private ExplousionBarrel? MostDeadly(float paneY)
    {
        _barrels.Clear();
        Scenes.FindAll(_barrels);
        ExplousionBarrel? best = null;
        int most = -1;
        foreach (var b in _barrels)
        {
            if (MathF.Abs(b.Transform.Position.Y - paneY) > 2.5f) continue;
            int guards = 0;
            foreach (var e in b.ObjectsToKill) if (e is Enemies.EnemyBehaviour) guards++;
            if (guards > most) { most = guards; best = b; }
        }
        return best;
    }

    // The intact pane on screen nearest the player.
    private FragileObject? NearestPane()
    {
        _panes.Clear();
        Scenes.FindAll(_panes);
        var player = PlayerBehaviour.Instance;
        var camera = Camera.Main;
        if (player == null || camera == null) return null;
        FragileObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var pane in _panes)
        {
            if (pane.Stats == null || pane.Stats.IsImmortal) continue;
            var screen = camera.WorldToScreenPoint(pane.Transform.Position);
            if (screen.Z <= 0f || screen.X < Screen.Width * 0.2f || screen.X > Screen.Width * 0.8f) continue;
            float d = Vec3.Distance(pane.Transform.Position, player.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = pane; }
        }
        return best;
    }
}
