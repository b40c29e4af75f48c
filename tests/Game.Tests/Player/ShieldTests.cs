using Engine;
using Game.Player;
using Game.Tests.Support;

namespace Game.Tests.Player;

public class ShieldTests
{
    public ShieldTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Route.Level();
    }

    // Armour on top of the maximum, then hits of one size: the hit that takes the last armour
    // breaks the shield, whether it lands on the maximum, below it, or a float rounding under it.
    [Theory]
    [InlineData(5f, 1f, 1f, 1)]      // max + 1 taking 1: lands exactly on the maximum
    [InlineData(5f, 1f, 2f, 1)]      // max + 1 taking 2: ends below the maximum
    [InlineData(100f, 20f, 8f, 3)]   // 120 → 112 → 104 → 96: the third hit goes past the maximum
    [InlineData(5f, 0.9f, 0.3f, 3)]  // 5.9 less three 0.3s lands at 4.9999995, a rounding under 5
    public void TheShieldBreaksOnceOnTheHitThatTakesTheLastArmour(float max, float armour, float hit, int hitsToBreak)
    {
        var (player, shield, visual) = Shielded(max);
        int broken = 0;
        visual.OnShieldBroken.AddListener(() => broken++);
        Assert.False(shield.ActiveSelf);
        player.Stats.Heal(armour); // armour bought
        Assert.True(shield.ActiveSelf);
        for (int i = 1; i <= hitsToBreak; i++)
        {
            player.Stats.TakeDamage(null, hit);
            Assert.Equal(i == hitsToBreak ? 1 : 0, broken);
            Assert.Equal(i < hitsToBreak, shield.ActiveSelf);
        }
        player.Stats.TakeDamage(null, hit); // further hits below the maximum break nothing more
        Assert.Equal(1, broken);
        player.Stats.Heal(max + 1f - player.Stats.CurrentHealth); // armour again: shown again
        Assert.True(shield.ActiveSelf);
        player.Stats.TakeDamage(null, 2f); // that armour gone: hidden, but broken only once
        Assert.False(shield.ActiveSelf);
        Assert.Equal(1, broken);
    }

    [Fact]
    public void AHitOnAPlayerWithoutArmourBreaksNothing()
    {
        var (player, shield, visual) = Shielded();
        int broken = 0;
        visual.OnShieldBroken.AddListener(() => broken++);
        player.Stats.TakeDamage(null, 1f);
        Assert.Equal(0, broken);
        Assert.False(shield.ActiveSelf);
    }

    [Fact]
    public void HealingToExactlyTheMaximumAfterAHitBreaksAShieldNotYetBroken()
    {
        var (player, _, visual) = Shielded();
        int broken = 0;
        visual.OnShieldBroken.AddListener(() => broken++);
        player.Stats.Heal(0f); // at the maximum with no hit yet: nothing
        Assert.Equal(0, broken);
        player.Stats.TakeDamage(null, 2f);
        player.Stats.Heal(2f);
        Assert.Equal(1, broken);
    }

    private static (PlayerBehaviour player, SceneObject shield, PlayerShieldVisualizer visual) Shielded(float max = 5f)
    {
        var player = Route.Player(Route.Common(Vec3.Zero, 3f), health: max);
        var shield = new SceneObject("Shield", active: false, parent: player.Object);
        var o = new SceneObject("Shield Visual", active: false);
        var visual = o.Add(new PlayerShieldVisualizer { _shield = shield });
        o.SetActive(true);
        return (player, shield, visual);
    }
}
