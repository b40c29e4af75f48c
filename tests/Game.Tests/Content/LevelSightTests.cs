using Engine;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Enemies;
using Game.Level;
using Game.Player;
using Game.Tests.Core;
using Xunit.Abstractions;
using Game.Bodies;
using Game.Stages;

namespace Game.Tests.Content;

/// <summary>
/// What the player sees of every shipped level, checked the way a player meets it: the player is
/// put along each floor's circle and along the glides between floors, the over-the-shoulder camera
/// (without damping, at its wide not-aiming view) looks as it does in play, and every guard whose
/// head, chest or hips the crosshair's ray could reach inside the crosshair's rectangle counts as
/// in clear view. A guard in clear view must be one that can be hurt: its spot has begun (and the
/// spot before it has run its course); and every guard must come into clear view somewhere in its
/// own spot, or the player would wait at the spot's end for a guard that can't be seen. Window
/// glass counts as seen through (the first shot breaks it); props, walls and other guards block. The camera
/// itself never enters the tower's stone.
/// </summary>
public sealed class LevelSightTests : IDisposable
{
    private const float Step = 0.005f;
    private readonly TestGame _game = new();
    private readonly ITestOutputHelper _out;
    private readonly GameContent _content;

    public LevelSightTests(ITestOutputHelper output)
    {
        _out = output;
        LoadingScene.Register();
        _content = GameContent.Load(ContentFiles.FindContentFolder());
        LevelScenes.Register(_content);
        Scenes.Load(LoadingScene.Name);
        Runtime.Tick(0.016f);
    }

