namespace Game.Data;

/// <summary>Everything read from content/: the weapons, the level catalogue and each level, checked as a whole.</summary>
public sealed class GameContent
{
    public required WeaponCatalogueDefinition Weapons { get; init; }
    public required LevelCatalogueDefinition Catalogue { get; init; }
    /// <summary>Levels by their catalogue number.</summary>
    public required IReadOnlyDictionary<int, LevelDefinition> Levels { get; init; }
    public required string Folder { get; init; }

    /// <summary>Reads and checks every content file under <paramref name="folder"/>; the first problem found stops the game (thrown).</summary>
    public static GameContent Load(string folder)
    {
        var problems = new ContentProblems();
        var content = Read(folder, problems);
        problems.ThrowIfAny();
        return content;
    }

    /// <summary>
    /// Reads every content file under <paramref name="folder"/> and puts every problem found into
    /// <paramref name="problems"/> (none: the content is good). The result is only for playing when
    /// no problem was found; with problems it holds stand-in values. Problems name each file as
    /// <paramref name="shownAs"/> followed by its path inside the folder ("content/levels/level1.json"
    /// for the game's own folder; a check of another folder passes that folder's path).
    /// </summary>
    public static GameContent Read(string folder, ContentProblems problems, string shownAs = "content")
    {
        ContentNode Load(string relative) => LoadFile(folder, relative, shownAs, problems);
        var weapons = Guard(problems, () => ContentFiles.ReadWeapons(Load(ContentFiles.WeaponsFile)),
            new WeaponCatalogueDefinition([], [], ""));
        var enemyIds = new HashSet<string>(weapons.EnemyWeapons.Select(w => w.Id), StringComparer.Ordinal);
        var catalogue = Guard(problems, () => ContentFiles.ReadCatalogue(Load(ContentFiles.CatalogueFile)),
            new LevelCatalogueDefinition([]));
        var levels = new Dictionary<int, LevelDefinition>();
        // Level names are unique in any case, like the catalogue's (one file listed twice is one level).
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in catalogue.Levels)
        {
            // A file name the catalogue check refused is not opened.
            if (!ContentFiles.IsLevelFileName(entry.File) || levels.ContainsKey(entry.Number)) continue;
            var node = Load(Path.Combine("levels", entry.File));
            if (!node.IsReadable) continue;
            var level = Guard(problems, () => ContentFiles.ReadLevel(node, enemyIds), null);
            if (level == null) continue;
            levels[entry.Number] = level;
            if (level.Name.Length == 0) continue;
            if (names.TryGetValue(level.Name, out var other) && other != entry.File)
                Guard(problems, () => { node.Problem($"a level name not used by another level (\"{level.Name}\" is also the name in levels/{other})", "name"); return 0; }, 0);
            else names.TryAdd(level.Name, entry.File);
        }
        return new GameContent { Weapons = weapons, Catalogue = catalogue, Levels = levels, Folder = folder };
    }

    private static ContentNode LoadFile(string folder, string relative, string shownAs, ContentProblems problems) =>
        ContentNode.Load(Path.Combine(folder, relative), ShownName(shownAs, relative), problems);

    /// <summary>How problems name a content file: <paramref name="shownAs"/>, a slash, its path inside the folder.</summary>
    public static string ShownName(string shownAs, string relative) => shownAs.TrimEnd('/', '\\') + "/" + relative.Replace('\\', '/');

    // Reading code may still throw a problem rather than report it: it joins the list, and that file's reading ends there.
    private static T Guard<T>(ContentProblems problems, Func<T> read, T fallback)
    {
        try { return read(); }
        catch (ContentException e)
        {
            problems.Add(e);
            return fallback;
        }
    }
}
