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
}
