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
        var entries = content.Catalogue.Levels;
        var levels = new LevelData[entries.Count];
        var byNumber = new Dictionary<int, LevelData>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            levels[i] = new LevelData(e.Name, e.Name, e.Number, e.Reward);
            byNumber[e.Number] = levels[i];
        }
        for (int i = 0; i < entries.Count; i++) levels[i].SetNextLevel(byNumber[entries[i].Next]);
        Catalogue = new LevelDataStorage("LevelDataStorage", levels);
        Weapons = new WeaponDataStorage("WeaponDataStorage", content.Weapons.Weapons.Select(Armory.Data));
        var startWeapon = Weapons.GetWeaponById(content.Weapons.StartWeapon)!;
        LoadingScene.UseCatalogue(Catalogue, startWeapon);

        for (int i = 0; i < entries.Count; i++)
        {
            var setup = new LevelSetup(content.Levels[entries[i].Number], levels[i], Catalogue, content.Weapons, Weapons);
            Scenes.Register(entries[i].Name, scene => LevelBuilder.Build(scene, setup));
        }
    }
}
