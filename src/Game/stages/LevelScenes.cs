using Engine;
using Game.Data;
using Game.Content;

namespace Game.Stages;

/// <summary>
/// The game's levels as scenes: the catalogue read from content/ becomes the level data chain
/// (each level naming the next, the last leading back to the first), the weapon file becomes the
/// weapon catalogue, and each level's scene is registered under its catalogue name.
/// </summary>
public static class LevelScenes
{
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="scene"/> is one of the registered level scenes.</summary>
    public static bool IsLevel(Scene scene) => Names.Contains(scene.Name);

    /// <summary>Hands the content to the loading scene (the one owner of the catalogue and weapons) and registers the level scenes.</summary>
    public static void Register(GameContent content)
    {
        LoadingScene.UseContent(content);
        var catalogue = LoadingScene.Catalogue;
        var weapons = LoadingScene.Weapons;
        var entries = content.Catalogue.Levels;
        var levels = catalogue.Levels;

        for (int i = 0; i < entries.Count; i++)
        {
            var setup = new LevelSetup(content.Levels[entries[i].Number], levels[i], catalogue, content.Weapons, weapons);
            Names.Add(levels[i].Scene);
            Scenes.Register(levels[i].Scene, scene => LevelBuilder.Build(scene, setup));
        }
    }
}
