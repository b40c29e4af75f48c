/*
 * Loads a real level from the game content, answers the minigun offer by video or by skipping, and
 * then checks on every frame that the camera is clear of geometry. WallAround does the checking
 * and names the obstacle, so a failure tells both the frame and the object. Ads, content and
 * GameManager must be set up before the scene loads.
 */
using Engine;
using Game.Content;
using Game.Core;
using Game.Data;
using Game.Player;
using Game.Services;
using Game.Stages;
using Game.Tests.Core;
using Game.UI;

namespace Game.Tests.Player;

/// <summary>The view as a level starts: the start camera's blend to the shoulder camera, after a video too.</summary>
public sealed class StartCameraTests : IDisposable
{
    private const float Dt = 0.016f;
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    // Solid walls and floors, and every box drawn (the city around the tower has no colliders).
    private static string? WallAround(Vec3 eye, Vec3 player)
    {
        // Returns null when the view is clear. The sphere keeps 0.3 units of room around the eye,
        // and the ray from the player catches a wall standing between the two.
        var found = new List<Collider>();
        Physics.OverlapSphere(eye, 0.3f, found, 1 << Layers.Default);
        if (found.Count > 0) return found[0].Object.Name;
        var to = eye - player;
        if (Physics.RayCast(player, to / to.Length(), out var hit, to.Length(), 1 << Layers.Default)) return "behind " + hit.Collider.Object.Name;
        foreach (var r in MeshRenderer.All)
        {
            if (r.Mesh.Shape != MeshShape.Cube) continue;
            // In the cube's local space its faces lie at ±0.5 whatever its size or rotation, so
            // this one test fits stretched and turned boxes too.
            var l = r.Transform.InverseTransformPoint(eye);
            if (MathF.Abs(l.X) < 0.5f && MathF.Abs(l.Y) < 0.5f && MathF.Abs(l.Z) < 0.5f) return "in " + r.Object.Name;
        }
        return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCameraStaysOutOfTheWallsAsALevelStartsAfterTheMinigunOffer(bool video)
    {
        // With no load delay, a 3 s video and closing 0.5 s later, the ad ends well inside the 10
        // s watched below.
        GameServices.Ads = new Sdk.LocalAdNetwork(new Sdk.LocalAdSettings { LoadDelay = 0f, VideoSeconds = 3f, AutoCloseAfter = 0.5f }, seed: 1);
        LevelScenes.Register(GameContent.Load(ContentFiles.FindContentFolder()));
        GameManager.Initialize();
        Scenes.Load("Level_2");
        for (int i = 0; i < 30; i++) Runtime.Tick(Dt);
        var ui = LevelUI.Instance!;
        Scenes.Find<UILevelStarter>()!.OnLevelStarted.Invoke();
        Runtime.Tick(Dt);
        Assert.True(ui.Start.MinigunOfferShown);

        (video ? ui.VideoMinigunButton : ui.SkipMinigunButton).Click();
        for (int i = 0; i < 10f / Dt; i++)
        {
            Runtime.Tick(Dt);
            var wall = WallAround(Camera.Main!.Transform.Position, PlayerBehaviour.Instance!.BodyPoint);
            Assert.True(wall == null, $"frame {i}: the camera is {wall}");
        }
        // Without this, a level stuck before its start would pass with a camera that never moved.
        Assert.True(LevelManager.Instance.LevelStarted);
    }
}
