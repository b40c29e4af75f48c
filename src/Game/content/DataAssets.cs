using Game.Data;
using Game.Core;
using Game.Persistence;

namespace Game.Content;

/// <summary>
/// Turns what the content files say into the game's data assets: the level catalogue (one
/// <see cref="LevelData"/> per entry, its chain closed by the entries' "next" numbers) and the
/// weapon records.
/// </summary>
public static class DataAssets
{
    /// <summary>
    /// The scene that plays a catalogue entry: level scenes are registered under the entry's
    /// name ("Level_1"), which is also what `--scene` takes.
    /// </summary>
    public static string SceneName(CatalogueEntry entry) => entry.Name;

    /// <summary>The catalogue in file order; each level leads to the entry its "next" names.</summary>
    public static LevelDataStorage BuildLevelCatalogue(LevelCatalogueDefinition catalogue, string assetName = "Levels")
    {
        var byNumber = new Dictionary<int, LevelData>();
        var levels = new List<LevelData>(catalogue.Levels.Count);
        foreach (var e in catalogue.Levels)
        {
            var level = new LevelData(e.Name, SceneName(e), e.Number, e.Reward);
            levels.Add(level);
            byNumber.TryAdd(e.Number, level);
        }
        // The catalogue file was checked on load: every "next" is the number of one of its levels.
        for (int i = 0; i < levels.Count; i++) levels[i].SetNextLevel(byNumber[catalogue.Levels[i].Next]);
        return new LevelDataStorage(assetName, levels);
    }

    public static WeaponData BuildWeapon(WeaponDefinition w) =>
        new(w.Id, w.Name, w.Damage, w.FireRate, w.Spread, w.IsBonusWeapon, w.Price, w.Stars, w.Icon);

    /// <summary>The player's weapons in shop order (the enemies' weapons are not for sale and stay out).</summary>
    public static WeaponDataStorage BuildWeaponCatalogue(WeaponCatalogueDefinition weapons, string assetName = "Weapons") =>
        new(assetName, weapons.Weapons.Select(BuildWeapon));
}
