using System.Text.Json;
using Balance;

namespace Balance.Tests;

/// <summary>Small hand-made pieces of a report: levels, attempts, outcomes, and the fixture content folder.</summary>
internal static class Fixture
{
    public static readonly LevelEntry One = new("Level_1", 1), Two = new("Level_2", 2);

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static ContentInfo Content(params LevelEntry[] levels) => new()
    {
        Folder = "/fixture",
        Levels = levels,
        Shop = [new ShopWeapon("smg", "SMG", 110), new ShopWeapon("shotgun", "Shotgun", 500)],
        StartWeapon = "pistol",
        Hash = "0123456789abcdef0123456789abcdef",
    };

    public static Attempt Won(double seconds, int hearts = 5, int money = 0, double empty = 0, int hits = 0, int offscreen = 0) =>
        new() { Won = true, Seconds = seconds, HeartsLeft = hearts, MoneyEarned = money, LongestEmptySeconds = empty, HitsTaken = hits, HitsOffscreen = offscreen };

    public static Attempt Lost(string cause, double seconds = 30, double empty = 0, int hits = 0, int offscreen = 0) =>
        new() { Won = false, Seconds = seconds, DeathCause = cause, LongestEmptySeconds = empty, HitsTaken = hits, HitsOffscreen = offscreen };

    public static RunOutcome Run(LevelEntry level, string skill, int run, int startMoney, params Attempt[] attempts) =>
        new(new RunPlan(skill, run, level, 1000 + run, startMoney, ["pistol"], 3), attempts, null, 1);

    public static RunOutcome Failed(LevelEntry level, string skill, int run) =>
        new(new RunPlan(skill, run, level, 1000 + run, 0, ["pistol"], 3), null, "crashed: exit code 1", 2);

    /// <summary>A run record as the game writes it.</summary>
    public static string RecordJson(string skill, params Attempt[] attempts) => JsonSerializer.Serialize(new { Skill = skill, Attempts = attempts });

    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tower-breach-balance-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
