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

    [Theory]
    [InlineData(1f, true, false)]    // max + 1 taking 1: lands exactly on the maximum, breaks
    [InlineData(2f, false, true)]    // max + 1 taking 2: ends below the maximum, stays shown, no break
    public void TheShieldBreaksOnTheHitThatLandsExactlyOnTheMaximum(float damage, bool breaks, bool stillShown)
    {
        var (player, shield, visual) = Shielded();
        int broken = 0;
        visual.OnShieldBroken.AddListener(() => broken++);
        Assert.False(shield.ActiveSelf);
        player.Stats.Heal(1f); // armour bought
        Assert.True(shield.ActiveSelf);
        player.Stats.TakeDamage(null, damage);
        Assert.Equal(breaks ? 1 : 0, broken);
        Assert.Equal(stillShown, shield.ActiveSelf);
        player.Stats.Heal(6f - player.Stats.CurrentHealth); // armour again: shown again
        Assert.True(shield.ActiveSelf);
        player.Stats.TakeDamage(null, 1f); // onto the maximum once more
        Assert.Equal(1, broken); // broken once at most: here the first time in the second case
        Assert.Equal(breaks, shield.ActiveSelf); // a broken shield shows again with new armour and never breaks twice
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

    private static (PlayerBehaviour player, SceneObject shield, PlayerShieldVisualizer visual) Shielded()
    {
        var player = Route.Player(Route.Common(Vec3.Zero, 3f), health: 5f);
        var shield = new SceneObject("Shield", active: false, parent: player.Object);
        var o = new SceneObject("Shield Visual", active: false);
        var visual = o.Add(new PlayerShieldVisualizer { _shield = shield });
        o.SetActive(true);
        return (player, shield, visual);
    }
}
