using System.Text.RegularExpressions;
using Engine;
using Game.Core;
using Game.Persistence;
using Game.Tests.Core;

namespace Game.Tests.Persistence;

public class SaveFileTests
{
    private static readonly Regex DefaultFile = new(
        "^\\{\"LevelData\":\\{\"LevelStarts\":\\[\\],\"CurrentLevelIndex\":1,\"LevelLoopNumber\":0\\}," +
        "\"InventoryData\":\\{\"SelectedWeaponID\":\"\",\"Money\":0,\"Weapons\":\\[\\]\\}," +
        "\"UserData\":\\{\"Name\":\"Player#[1-9][0-9]{3}\",\"UseMusic\":true,\"UseSoundFX\":true,\"TutorialCleared\":false\\}\\}$");

    private static readonly WeaponData Pistol = new("pistol", "Pistol");

    private static void RunInitializer(WeaponData startWeapon)
    {
        var o = new SceneObject("Initializer", active: false);
        o.Add<GameManagerInitializer>(c => c._startWeapon = startWeapon);
        o.SetActive(true);
    }

    [Fact]
    public void FirstLaunchWritesTheDefaultsInKeyOrderAndGrantsTheStartWeaponInMemoryOnly()
    {
        using var game = new TestGame();
        using var log = Log.Capture();

        RunInitializer(Pistol);

        Assert.Matches(DefaultFile, game.ReadSave());
        Assert.Contains("Save successful", log.Messages);
        var inventory = GameManager.InventoryDataManager;
        Assert.True(inventory.GetWeaponData("pistol").Bought);
        Assert.Equal("pistol", inventory.SelectedWeaponID);
        Assert.Equal(1, GameManager.LevelDataManager.CurrentLevelIndex);
        Assert.True(GameManager.UserDataManager.UseMusic);
        Assert.False(GameManager.UserDataManager.TutorialCleared);
    }

    [Fact]
    public void TwoEmptyLaunchesInARowLeaveTheDefaultFileWithOneName()
    {
        using var game = new TestGame();
        RunInitializer(Pistol);
        string first = game.ReadSave();

        game.FreshProcess();
        RunInitializer(Pistol);

        Assert.Matches(DefaultFile, game.ReadSave());
        Assert.Equal(first, game.ReadSave());
    }

    [Fact]
    public void EverythingSavedComesBackInAFreshProcessButTheCheckpointAndOfferCounter()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var level = GameManager.LevelDataManager;
        level.CurrentLevelIndex = 4;
        level.LevelLoopNumber = 2;
        level.AddLevelStartCount(13);
        level.AddLevelStartCount(3);
        level.AddLevelStartCount(13);
        level.LastFloorIndex = 2;
        var inventory = GameManager.InventoryDataManager;
        inventory.AddMoney(345);
        inventory.SetWeaponData("rifle", true);
        inventory.SetWeaponData("minigun", false);
        inventory.SetWeaponData("pistol", true);
        inventory.SelectedWeaponID = "rifle";
        var user = GameManager.UserDataManager;
        user.Name = "Ann \"Ace\" Ørsted+<1>";
        user.UseMusic = false;
        user.TutorialCleared = true;
        user.OfferNumber = 5;
        GameManager.SaveAllData();
        string saved = game.ReadSave();

        game.FreshProcess();
        GameManager.Initialize();

