using Game.Data;

namespace Editor.Documents;

/// <summary>
/// What the editor needs from the content folder besides the level it edits: the enemies'
/// weapons (a guard's weapon is one of them) and the level catalogue (a new level joins it; its
/// name must be free). Problems of these files are kept, never thrown: the editor opens anyway.
/// </summary>
public sealed class EditorContent
{
    public required string Folder { get; init; }
    public required WeaponCatalogueDefinition Weapons { get; init; }
    public required IReadOnlyList<string> EnemyWeaponIds { get; init; }
    /// <summary>The catalogue as written (null when it could not be read).</summary>
    public JsonObject? Catalogue { get; init; }
    public bool CatalogueEndsWithNewline { get; init; }
    public required IReadOnlyList<ContentProblem> Problems { get; init; }

    public const string CatalogueShownName = "content/" + ContentFiles.CatalogueFile;

    public string LevelsFolder => Path.Combine(Folder, "levels");
    public string CataloguePath => Path.Combine(Folder, ContentFiles.CatalogueFile);

    /// <summary>
    /// The content folder the editor writes to: the source tree's when the program runs from a
    /// build inside it (the copy beside a built program is replaced by the next build), else the
    /// one the game reads.
    /// </summary>
    public static string FindFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, ContentFiles.CatalogueFile)) && File.Exists(Path.Combine(d.FullName, "TowerBreach.sln"))) return c;
        }
        return ContentFiles.FindContentFolder();
    }

    public static EditorContent Read(string folder)
    {
        var problems = new ContentProblems();
        WeaponCatalogueDefinition weapons;
        try
        {
            var node = ContentNode.Load(Path.Combine(folder, ContentFiles.WeaponsFile), "content/" + ContentFiles.WeaponsFile, problems);
            weapons = node.IsReadable ? ContentFiles.ReadWeapons(node) : new WeaponCatalogueDefinition([], [], "");
        }
        catch (ContentException e)
        {
            problems.Add(e);
            weapons = new WeaponCatalogueDefinition([], [], "");
        }
        JsonObject? catalogue = null;
        bool newline = false;
        string? text = Engine.PlainFile.TryReadText(Path.Combine(folder, ContentFiles.CatalogueFile), ContentNode.MaxFileBytes, out string why);
        if (text == null) problems.Add(CatalogueShownName, "", $"expected a plain UTF-8 text file; can't be read ({why})");
        else
        {
            // The catalogue's own rules too: a level saved into a broken catalogue could not be played.
            try { ContentFiles.ReadCatalogue(ContentNode.Parse(CatalogueShownName, text, problems)); }
            catch (ContentException e) { problems.Add(e); }
            try
            {
                catalogue = JsonText.Parse(text) as JsonObject;
                newline = text.EndsWith('\n');
            }
            catch (JsonSyntaxException) { }
        }
        return new EditorContent
        {
            Folder = folder, Weapons = weapons, EnemyWeaponIds = weapons.EnemyWeapons.Select(w => w.Id).ToList(),
            Catalogue = catalogue, CatalogueEndsWithNewline = newline, Problems = problems.All.ToList(),
        };
    }

    /// <summary>The catalogue's entries as written: name, file, number (entries of another shape are left out).</summary>
    public IEnumerable<(string Name, string File, int Number)> Entries()
    {
        if (Catalogue?["levels"] is not JsonArray levels) yield break;
        foreach (var v in levels.Items)
            if (v is JsonObject o) yield return (o.Text("name"), o.Text("file"), (int)o.Number("number"));
    }
}
