using System.Text.RegularExpressions;
using Game.Core;
using Game.Persistence;
using Game.Tests.Core;

namespace Game.Tests.Persistence;

public class EconomyTests
{
    private static (InventoryDataManager Inventory, List<string> Signals) Watched(int money)
    {
        var inventory = new InventoryDataManager();
        inventory.AddMoney(money);
        var signals = new List<string>();
        inventory.OnMoneyAdded.Subscribe(() => signals.Add($"added {inventory.Money}"));
        inventory.OnMoneyRemoved.Subscribe(() => signals.Add($"removed {inventory.Money}"));
        inventory.OnMoneyValueChanged.Subscribe(() => signals.Add($"changed {inventory.Money}"));
        inventory.OnNotEnoughMoney.Subscribe(() => signals.Add($"not enough {inventory.Money}"));
        return (inventory, signals);
    }

    [Theory]
    [InlineData(100, 100, true, 0, "removed 0|changed 0")]
    [InlineData(324, 325, false, 324, "not enough 324")]
    [InlineData(0, 1, false, 0, "not enough 0")]
    [InlineData(500, 120, true, 380, "removed 380|changed 380")]
    public void PaymentsAreExactOrRefused(int money, int price, bool paid, int left, string signals)
    {
        var (inventory, seen) = Watched(money);

        Assert.Equal(paid, inventory.RemoveMoney(price));
        Assert.Equal(left, inventory.Money);
        Assert.Equal(signals, string.Join("|", seen));
    }

    [Fact]
    public void AddingMoneyRaisesAddedBeforeChangedWithTheNewAmountStored()
    {
        var (inventory, seen) = Watched(0);
        inventory.AddMoney(330);
        Assert.Equal("added 330|changed 330", string.Join("|", seen));
    }

    [Fact]
    public void WeaponRecordsOnlyExistOnceSetAndUnownedRecordsAreSavedToo()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var inventory = GameManager.InventoryDataManager;

        var unknown = inventory.GetWeaponData("shotgun");
        Assert.Equal(("shotgun", false), (unknown.ID, unknown.Bought));
        inventory.SetWeaponData("minigun", true);
        inventory.SetWeaponData("minigun", false);
        GameManager.SaveAllData();

        Assert.Contains("\"Weapons\":[{\"ID\":\"minigun\",\"Bought\":false}]", game.ReadSave());
    }

    [Fact]
    public void NewPlayersGetANameOfPlayerHashAndFourDigits()
    {
        var names = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            string name = new UserDataManager().Name;
            Assert.Matches(new Regex("^Player#[1-9][0-9]{3}$"), name);
            names.Add(name);
        }
        Assert.True(names.Count > 150, "names are drawn, not fixed");
    }

    [Fact]
    public void TheWeaponCatalogueFindsByExactIdAndReportsOwnershipFromTheInventory()
    {
        using var game = new TestGame();
        GameManager.Initialize();
        var pistol = new WeaponData("pistol", "Pistol", damage: 10, fireRate: 0.3f);
        var minigun = new WeaponData("minigun", "Minigun", isBonusWeapon: true);
        var storage = new WeaponDataStorage("Weapons", [pistol, minigun]);

        Assert.Same(minigun, storage.GetWeaponById("minigun"));
        Assert.Null(storage.GetWeaponById("Minigun"));
        Assert.Null(storage.GetWeaponById(""));
        Assert.Null(storage.GetWeaponById("removed-rifle"));

        GameManager.InventoryDataManager.SetWeaponData("pistol", true);
        GameManager.InventoryDataManager.SetWeaponData("minigun", false);
        Assert.True(storage.CheckIfWeaponBought(pistol));
        Assert.False(storage.CheckIfWeaponBought(minigun));

        var copy = storage.Weapons;
        copy[0] = minigun;
        Assert.Same(pistol, storage.Weapons[0]);
    }
}
