using Game.Player;
using Engine;
using Game.Core;

namespace Game.Tests.Support;

/// <summary>A fresh game with a route level manager and a scripted pointer the test moves and presses.</summary>
public abstract class PointerRouteTest
{
    protected const float Dt = 0.1f;
    protected readonly ScriptedPointer _pointer = new();
    protected readonly LevelManager _level;

    protected PointerRouteTest()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Runtime.PointerSource = _pointer;
        _level = Route.Level();
    }

    /// <summary>A player on a common floor carrying a test pistol of <paramref name="spread"/>, one frame in.</summary>
    private protected static (PlayerAimBehaviour aim, TestWeapon weapon) AimingPlayer(Action<PlayerAimBehaviour>? setup = null, float spread = 0f)
    {
        var start = Route.Common(Vec3.Zero, 5f);
        TestWeapon weapon = null!;
        PlayerAimBehaviour aim = null!;
        Route.Player(start, parts: o => weapon = Route.Weapon(o, "pistol", spread), aim: a =>
        {
            a._weaponChanger._weapons.Add(weapon);
            setup?.Invoke(a);
            aim = a;
        });
        Runtime.Tick(Dt);
        return (aim, weapon);
    }
}
