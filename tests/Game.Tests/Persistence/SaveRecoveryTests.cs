/*
 * Checks what a start makes of the files an interrupted save leaves behind, and which failures
 * reach the player through Notices.Pending. Tests open a TestGame, plant a save, a leftover temp
 * file or both from SaveWith, and run GameManager.Initialize; where age decides, they set the
 * write times first. Others fill a save nearly up to FileManager.MaxFileBytes, play levels through
 * TestLevels, or make moves and replacements throw through the static FileManager hooks. The
 * results are then read from the managers, the files and the notices.
 */
using System.Text;
using Engine;
using Game.Core;
using Game.Persistence;
using Game.Tests.Core;

namespace Game.Tests.Persistence;

/// <summary>A save cut short, a save near the size the game reads, loop numbers at their end, and progress that can't be kept told to the player.</summary>
public class SaveRecoveryTests
{
    /// <summary>
    /// Joins the text by hand without escaping: name must need no JSON escapes, and starts takes
    /// finished entries without the surrounding brackets.
    /// </summary>
    private static string SaveWith(int money, int loop = 0, int current = 1, string starts = "", string name = "Player#4242") =>
        "{\"LevelData\":{\"LevelStarts\":[" + starts + "],\"CurrentLevelIndex\":" + current + ",\"LevelLoopNumber\":" + loop + "}," +
        "\"InventoryData\":{\"SelectedWeaponID\":\"\",\"Money\":" + money + ",\"Weapons\":[]}," +
        "\"UserData\":{\"Name\":\"" + name + "\",\"UseMusic\":true,\"UseSoundFX\":true,\"TutorialCleared\":false}}";

    /// <summary>
    /// Takes the file name from SaveDataManager, so planted leftovers follow if that name changes.
    /// </summary>
    private static string TempPath(TestGame game) => Path.Combine(game.DataDir, SaveDataManager.TempFileName);