        level = GameManager.LevelDataManager;
        inventory = GameManager.InventoryDataManager;
        user = GameManager.UserDataManager;
        Assert.Equal((4, 2, 0), (level.CurrentLevelIndex, level.LevelLoopNumber, level.LastFloorIndex));
        Assert.Equal((2, 1, 0), (level.GetLevelStartCount(13), level.GetLevelStartCount(3), level.GetLevelStartCount(5)));
        Assert.Equal((345, "rifle"), (inventory.Money, inventory.SelectedWeaponID));
        Assert.True(inventory.GetWeaponData("rifle").Bought);
        Assert.False(inventory.GetWeaponData("minigun").Bought);
        Assert.Equal(("Ann \"Ace\" Ørsted+<1>", false, true, true, 0), (user.Name, user.UseMusic, user.UseSoundFX, user.TutorialCleared, user.OfferNumber));
        // The map orders survive too: saving again writes the same text.
        GameManager.SaveAllData();
        Assert.Equal(saved, game.ReadSave());
        Assert.Contains("{\"LevelNumber\":13,\"StartsCount\":2},{\"LevelNumber\":3,\"StartsCount\":1}", saved);
        Assert.Contains("[{\"ID\":\"rifle\",\"Bought\":true},{\"ID\":\"minigun\",\"Bought\":false},{\"ID\":\"pistol\",\"Bought\":true}]", saved);
    }

    [Fact]
    public void ASaveThatSelectsAWeaponKeepsItSelectedAndTheStartWeaponIsStillOwned()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath,
            "{\"LevelData\":{\"LevelStarts\":[],\"CurrentLevelIndex\":2,\"LevelLoopNumber\":0}," +
            "\"InventoryData\":{\"SelectedWeaponID\":\"rifle\",\"Money\":10,\"Weapons\":[{\"ID\":\"rifle\",\"Bought\":true}]}," +
            "\"UserData\":{\"Name\":\"Player#1111\",\"UseMusic\":true,\"UseSoundFX\":false,\"TutorialCleared\":false}}");

        RunInitializer(Pistol);

        var inventory = GameManager.InventoryDataManager;
        Assert.Equal("rifle", inventory.SelectedWeaponID);
        Assert.True(inventory.GetWeaponData("pistol").Bought);
        Assert.Equal(2, GameManager.LevelDataManager.CurrentLevelIndex);
        Assert.False(GameManager.UserDataManager.UseSoundFX);
    }

    [Fact]
    public void SettingUpTwiceChangesNothingAndALateInitializerGrantsNothing()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var inventory = GameManager.InventoryDataManager;
        inventory.AddMoney(7);

        GameManager.Initialize();
        RunInitializer(Pistol);

        Assert.Same(inventory, GameManager.InventoryDataManager);
        Assert.Equal(7, inventory.Money);
        Assert.False(inventory.GetWeaponData("pistol").Bought);
        Assert.Equal("", inventory.SelectedWeaponID);
    }

    private const string Valid =
        "{\"LevelData\":{\"LevelStarts\":[{\"LevelNumber\":5,\"StartsCount\":2}],\"CurrentLevelIndex\":5,\"LevelLoopNumber\":1}," +
        "\"InventoryData\":{\"SelectedWeaponID\":\"rifle\",\"Money\":300,\"Weapons\":[{\"ID\":\"rifle\",\"Bought\":true}]}," +
        "\"UserData\":{\"Name\":\"Player#4242\",\"UseMusic\":false,\"UseSoundFX\":true,\"TutorialCleared\":true}}";

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "" },
        { "null", "null" },
        { "a list", "[]" },
        { "no sections", "{}" },
        { "cut short", Valid[..^7] },
        { "trailing text", Valid + "x" },
        { "lacks Money", Valid.Replace("\"Money\":300,", "") },
        { "lacks UserData", Valid[..Valid.IndexOf(",\"UserData\"", StringComparison.Ordinal)] + "}" },
        { "Money as text", Valid.Replace("\"Money\":300", "\"Money\":\"300\"") },
        { "Money with a fraction", Valid.Replace("\"Money\":300", "\"Money\":300.5") },
        { "Money beyond int", Valid.Replace("\"Money\":300", "\"Money\":4294967296") },
        { "null name", Valid.Replace("\"Player#4242\"", "null") },
        { "flag as number", Valid.Replace("\"UseMusic\":false", "\"UseMusic\":0") },
        { "null list", Valid.Replace("[{\"ID\":\"rifle\",\"Bought\":true}]", "null") },
        { "level number twice", Valid.Replace("{\"LevelNumber\":5,\"StartsCount\":2}", "{\"LevelNumber\":5,\"StartsCount\":2},{\"LevelNumber\":5,\"StartsCount\":1}") },
        { "weapon twice", Valid.Replace("{\"ID\":\"rifle\",\"Bought\":true}", "{\"ID\":\"rifle\",\"Bought\":true},{\"ID\":\"rifle\",\"Bought\":false}") },
        { "key twice", Valid.Replace("\"Money\":300,", "\"Money\":300,\"Money\":1,") },
        { "lone surrogate", Valid.Replace("Player#4242", "Player\\ud800") },
        { "index as a flag", Valid.Replace("\"CurrentLevelIndex\":5", "\"CurrentLevelIndex\":true") },
        { "start entry not an object", Valid.Replace("[{\"LevelNumber\":5,\"StartsCount\":2}]", "[5]") },
        { "start entry lacks its count", Valid.Replace(",\"StartsCount\":2", "") },
        { "weapon id as a number", Valid.Replace("\"ID\":\"rifle\"", "\"ID\":7") },
        { "section as text", Valid.Replace("\"UserData\":{", "\"UserData\":\"x\",\"Old\":{") },
        { "nested too deep", new string('[', 300) + new string(']', 300) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenSaveIsKeptAsideAndTheGameGoesOnFromDefaults(string why, string text)
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, text);
        byte[] original = File.ReadAllBytes(game.SavePath);
        using var log = Log.Capture();

        RunInitializer(Pistol);

        // Nothing of the broken file was half-taken: every manager is on its construction defaults.
        var level = GameManager.LevelDataManager;
        Assert.Equal((1, 0, 0), (level.CurrentLevelIndex, level.LevelLoopNumber, level.GetLevelStartCount(5)));
        Assert.Equal(0, GameManager.InventoryDataManager.Money);
        Assert.False(GameManager.InventoryDataManager.GetWeaponData("rifle").Bought);
        Assert.Equal("pistol", GameManager.InventoryDataManager.SelectedWeaponID);
        Assert.True(GameManager.UserDataManager.UseMusic);
        Assert.True(File.Exists(game.BadPath), why);
        Assert.Equal(original, File.ReadAllBytes(game.BadPath));
        Assert.Matches(DefaultFile, game.ReadSave());
        Assert.Single(log.Messages, m => m.Contains("SaveData.dat.bad", StringComparison.Ordinal));
    }

    [Fact]
    public void RandomBytesAreKeptAsideByteForByte()
    {
        using var game = new TestGame();
        var bytes = new byte[300];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(game.SavePath, bytes);

        GameManager.Initialize();

        Assert.Equal(bytes, File.ReadAllBytes(game.BadPath));
        Assert.Matches(DefaultFile, game.ReadSave());
    }

    [Fact]
    public void ASaveThatIsThereButCannotBeOpenedGoesAsideBeforeTheDefaultsReplaceIt()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, Valid);
        using var log = Log.Capture();

        // Held open without sharing (as a backup tool or a virus scanner may do): reads are refused.
        using (new FileStream(game.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            GameManager.Initialize();

        Assert.Contains(log.Messages, m => m.StartsWith($"Failed to read from {game.SavePath} with exception ", StringComparison.Ordinal));
        Assert.Single(log.Messages, m => m.Contains("SaveData.dat.bad", StringComparison.Ordinal));
        Assert.Equal(Valid, File.ReadAllText(game.BadPath));
        Assert.Matches(DefaultFile, game.ReadSave());
        Assert.Equal(0, GameManager.InventoryDataManager.Money);
    }

    [Fact]
    public void ABrokenSaveThatCanNeitherGoAsideNorBeReplacedIsLeftAloneAndReportedOnce()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, "{\"LevelData\":");
        // Nothing can be moved and every write fails (as in a read-only folder).
        FileManager.BeforeMove = _ => throw new IOException("read-only");
        FileManager.BeforeReplace = _ => throw new IOException("read-only");
        using var log = Log.Capture();

        GameManager.Initialize();
        GameManager.InventoryDataManager.AddMoney(3);
        GameManager.SaveAllData();
        GameManager.SaveAllData();

        Assert.Single(log.Messages, m => m.Contains("can't be moved aside", StringComparison.Ordinal));
        // Nothing is written over a broken save that could not be kept: each save says so instead.
        Assert.Equal(3, log.Messages.Count(m => m.StartsWith("Not saving: ", StringComparison.Ordinal)));
        Assert.Equal("{\"LevelData\":", game.ReadSave());
        Assert.Equal((1, 3), (GameManager.LevelDataManager.CurrentLevelIndex, GameManager.InventoryDataManager.Money));
    }

    [Fact]
    public void AValidFileWithUnknownExtraKeysLoads()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, Valid.Replace("\"Money\":300,", "\"Money\":300,\"Gems\":9,"));

        GameManager.Initialize();

        Assert.Equal(300, GameManager.InventoryDataManager.Money);
        Assert.False(File.Exists(game.BadPath));
    }

    [Fact]
    public void ASaveCutOffBetweenTheNewTextAndTheRenameLeavesTheOldSaveReadable()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        GameManager.InventoryDataManager.AddMoney(50);
        GameManager.SaveAllData();
        string before = game.ReadSave();

        FileManager.BeforeReplace = _ => throw new IOException("power lost");
        GameManager.InventoryDataManager.AddMoney(949);
        using (var log = Log.Capture())
        {
            GameManager.SaveAllData();
            Assert.Contains(log.Messages, m => m.StartsWith($"Failed to write to {game.SavePath} with exception ", StringComparison.Ordinal));
            Assert.DoesNotContain("Save successful", log.Messages);
        }

        Assert.Equal(before, game.ReadSave());
        Assert.Equal(50, SaveDataManager.ActualData!.InventoryData.Money);

        // The next launch finds the old save, even with the leftovers of a killed write beside it.
        File.WriteAllText(game.SavePath + ".tmp", "{\"LevelData\":");
        game.FreshProcess();
        GameManager.Initialize();
        Assert.Equal(50, GameManager.InventoryDataManager.Money);
        GameManager.InventoryDataManager.AddMoney(1);
        GameManager.SaveAllData();
        Assert.Contains("\"Money\":51", game.ReadSave());
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeLeavesTheGameRunningOnDefaults()
    {
        using var game = new TestGame();
        // A folder under a plain file can be neither created nor read: the hardest case of a
        // read-only or missing data folder, and one that holds for every user.
        string blocker = Path.Combine(game.DataDir, "blocker");
        File.WriteAllText(blocker, "");
        string folder = Path.Combine(blocker, "data");
        DataFolder.Override(folder);
        using var log = Log.Capture();

        RunInitializer(Pistol);
        GameManager.InventoryDataManager.AddMoney(5);
        GameManager.SaveAllData();

        string path = Path.Combine(folder, "SaveData.dat");
        Assert.True(GameManager.Initialized);
        Assert.Contains(log.Messages, m => m.StartsWith($"Failed to read from {path} with exception ", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.StartsWith($"Failed to write to {path} with exception ", StringComparison.Ordinal));
        Assert.False(SaveDataManager.DataExist);
        Assert.Equal(1, GameManager.LevelDataManager.CurrentLevelIndex);
        Assert.Equal("pistol", GameManager.InventoryDataManager.SelectedWeaponID);
        Assert.Equal(5, GameManager.InventoryDataManager.Money);
    }

    [Fact]
    public void SingleManagerFormsReportTheirFailuresAndLeaveTheManagerAlone()
    {
        using var game = new TestGame();
        var inventory = new InventoryDataManager();
        inventory.AddMoney(3);
        using var log = Log.Capture();

        SaveDataManager.LoadJsonData(inventory);
        Assert.Contains("Can't load data!", log.Messages);
        Assert.Equal(3, inventory.Money);

        FileManager.BeforeReplace = _ => throw new IOException("disk full");
        SaveDataManager.SaveJsonData(inventory);
        Assert.Contains("Can't save data!", log.Messages);
        Assert.False(File.Exists(game.SavePath));

        FileManager.BeforeReplace = null;
        SaveDataManager.SaveJsonData(inventory);
        SaveDataManager.UpdateActualData();
        var other = new InventoryDataManager();
        SaveDataManager.LoadJsonData(other);
        Assert.Equal(3, other.Money);
    }

    [Fact]
    public void TheSequenceLoadFillsEveryManagerFromTheFileOrNoneOfThem()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, Valid);
        var level = new LevelDataManager();
        var inventory = new InventoryDataManager();
        var user = new UserDataManager();
        using var log = Log.Capture();

        SaveDataManager.LoadJsonData(new ISaveable[] { level, inventory, user });

        Assert.Equal((5, 1, 2), (level.CurrentLevelIndex, level.LevelLoopNumber, level.GetLevelStartCount(5)));
        Assert.Equal((300, "rifle", true), (inventory.Money, inventory.SelectedWeaponID, inventory.GetWeaponData("rifle").Bought));
        Assert.Equal(("Player#4242", false, true), (user.Name, user.UseMusic, user.TutorialCleared));
        Assert.Contains("Load complete", log.Messages);

        File.WriteAllText(game.SavePath, Valid[..^3]);
        var untouched = new InventoryDataManager();
        SaveDataManager.LoadJsonData(new ISaveable[] { untouched });
        Assert.Equal((0, ""), (untouched.Money, untouched.SelectedWeaponID));
        Assert.True(File.Exists(game.BadPath));
        Assert.Single(log.Messages, m => m == "Load complete");
    }

    [Fact]
    public void ANewRecordWritesEmptyStringsAndListsNeverNull()
    {
        Assert.Equal(
            "{\"LevelData\":{\"LevelStarts\":[],\"CurrentLevelIndex\":0,\"LevelLoopNumber\":0}," +
            "\"InventoryData\":{\"SelectedWeaponID\":\"\",\"Money\":0,\"Weapons\":[]}," +
            "\"UserData\":{\"Name\":\"\",\"UseMusic\":false,\"UseSoundFX\":false,\"TutorialCleared\":false}}",
            new SaveData().ToJson());
    }
}
