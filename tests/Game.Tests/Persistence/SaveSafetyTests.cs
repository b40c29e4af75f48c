using System.Text;
using Engine;
using Game.Core;
using Game.Persistence;
using Game.Tests.Core;

namespace Game.Tests.Persistence;

/// <summary>Saves that can't be taken are kept, every one of them; money stays a sane whole number.</summary>
public class SaveSafetyTests
{
    private const string Valid =
        "{\"LevelData\":{\"LevelStarts\":[{\"LevelNumber\":5,\"StartsCount\":2}],\"CurrentLevelIndex\":5,\"LevelLoopNumber\":1}," +
        "\"InventoryData\":{\"SelectedWeaponID\":\"rifle\",\"Money\":300,\"Weapons\":[{\"ID\":\"rifle\",\"Bought\":true}]}," +
        "\"UserData\":{\"Name\":\"Player#4242\",\"UseMusic\":false,\"UseSoundFX\":true,\"TutorialCleared\":true}}";

    private static void AssertDefaults()
    {
        Assert.Equal((1, 0), (GameManager.LevelDataManager.CurrentLevelIndex, GameManager.InventoryDataManager.Money));
        Assert.False(GameManager.InventoryDataManager.GetWeaponData("rifle").Bought);
    }

    [Fact]
    public void EveryUnreadableSaveIsKeptUnderItsOwnName()
    {
        using var game = new TestGame();
        string[] broken = ["{\"LevelData\":", "[1, 2]", "not a save"];
        foreach (var text in broken)
        {
            game.FreshProcess();
            File.WriteAllText(game.SavePath, text);
            GameManager.Initialize();
            AssertDefaults();
        }

        Assert.Equal(broken, new[] { "SaveData.dat.bad", "SaveData.dat.bad.2", "SaveData.dat.bad.3" }
            .Select(n => File.ReadAllText(Path.Combine(game.DataDir, n))));
    }

    public static TheoryData<string, Func<string, byte[]?>> UntakeableFiles => new()
    {
        // A bought weapon's id with a byte that is not UTF-8: read with it replaced, the weapon would be lost without a word.
        { "not UTF-8", _ => Encoding.UTF8.GetBytes(Valid.Replace("{\"ID\":\"rifle\"", "{\"ID\":\"ri~fle\"")).Select(b => b == (byte)'~' ? (byte)0xff : b).ToArray() },
        { "bigger than 1 MB", _ => Encoding.UTF8.GetBytes(Valid + new string(' ', 1 << 20)) },
        { "a link to a device", path => { File.CreateSymbolicLink(path, "/dev/zero"); return null; } },
        { "a FIFO", path => { using var p = System.Diagnostics.Process.Start("mkfifo", path); p.WaitForExit(); return null; } },
    };

    [Theory]
    [MemberData(nameof(UntakeableFiles))]
    public void ASaveThatIsNotPlainUtf8TextOfSaneSizeIsKeptAsideAndNeverOpened(string why, Func<string, byte[]?> make)
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = new TestGame();
        var bytes = make(game.SavePath);
        if (bytes != null) File.WriteAllBytes(game.SavePath, bytes);
        using var log = Log.Capture();

        GameManager.Initialize();

        AssertDefaults();
        var kept = new FileInfo(game.BadPath);
        Assert.True(kept.Exists || kept.LinkTarget != null, why);
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(game.BadPath));
        Assert.Single(log.Messages, m => m.StartsWith("SaveData.dat can't be read (", StringComparison.Ordinal) && m.Contains("kept it as SaveData.dat.bad", StringComparison.Ordinal));
        // The new save is the game's own, readable file.
        Assert.StartsWith("{\"LevelData\":", game.ReadSave());
    }

    [Theory]
    [InlineData(0, 100, 100)]
    [InlineData(InventoryDataManager.MaxMoney - 50, 100, InventoryDataManager.MaxMoney)]
    [InlineData(InventoryDataManager.MaxMoney, int.MaxValue, InventoryDataManager.MaxMoney)]
    [InlineData(300, int.MinValue, 0)]
    public void MoneyStopsAtItsCapAndNeverGoesBelowNothing(int start, int added, int expected)
    {
        var inventory = new InventoryDataManager();
        inventory.AddMoney(start);
        inventory.AddMoney(added);
        Assert.Equal(expected, inventory.Money);
    }

    [Fact]
    public void ALevelPayingOutNearTheTopSavesCappedMoneyAndReadsItBack()
    {
        using var game = new TestGame();
        File.WriteAllText(game.SavePath, Valid.Replace("\"Money\":300", "\"Money\":2147483600"));
        GameManager.Initialize();
        Assert.Equal(InventoryDataManager.MaxMoney, GameManager.InventoryDataManager.Money);

        GameManager.InventoryDataManager.AddMoney(110);
        GameManager.SaveAllData();
        Assert.Contains($"\"Money\":{InventoryDataManager.MaxMoney},", game.ReadSave());

        game.FreshProcess();
        File.WriteAllText(game.SavePath, Valid.Replace("\"Money\":300", "\"Money\":-5"));
        GameManager.Initialize();
        Assert.Equal(0, GameManager.InventoryDataManager.Money);
        Assert.True(GameManager.InventoryDataManager.RemoveMoney(0));
        Assert.False(GameManager.InventoryDataManager.RemoveMoney(1));
    }

    [Theory]
    [InlineData(int.MaxValue, 3, InventoryDataManager.MaxMoney)]
    [InlineData(110, 3, 330)]
    [InlineData(-1, 3, 0)]
    public void MoneySumsAndMultiplesNeverWrap(int amount, int times, int expected)
    {
        Assert.Equal(expected, InventoryDataManager.TimesMoney(amount, times));
        Assert.Equal(InventoryDataManager.MaxMoney, InventoryDataManager.SumMoney(int.MaxValue, int.MaxValue));
    }
}
