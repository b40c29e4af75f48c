namespace Game.Content.Data;

/// <summary>Everything read from content/: the weapons, the level catalogue and each level, checked as a whole.</summary>
public sealed class GameContent
{
    public required WeaponCatalogueDefinition Weapons { get; init; }
    public required LevelCatalogueDefinition Catalogue { get; init; }
    /// <summary>Levels by their catalogue number.</summary>
    public required IReadOnlyDictionary<int, LevelDefinition> Levels { get; init; }
    public required string Folder { get; init; }

    /// <summary>Reads and checks every content file under <paramref name="folder"/>; the first problem stops the load.</summary>
    public static GameContent Load(string folder)
    {
        var weapons = ContentFiles.ReadWeapons(ContentNode.Load(Path.Combine(folder, ContentFiles.WeaponsFile), "content/" + ContentFiles.WeaponsFile));
        var enemyIds = new HashSet<string>(weapons.EnemyWeapons.Select(w => w.Id), StringComparer.Ordinal);
        var catalogue = ContentFiles.ReadCatalogue(ContentNode.Load(Path.Combine(folder, ContentFiles.CatalogueFile), "content/" + ContentFiles.CatalogueFile));
        var levels = new Dictionary<int, LevelDefinition>();
        foreach (var entry in catalogue.Levels)
        {
            string shown = $"content/levels/{entry.File}";
            levels[entry.Number] = ContentFiles.ReadLevel(ContentNode.Load(Path.Combine(folder, "levels", entry.File), shown), enemyIds);
        }
        return new GameContent { Weapons = weapons, Catalogue = catalogue, Levels = levels, Folder = folder };
    }
}