    public void Dispose() => _game.Dispose();

    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var l in GameContent.Load(ContentFiles.FindContentFolder()).Catalogue.Levels) data.Add(l.Number);
        return data;
    }

    private sealed record Guard(EnemyBehaviour Enemy, int Floor, int Spot, float Start, float PreviousEnd, float End)
    {
        public float FirstSeen = float.NaN;
        public bool SeenInOwnSpot;
        public string? SeenTooEarly;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void EveryGuardInClearViewCanBeHurtAndTheCameraStaysOutOfTheStone(int number)
    {
        var entry = _content.Catalogue.Levels.Single(l => l.Number == number);
        Scenes.Load(entry.Name);
        for (int i = 0; i < 3; i++) Runtime.Tick(0.016f);

        var player = PlayerBehaviour.Instance!;
        player.Enabled = false; // the survey places it
        var aim = Scenes.Find<PlayerAimBehaviour>()!;
        var rig = CameraController.Instance!;
        var camera = rig.DefaultCamera!;
        ((FollowBody)camera.Body!).Damping = Vec3.Zero;
        ((LookAtAim)camera.Aim!).Damping = 0f;
        var zoom = camera.Object.Get<CameraZoomController>()!;
        zoom._zoomStart = zoom._zoomEnd;
        zoom._zoomSpeed = 1000f;
        camera.Object.Get<CameraAimController>()!._maxOffsetAngle = 0f;
        Camera.Main!.Object.Get<CameraBrain>()!.DefaultBlend = new CameraBlend(CameraBlendStyle.Cut, 0f);
        rig.SetCamera(camera);

        var floors = new List<FloorBehaviour>();
        for (var f = player.StartSpot!.NextSpot; f != null; f = f.NextSpot) floors.Add(f);
        var guards = new List<Guard>();
        for (int f = 0; f < floors.Count; f++)
        {
            var spots = floors[f] switch
            {
                CommonFloorBehaviour c => c.Spots.ToArray(),
                UnlimitedFloorBehaviour u => [u.Spot],
                _ => [],
            };
            float previousEnd = 0f;
            for (int s = 0; s < spots.Length; s++)
            {
                foreach (var target in spots[s].Enemies)
                    if (target.Enemy != null) guards.Add(new Guard(target.Enemy, f, s, spots[s].StartTime, previousEnd, spots[s].EndTime));
                previousEnd = spots[s].EndTime;
            }
        }

        var stone = new List<Collider>();
        var cameraInside = new List<string>();
        void Look(int floor, float time, string where, bool gliding)
        {
            Runtime.Tick(0.016f);
            var eye = Camera.Main!.Transform.Position;
            stone.Clear();
            if (Physics.OverlapSphere(eye, 0.2f, stone, 1 << Layers.Default) > 0) cameraInside.Add($"{where} ({stone[0].Object.Name})");
            foreach (var g in guards)
            {
                if (g.Floor < floor || g.Enemy.Stats.IsDead || !InClearView(g.Enemy, aim)) continue;
                bool own = g.Floor == floor && !gliding;
                if (own && float.IsNaN(g.FirstSeen)) g.FirstSeen = time;
                if (own && time >= g.Start && time <= g.End) g.SeenInOwnSpot = true;
                bool canBeHurt = g.Floor == floor && time >= g.Start && time >= g.PreviousEnd;
                if (!canBeHurt) g.SeenTooEarly ??= where;
            }
        }

        void Place(Vec3 position)
        {
            player.Transform.Position = position;
            var toAxis = new Vec3(-position.X, 0f, -position.Z);
            if (toAxis.LengthSquared() > 1e-6f) player.Transform.WorldRotation = Rotation.LookRotation(Vec3.Normalize(toAxis), Rotation.Up);
        }

        for (int f = 0; f < floors.Count; f++)
        {
            var floor = floors[f];
            float last = floor is CommonFloorBehaviour c && c.Spots.Count > 0 ? c.Spots[^1].EndTime : 1f;
            if (f > 0)
            {
                // The glide from the floor above, leaving it at the end of its last spot (where the
                // player waits while it is fought); the floor being entered counts its spots from
                // the path time the player left with.
                var above = floors[f - 1];
                float leave = above is CommonFloorBehaviour ca && ca.Spots.Count > 0 ? ca.Spots[^1].EndTime : 0f;
                float entering = floor.Path.GetTimeAtDistance(leave * above.Path.PathLength);
                for (float t = 0f; t <= 1f; t += 0.05f)
                {
                    Place(above.GetBlendPoint(above.Path, floor.Path, t, leave));
                    Look(f, t < 0.999f ? entering : 0f, $"gliding onto floor {f + 1} ({t:0.00})", gliding: t < 0.999f);
                }
            }
            for (float t = 0f; t <= last + 1e-4f; t += Step)
            {
                Place(floor.Path.GetPointAtTime(t));
                Look(f, t, $"floor {f + 1} at {t:0.000}", gliding: false);
            }
        }

        foreach (var g in guards)
            _out.WriteLine($"{entry.Name} floor {g.Floor + 1} spot {g.Spot + 1} ({g.Start:0.00}-{g.End:0.00}): first in clear view at "
                + $"{(float.IsNaN(g.FirstSeen) ? "never" : g.FirstSeen.ToString("0.000"))}{(g.SeenTooEarly != null ? $", seen unhurtable {g.SeenTooEarly}" : "")}");
        Assert.Empty(cameraInside);
        Assert.All(guards, g => Assert.True(g.SeenTooEarly == null,
            $"a guard of floor {g.Floor + 1} spot {g.Spot + 1} is in clear view {g.SeenTooEarly}, before it can be hurt (spot from {g.Start:0.000})"));
        Assert.All(guards, g => Assert.True(g.SeenInOwnSpot,
            $"a guard of floor {g.Floor + 1} spot {g.Spot + 1} never comes into clear view in its spot ({g.Start:0.00}-{g.End:0.00})"));
    }

    private static readonly string[] Aimed = [Bones.Head, Bones.Chest, Bones.Hips];

    // The crosshair, inside its rectangle, over one of the guard's aimed bones, with the ray
    // through it reaching that guard before any wall, prop or other guard.
    private static bool InClearView(EnemyBehaviour enemy, PlayerAimBehaviour aim)
    {
        var camera = Camera.Main!;
        foreach (var bone in Aimed)
        {
            var o = FindBone(enemy.Object, bone);
            if (o == null) continue;
            var screen = camera.WorldToScreenPoint(o.Transform.Position);
            if (screen.Z <= 0f) continue;
            var inside = aim.ClampPosition(screen);
            if (MathF.Abs(inside.X - screen.X) > 0.5f || MathF.Abs(inside.Y - screen.Y) > 0.5f) continue;
            var ray = camera.ScreenPointToRay(new Vec3(screen.X, screen.Y, 0f));
            Hits.Clear();
            Physics.RayCastAll(ray.Origin, ray.Direction, Hits, PlayerAimBehaviour.RayLength, aim.Shooting.ShootingMask);
            Hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            foreach (var hit in Hits)
            {
                // Window glass is seen through (the first shot breaks it); anything else stops the look.
                if (hit.Collider.Object.Get<Game.World.FragileObject>() != null) continue;
                if (IsPartOf(hit.Collider.Object, enemy.Object)) return true;
                break;
            }
        }
        return false;
    }

    private static readonly List<RayHit> Hits = new();

    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static SceneObject? FindBone(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (FindBone(child, name) is { } found) return found;
        return null;
    }
}
