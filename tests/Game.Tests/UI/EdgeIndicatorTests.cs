using Engine;
using Game.Tests.Enemies;
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

/// <summary>The markers at the screen's edge for guards the player cannot see.</summary>
public sealed class EdgeIndicatorTests
{
    private static readonly Vec2 Screen720 = new(1280f, 720f);
    private const float Margin = 40f;

    public EdgeIndicatorTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
    }

    // The eye at the origin looking along +z, 46 degrees high, a 16:9 screen.
    private static ViewVolume View() =>
        new(Vec3.Zero, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, 46f, 16f / 9f, 0.1f, 400f);

    [Theory]
    [InlineData(0f, 0f, -10f, "bottom", -90f)] // straight behind
    [InlineData(0.5f, 1f, -10f, "bottom", -90f)] // behind, a little up and right: still the bottom
    [InlineData(-10f, 0f, 0f, "left", 180f)] // square to the left
    [InlineData(-6f, 0f, -8f, "left", 180f)] // behind on the left
    [InlineData(-8f, 0f, 4f, "left", 180f)] // ahead, past the left edge
    [InlineData(10f, 0f, 0f, "right", 0f)] // square to the right
    [InlineData(6f, 0f, -8f, "right", 0f)] // behind on the right
    [InlineData(8f, 0f, 4f, "right", 0f)] // ahead, past the right edge
    public void TheMarkerSitsOnTheEdgeOnTheGuardsSideAndPointsAtHim(float x, float y, float z, string edge, float angle)
    {
        Assert.True(EdgeIndicators.Place(View(), new Vec3(x, y, z), Screen720, Margin, out var at, out var pointing));
        switch (edge)
        {
            case "bottom": Assert.Equal(Margin, at.Y, 0.01f); break;
            case "left": Assert.Equal(Margin, at.X, 0.01f); break;
            case "right": Assert.Equal(Screen720.X - Margin, at.X, 0.01f); break;
        }
        Assert.InRange(at.X, Margin - 0.01f, Screen720.X - Margin + 0.01f);
        Assert.InRange(at.Y, Margin - 0.01f, Screen720.Y - Margin + 0.01f);
        float off = MathF.Abs(((pointing - angle) % 360f + 540f) % 360f - 180f);
        Assert.True(off < 30f, $"points at {pointing} degrees, expected about {angle}");
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(2f, -1f, 10f)]
    public void AGuardOnScreenHasNoMarker(float x, float y, float z) =>
        Assert.False(EdgeIndicators.Place(View(), new Vec3(x, y, z), Screen720, Margin, out _, out _));

    [Fact]
    public void AGuardWhoHasThePlayerShowsAMarkerOnlyWhileOffScreenWithHisAttackSign()
    {
        var fixture = new EnemyFixture(new Vec3(0f, 0f, 0f));
        var (enemy, _, _) = fixture.Enemy();
        enemy.Transform.Position = new Vec3(0f, 0f, 10f);
        var signObject = new SceneObject("Sign", active: false);
        var icon = signObject.Add(new EnemyWarningIcon
        {
            _enemy = enemy, _target = enemy.Transform, _offset = new Vec3(0f, 2f, 0f),
            _warning = new SceneObject("Warning", active: false), _preparingAttack = new SceneObject("Attack", active: false),
        });
        signObject.SetActive(true);
        var eye = new SceneObject("Eye");
        eye.Add(new Camera { FieldOfView = 46f });
        var hud = new SceneObject("HUD");
        var markers = EdgeIndicators.Build(hud, hud.Add(new Canvas()), [icon]);

        // Behind the camera, but not yet after the player: no marker.
        eye.Transform.WorldRotation = Rotation.Euler(0f, 180f, 0f);
        EnemyFixture.Run(0.1f);
        Assert.Equal(0, markers.Showing);

        enemy.SetTarget(fixture.Player);
        EnemyFixture.Run(0.1f);
        Assert.Equal(1, markers.Showing);
        icon.ShowAttackPreparing();
        EnemyFixture.Run(0.05f);
        var marker = hud.FindDescendant("Edge Marker")!;
        Assert.True(marker.FindDescendant("Attack")!.ActiveSelf);
        Assert.False(marker.FindDescendant("Warning")!.ActiveSelf);

        // Turned to face him: the marker goes.
        eye.Transform.WorldRotation = Rotation.Euler(0f, 0f, 0f);
        EnemyFixture.Run(0.1f);
        Assert.Equal(0, markers.Showing);
        Assert.False(marker.ActiveSelf);

        // Behind a window he is seen through it.
        var pane = new SceneObject("Pane", active: false);
        pane.Transform.Position = new Vec3(0f, 1f, 6f);
        pane.Add(new BoxCollider { Size = new Vec3(4f, 4f, 0.1f) });
        pane.Add(new FragileObject());
        pane.SetActive(true);
        EnemyFixture.Run(0.1f);
        Assert.Equal(0, markers.Showing);

        // In front of the camera but behind a wall: he can't be seen, so the marker is back.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vec3(0f, 1f, 5f);
        wall.Add(new BoxCollider { Size = new Vec3(4f, 4f, 0.3f) });
        EnemyFixture.Run(0.1f);
        Assert.Equal(1, markers.Showing);
    }

    [Fact]
    public void AWalledGuardInTheMiddleOfTheViewIsPointedAtFromTheNearestEdgeThatWay()
    {
        Assert.True(EdgeIndicators.Place(View(), new Vec3(1f, 0f, 10f), Screen720, Margin, out var at, out var angle, hidden: true));
        Assert.Equal(Screen720.X - Margin, at.X, 0.01f);
        Assert.Equal(0f, angle, 0.5f);
    }

    [Fact]
    public void GuardsTheSameWayGetMarkersThatDoNotCoverEachOther()
    {
        var fixture = new EnemyFixture(Vec3.Zero);
        var icons = new List<WarningIcon>();
        foreach (float z in new[] { 10f, 10.3f, 9.6f })
        {
            var (enemy, _, _) = fixture.Enemy();
            enemy.Transform.Position = new Vec3(-0.2f, 0f, z);
            enemy.SetTarget(fixture.Player);
            var o = new SceneObject("Sign", active: false);
            icons.Add(o.Add(new EnemyWarningIcon
            {
                _enemy = enemy, _target = enemy.Transform,
                _warning = new SceneObject("Warning", active: false), _preparingAttack = new SceneObject("Attack", active: false),
            }));
            o.SetActive(true);
        }
        var eye = new SceneObject("Eye");
        eye.Add(new Camera { FieldOfView = 46f });
        eye.Transform.WorldRotation = Rotation.Euler(0f, 180f, 0f);
        var hud = new SceneObject("HUD");
        var markers = EdgeIndicators.Build(hud, hud.Add(new Canvas()), icons);
        EnemyFixture.Run(0.1f);
        Assert.Equal(3, markers.Showing);
        var at = hud.GetAllInChildren<UIRect>().Where(r => r.Object.Name == "Edge Marker").Select(r => r.AnchoredPosition).ToList();
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(Vec2.Distance(at[i], at[j]) >= 50f, $"markers at {at[i]} and {at[j]}");
    }
}
