using Game.Core;
using Game.Sounds;
using Game.UI;

namespace Game.Content;

/// <summary>
/// What the game enters in the engine's registries before anything is built: its layers, its
/// sounds and its pictures. The program, the tests, the benches and the tools each call
/// <see cref="RegisterAll"/> once at start (again is a no-op). The data folder's name is the
/// program's own and set by it (a test or a tool that writes only where it says sets none).
/// Kept here, above the folders it names.
/// </summary>
public static class GameRegistrations
{
    public static void RegisterAll()
    {
        GameLayers.Register();
        SoundRecipes.Register();
        Sprites.Register();
    }
}