    /// <summary>
    /// Each row has a label, an action that plants the leftover, and the money expected after the
    /// start: 200 if the leftover was taken, 100 if the save beside it stayed. The first 90
    /// characters of SaveWith(200) end right after the InventoryData key and its colon. The last
    /// row shows that a link is refused even when its target would qualify; /dev/zero has no end,
    /// so reading it through would not finish.
    /// </summary>
    public static TheoryData<string, Action<string>, int> Leftovers => new()
    {
        // The kill came between the flushed text and the rename: the newer whole save is taken.
        { "whole and newer", path => File.WriteAllText(path, SaveWith(200)), 200 },
        { "cut off", path => File.WriteAllText(path, SaveWith(200)[..90]), 100 },
        { "whole but older than the save", path => { File.WriteAllText(path, SaveWith(200)); File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1)); }, 100 },
        { "a link to a device", path => File.CreateSymbolicLink(path, "/dev/zero"), 100 },
        { "a link to a whole newer save", path => { File.WriteAllText(path + ".elsewhere", SaveWith(200)); File.CreateSymbolicLink(path, path + ".elsewhere"); }, 100 },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void ALeftoverTempSaveIsTakenOnlyWhenWholeAndNewerAndIsGoneAfterTheStart(string what, Action<string> plant, int money)
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, SaveWith(100));
        // One minute back makes a leftover written now the newer file, while the row that goes
        // back an hour is older than the save.
        File.SetLastWriteTimeUtc(game.SavePath, DateTime.UtcNow.AddMinutes(-1));
        plant(TempPath(game));

        GameManager.Initialize();

        Assert.True(money == GameManager.InventoryDataManager.Money, what);
        Assert.Contains($"\"Money\":{money},", game.ReadSave());
        // LinkTarget looks at the entry itself, so a link left in place is noticed whatever
        // File.Exists makes of its target.
        Assert.False(File.Exists(TempPath(game)) || new FileInfo(TempPath(game)).LinkTarget != null, what);
        Assert.False(File.Exists(game.BadPath));
    }

    [Fact]
    public void AWholeLeftoverWithNoSaveBesideItIsTheSave()
    {
        using var game = new TestGame();
        // With no save there is no age to compare, so being whole is enough. Level 4 and money 300
        // differ from the defaults 1 and 0.
        File.WriteAllText(TempPath(game), SaveWith(300, current: 4));

        GameManager.Initialize();

        Assert.Equal((4, 300), (GameManager.LevelDataManager.CurrentLevelIndex, GameManager.InventoryDataManager.Money));
        Assert.False(File.Exists(TempPath(game)));
    }

    [Fact]
    public void ABrokenSaveANewerLeftoverReplacesIsKeptAsideWithoutTellingOfALoss()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, "not a save");
        File.SetLastWriteTimeUtc(game.SavePath, DateTime.UtcNow.AddMinutes(-1));
        File.WriteAllText(TempPath(game), SaveWith(300));

        GameManager.Initialize();

        Assert.Equal(300, GameManager.InventoryDataManager.Money);
        Assert.Equal("not a save", File.ReadAllText(game.BadPath));
        // The broken file is still kept, but the newer leftover supplied the progress, so there is
        // no loss to report. Without such a leftover, the same situation gives one notice.
        Assert.Empty(Notices.Pending);
    }

    /// <summary>
    /// Gives entries for levels from up to from + count - 1, each started once, joined by commas to
    /// fit between the brackets in SaveWith. Starts(1, 2) covers levels 1 and 2.
    /// </summary>
    private static string Starts(int from, int count) =>
        string.Join(",", Enumerable.Range(from, count).Select(n => $"{{\"LevelNumber\":{n},\"StartsCount\":1}}"));

    [Fact]
    public void ASaveAtItsSizeLimitStaysReadableWhenTheGameAddsToIt()
    {
        using var game = new TestGame();
        // Just under the cap: the game reads it, and one more level start would take it over.
        string text = SaveWith(500, loop: 3, starts: Starts(1, 26_000));
        // The first text only measures the size. Swapping the 11 characters of the default name
        // for 7 plus the padding gives a file 14 bytes under the cap. The entry for level 99,999
        // takes 38 bytes with its comma, so it would end 24 bytes over.
        text = SaveWith(500, loop: 3, starts: Starts(1, 26_000), name: "Player#" + new string('x', (int)FileManager.MaxFileBytes - Encoding.UTF8.GetByteCount(text) - 10));
        File.WriteAllText(game.SavePath, text);

        GameManager.Initialize();
        Assert.Equal(500, GameManager.InventoryDataManager.Money);
        GameManager.LevelDataManager.AddLevelStartCount(99_999);
        GameManager.SaveAllData();

        var written = File.ReadAllBytes(game.SavePath);
        Assert.InRange(written.LongLength, 1, FileManager.MaxFileBytes);
        game.FreshProcess();
        GameManager.Initialize();
        var level = GameManager.LevelDataManager;
        // Room was made by dropping start counts from the beginning of the list: level 1 is gone,
        // while level 26,000, the new entry and the money remain.
        Assert.Equal((500, 1, 1, 0), (GameManager.InventoryDataManager.Money, level.GetLevelStartCount(99_999), level.GetLevelStartCount(26_000), level.GetLevelStartCount(1)));
        Assert.False(File.Exists(game.BadPath));
    }

    [Fact]
    public void ASaveThatCantBeFittedIsNotWrittenAndThePlayerIsToldOnce()
    {
        using var game = new TestGame();
        string text = SaveWith(500);
        // All characters are ASCII, so Length equals the byte count, and the file comes to 31
        // bytes under the cap. The 100 letters added later exceed it by 69, and there are no start
        // counts to drop.
        File.WriteAllText(game.SavePath, SaveWith(500, name: new string('x', (int)FileManager.MaxFileBytes - text.Length - 20)));
        GameManager.Initialize();
        string before = game.ReadSave();

        GameManager.UserDataManager.Name += new string('y', 100);
        GameManager.SaveAllData();
        GameManager.SaveAllData();

        Assert.Equal(before, game.ReadSave());
        Assert.Single(Notices.Pending, n => n.Contains("can't be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoopNumberAtTheTopOfItsRangeStaysThereAndTheLevelNumberStaysPositive()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, SaveWith(0, loop: int.MaxValue, current: 10));
        GameManager.Initialize();
        // The value in the file is above the limit and is lowered on loading; the save is not
        // treated as broken.
        Assert.Equal(LevelDataManager.MaxLoopNumber, GameManager.LevelDataManager.LevelLoopNumber);
        var levels = new TestLevels(10);

        var manager = levels.Open(10);
        manager.StartLevel();
        manager.ComplateLevel();

        // Level number is index plus level count times loop. The 10L makes the expected product a
        // long, so it cannot wrap around in the test itself.
        Assert.Equal(10 + 10L * LevelDataManager.MaxLoopNumber, manager.LevelNumber);
        // Finishing the last of ten levels returns to index 1 and would raise the loop number,
        // which stays at its limit.
        Assert.Equal((1, LevelDataManager.MaxLoopNumber), (GameManager.LevelDataManager.CurrentLevelIndex, GameManager.LevelDataManager.LevelLoopNumber));
        Assert.Contains($"\"LevelLoopNumber\":{LevelDataManager.MaxLoopNumber}}}", game.ReadSave());
        Assert.Contains($"level_number={manager.LevelNumber}", string.Join(" ", game.Analytics.Events.Select(e => RecordingAnalytics.Describe(e.Parameters))));
    }

    [Fact]
    public void StartCountsOfLoopsLongPastLeaveTheSaveButThePreviousLoopsStay()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var levels = new TestLevels(3);
        for (int played = 0; played < 3 * 4; played++)
        {
            // Completing a level moves CurrentLevelIndex on, so the rounds go 1, 2, 3, 1 and so
            // forth. Starts are counted under index + 3 × loop: index 1 in the third round, loop
            // 2, counts as 7.
            var manager = levels.Open(GameManager.LevelDataManager.CurrentLevelIndex);
            manager.StartLevel();
            manager.ComplateLevel();
        }

        // Four loops of three levels played: numbers 1..12; the last loop (10..12) and the one before (7..9) are kept.
        var level = GameManager.LevelDataManager;
        // 6 and 7 lie on either side of the cut, 1 and 12 at the far ends.
        Assert.Equal(new[] { 0, 0, 1, 1 }, new[] { 1, 6, 7, 12 }.Select(level.GetLevelStartCount));
        Assert.DoesNotContain("\"LevelNumber\":6,", game.ReadSave());
    }

    [Fact]
    public void SavesThatFailAreToldOnceInWordsAndTheGameGoesOn()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        FileManager.BeforeReplace = _ => throw new IOException("No space left on device");

        for (int i = 0; i < 12; i++)
        {
            GameManager.InventoryDataManager.AddMoney(10);
            GameManager.SaveAllData();
        }

        // Twelve failed saves give one notice, which must carry both the error's own text and the
        // folder concerned.
        var notice = Assert.Single(Notices.Pending);
        Assert.Contains("No space left on device", notice);
        Assert.Contains(game.DataDir, notice);
        // 12 × 10: failed saves take nothing from the progress held in memory.
        Assert.Equal(120, GameManager.InventoryDataManager.Money);
    }

    [Fact]
    public void ABrokenSaveKeptAsideIsToldWithWhereItWasKept()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, "{\"LevelData\":");

        GameManager.Initialize();

        var notice = Assert.Single(Notices.Pending);
        Assert.Contains(game.BadPath, notice);
        // The notice also names the level the player goes on from, which is the default index 1.
        Assert.Contains("level 1", notice);
    }

    [Fact]
    public void ABrokenSaveThatCantGoAsideIsNeverWrittenOver()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, "{\"LevelData\":");
        // Moves refused, writes allowed: the defaults would replace the only copy.
        FileManager.BeforeMove = _ => throw new IOException("refused");

        GameManager.Initialize();
        // A later save with real progress must be refused as well, not just the defaults written
        // during the start.
        GameManager.InventoryDataManager.AddMoney(5);
        GameManager.SaveAllData();

        Assert.Equal("{\"LevelData\":", game.ReadSave());
        Assert.Contains(Notices.Pending, n => n.Contains("could not be moved aside", StringComparison.Ordinal));
    }
}
