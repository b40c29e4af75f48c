using Engine;
using Game.Content.Data;
using Game.Core;
using Game.Persistence;

namespace Game.Content;

/// <summary>
/// The game's levels as scenes: the catalogue read from content/ becomes the level data chain
/// (each level naming the next, the last leading back to the first), the weapon file becomes the
/// weapon catalogue, and each level's scene is registered under its catalogue name.
/// </summary>
public static class LevelScenes
{
    public static LevelDataStorage? Catalogue { get; private set; }
    public static WeaponDataStorage? Weapons { get; private set; }
    public static GameContent? Content { get; private set; }

    public static void Register(GameContent content)
    {
        Content = content;
        LoadingScene.UseContent(content);
        Catalogue = LoadingScene.Catalogue;
        Weapons = LoadingScene.Weapons;
        var entries = content.Catalogue.Levels;
        var levels = Catalogue.Levels;

        for (int i = 0; i < entries.Count; i++)
        {
            var setup = new LevelSetup(content.Levels[entries[i].Number], levels[i], Catalogue, content.Weapons, Weapons);
            Scenes.Register(levels[i].Scene, scene => LevelBuilder.Build(scene, setup));
        }
    }
}
