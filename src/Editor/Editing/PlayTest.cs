using Game.Content;
using Game.Data;
using Game.Core;

namespace Editor.Editing;

/// <summary>
/// A play-test of the level as it stands in the editor (never the file on disk): its text read
/// by the content rules into a level definition, played by the game's own level builder under
/// its own scene name. The whole tower is built; the route starts at the selected floor through
/// the game's revive checkpoint (<see cref="Begin"/>), so play begins above that floor.
/// The level leads back to itself, so the victory screen's "next" plays it again.
/// </summary>
public static class PlayTest
{
    public const string SceneName = "editor-play-test";

    /// <summary>The setup of a play-test from <paramref name="fromFloor"/>; null with the reason when the level has problems.</summary>
    public static LevelSetup? Setup(LevelEditor editor, int fromFloor, out string reason)
    {
        if (editor.Problems.Count > 0)
        {
            reason = $"can't play: {editor.Problems.Count} problem{(editor.Problems.Count == 1 ? "" : "s")}, first {editor.Problems[0].Message}";
            return null;
        }
        LevelDefinition level;
        try
        {
            var node = ContentNode.Parse(editor.ShownName, editor.Document.Text);
            level = ContentFiles.ReadLevel(node, new HashSet<string>(editor.Content.EnemyWeaponIds, StringComparer.Ordinal));
        }
        catch (ContentException e)
        {
            reason = "can't play: " + e.Message;
            return null;
        }
        int from = Math.Clamp(fromFloor, 0, level.Floors.Count - 1);
        int number = editor.Content.Entries().Where(e => e.File == editor.FileName).Select(e => e.Number).FirstOrDefault(1);
        var catalogue = DataAssets.BuildLevelCatalogue(
            new LevelCatalogueDefinition([new CatalogueEntry(SceneName, editor.FileName, number, 100, number)]), "LevelDataStorage");
        var weapons = DataAssets.BuildWeaponCatalogue(editor.Content.Weapons, "WeaponDataStorage");
        reason = from == 0 ? "playing from the top floor" : $"playing from floor {from + 1}";
        return new LevelSetup(level, catalogue.Levels[0], catalogue, editor.Content.Weapons, weapons);
    }

    /// <summary>
    /// Readies the game state for a play-test from <paramref name="floor"/>: the route resumes
    /// there as after a revive, and below the top floor the start screen starts play at once (on
    /// the top floor it waits for a tap, as a level does). The checkpoint is never saved.
    /// </summary>
    public static void Begin(int floor)
    {
        GameManager.Initialize();
        GameManager.LevelDataManager.LastFloorIndex = Math.Max(0, floor);
    }

    /// <summary>Leaves no checkpoint behind when the editor comes back.</summary>
    public static void End()
    {
        if (!GameManager.Initialized) return;
        GameManager.LevelDataManager.LastFloorIndex = 0;
    }
}
