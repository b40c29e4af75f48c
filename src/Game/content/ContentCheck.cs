using Engine;
using Game.Data;
using Game.Core;

namespace Game.Content;

/// <summary>
/// The level designer's check of a content folder: every rule the game checks when it loads
/// content, then each level that reads cleanly is built headless and runs one frame (an error
/// logged there, or a builder that throws, is a problem of that level's file). Every problem is
/// printed, one a line (file, place, what was expected), not only the first; files are named by
/// their path under the checked folder as it was given (so a copy being edited is named, not the
/// shipped "content/"). The game's own data
/// folder is never touched: the built levels keep their save in a temporary folder.
/// </summary>
public static class ContentCheck
{
    /// <summary>The exit code when a problem was found (the same as a game that stops on broken content).</summary>
    public const int ProblemsExitCode = 3;

    /// <summary>Checks <paramref name="folder"/> and prints the result to <paramref name="output"/>; 0 when all is well, else <see cref="ProblemsExitCode"/>.</summary>
    public static int Run(string folder, TextWriter output)
    {
        var problems = new ContentProblems();
        GameContent content;
        if (!Directory.Exists(folder))
        {
            problems.Add(folder, "", "a content folder (it is not there)");
            content = GameContent.Read(folder, new ContentProblems(), folder);
        }
        else content = GameContent.Read(folder, problems, folder);

        BuildLevels(content, folder, problems);
        foreach (var p in problems.All) output.WriteLine(p.Message);
        if (problems.Any)
        {
            output.WriteLine($"content check: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {folder}");
            return ProblemsExitCode;
        }
        output.WriteLine($"content ok: {content.Levels.Count} levels, {content.Weapons.Weapons.Count + content.Weapons.EnemyWeapons.Count} weapons");
        return 0;
    }

    // Builds each level that read cleanly and runs its first frame, when the catalogue and the
    // weapon file (which every level leans on) are clean themselves.
    private static void BuildLevels(GameContent content, string folder, ContentProblems problems)
    {
        var catalogueFile = GameContent.ShownName(folder, ContentFiles.CatalogueFile);
        var weaponsFile = GameContent.ShownName(folder, ContentFiles.WeaponsFile);
        if (problems.All.Any(p => p.File == catalogueFile || p.File == weaponsFile)) return;
        if (content.Catalogue.Levels.Count == 0 || content.Weapons.Weapons.Count == 0) return;

        // A fresh folder of a name nobody could guess, made by this process and open to its owner
        // only (0700): never one that is already there, nor a link planted to lead the saves elsewhere.
        string temp = MakePrivateFolder();
        bool console = Log.ToConsole;
        string dataFolder = DataFolder.Path;
        try
        {
            Log.ToConsole = false;
            DataFolder.Override(temp);
            var catalogue = DataAssets.BuildLevelCatalogue(content.Catalogue, "LevelDataStorage");
            var weapons = DataAssets.BuildWeaponCatalogue(content.Weapons, "WeaponDataStorage");
            for (int i = 0; i < content.Catalogue.Levels.Count; i++)
            {
                var entry = content.Catalogue.Levels[i];
                string file = GameContent.ShownName(folder, "levels/" + entry.File);
                if (!content.Levels.TryGetValue(entry.Number, out var level)) continue;
                if (problems.All.Any(p => p.File == file)) continue;
                var setup = new LevelSetup(level, catalogue.Levels[i], catalogue, content.Weapons, weapons);
                foreach (var error in BuildOneFrame(setup)) problems.Add(file, "", $"a level that builds and runs its first frame; {error}");
            }
        }
        finally
        {
            Runtime.Reset();
            GameManager.Reset();
            DataFolder.Override(dataFolder);
            Log.ToConsole = console;
            try { Directory.Delete(temp, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs with the temporary data folder's path each time one is made (tests look at it).</summary>
    internal static Action<string>? FolderMade;

    private static string MakePrivateFolder()
    {
        var dir = Directory.CreateTempSubdirectory("tower-breach-content-check-");
        FolderMade?.Invoke(dir.FullName);
        return dir.FullName;
    }

    private static List<string> BuildOneFrame(LevelSetup setup)
    {
        const string scene = "content-check";
        var errors = new List<string>();
        Runtime.Reset();
        GameManager.Reset();
        using var capture = Log.Capture();
        try
        {
            // As the loading scene does before any level: the game state, from a fresh save in the temporary folder.
            GameManager.Initialize();
            Scenes.Register(scene, s => LevelBuilder.Build(s, setup));
            Scenes.Load(scene);
            Runtime.Tick(Time.DefaultPhysicsStep);
        }
        catch (Exception e)
        {
            errors.Add($"building it failed: {e.GetType().Name}: {e.Message}");
        }
        foreach (var (lvl, message) in capture.Entries)
            if (lvl == LogLevel.Error) errors.Add($"it logged: {FirstLine(message)}");
        return errors;
    }

    private static string FirstLine(string s)
    {
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n];
    }
}
