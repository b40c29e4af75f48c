using Game.Content.Data;

namespace Game.Tests.Content;

public class ContentValidationTests
{
    private static readonly HashSet<string> EnemyWeapons = ["enemy_pistol"];

    private const string GoodLevel = """
        { "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [
            { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }
        """;

    private static LevelDefinition Level(string text) => ContentFiles.ReadLevel(ContentNode.Parse("content/levels/x.json", text), EnemyWeapons);

    [Fact]
    public void AGoodLevelReadsWithDefaultsForWhatItLeavesOut()
    {
        var l = Level(GoodLevel);
        Assert.Equal(2.5f, l.Player.TransitionTime);
        Assert.Equal(FloorKind.Common, l.Floors[0].Kind);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), l.Floors[0].Spots[0].Enemies[0].Position);
    }

    [Theory]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }""",
        "content/levels/x.json: floors[0].spots[0].enemies[0].position: expected a list of 3 numbers, found a list")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "round", "radius": 12, "spots": [] } ] }""",
        "content/levels/x.json: floors[0].kind: expected one of \"common\", \"unlimited\", found \"round\"")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "spots": [] } ] }""",
        "content/levels/x.json: floors[0].radius: missing, expected a number above 0, up to 200")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 5, "spots": [] } ] }""",
        "content/levels/x.json: floors[0].radius: expected a radius outside the tower (more than 7.7), found 5")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.5, "end": 0.3, "enemies": [] } ] } ] }""",
        "content/levels/x.json: floors[0].spots[0].end: expected an end of 0.5 or more (the spot's start)")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 1.5, "enemies": [] } ] } ] }""",
        "content/levels/x.json: floors[0].spots[0].end: expected a number from 0 to 1, found 1.5")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "laser" } ] } ] } ] }""",
        "content/levels/x.json: floors[0].spots[0].enemies[0].weapon: expected an enemy weapon from weapons.json (enemy_pistol), found \"laser\"")]
    [InlineData("""{ "name": "L", "player": { "sped": 3 }, "floors": [] }""",
        "content/levels/x.json: player.sped: unknown field (known: health, speed, acceleration, transitionTime)")]
    [InlineData("""{ "name": "L", "floors": [] }""",
        "content/levels/x.json: floors: expected a list of at least 1, found a list")]
    [InlineData("""{ "name": "L", "player": { "transitionTime": 0 }, "floors": [] }""",
        "content/levels/x.json: player.transitionTime: expected a number above 0, up to 60, found 0")]
    [InlineData("""{ "name": "L", "floors": [ """,
        "content/levels/x.json: not valid JSON (line 1)")]
    public void BrokenLevelFilesNameTheFileThePlaceAndWhatWasExpected(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => Level(text));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 1, "reward": 100, "next": 2 } ] }""",
        "content/levels/catalogue.json: levels[0].next: expected the number of a level in this catalogue, found 2")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 1, "reward": 100, "next": 1 }, { "name": "B", "file": "b.json", "number": 1, "reward": 100, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[1].number: expected a level number not used before (found 1 twice)")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "../../etc/passwd", "number": 1, "reward": 100, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[0].file: expected a file name inside content/levels")]
    public void BrokenCataloguesAreRefused(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => ContentFiles.ReadCatalogue(ContentNode.Parse("content/levels/catalogue.json", text)));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("""{ "startWeapon": "gun", "weapons": [ { "id": "pistol", "name": "P", "damage": 1, "fireRate": 0.3 } ], "enemyWeapons": [ { "id": "e", "name": "E", "damage": 1, "fireRate": 0.3 } ] }""",
        "content/weapons.json: startWeapon: expected the id of a weapon in \"weapons\", found \"gun\"")]
    [InlineData("""{ "startWeapon": "pistol", "weapons": [ { "id": "pistol", "name": "P", "damage": 1, "fireRate": 0.3 } ], "enemyWeapons": [ { "id": "pistol", "name": "E", "damage": 1, "fireRate": 0.3 } ] }""",
        "content/weapons.json: weapons: expected weapon ids used once each (\"pistol\" appears twice)")]
    [InlineData("""{ "startWeapon": "pistol", "weapons": [ { "id": "pistol", "name": "P", "damage": -1, "fireRate": 0.3 } ], "enemyWeapons": [] }""",
        "content/weapons.json: weapons[0].damage: expected a number above 0, up to 100000, found -1")]
    [InlineData("""{ "startWeapon": "pistol", "weapons": [ { "id": "pistol", "name": "P", "damage": 1, "fireRate": 0.3, "icon": "laser" } ], "enemyWeapons": [] }""",
        "content/weapons.json: weapons[0].icon: expected one of \"pistol\", \"rifle\", \"shotgun\", \"sniper\", \"minigun\", \"smg\", \"grenade\", found \"laser\"")]
    [InlineData("""{ "startWeapon": "pistol", "weapons": [ { "id": "pistol", "name": "P", "damage": 1, "fireRate": 0.3, "tracer": { "color": "orange" } } ], "enemyWeapons": [] }""",
        "content/weapons.json: weapons[0].tracer.color: expected a colour as \"#rrggbb\", found \"orange\"")]
    [InlineData("""{ "startWeapon": "pistol", "weapons": [ { "id": "pistol", "name": "P", "damage": 1, "fireRate": 0.3, "tracer": { "width": 2 } } ], "enemyWeapons": [] }""",
        "content/weapons.json: weapons[0].tracer.width: expected a number from 0.01 to 0.5, found 2")]
    public void BrokenWeaponFilesAreRefused(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => ContentFiles.ReadWeapons(ContentNode.Parse("content/weapons.json", text)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void TheShippedContentLoads()
    {
        var content = GameContent.Load(ContentFiles.FindContentFolder());
        Assert.Equal([1, 2, 3], content.Catalogue.Levels.Select(l => l.Number));
        Assert.Equal([2, 3, 4], content.Catalogue.Levels.Select(l => content.Levels[l.Number].Floors.Count));
        Assert.Contains(content.Levels.Values.SelectMany(l => l.Floors), f => f.Kind == FloorKind.Unlimited);
        Assert.Contains(content.Weapons.Weapons, w => w.Kind == "burst");
        Assert.Contains(content.Weapons.Weapons, w => w.Kind == "minigun" && w.IsBonusWeapon);
        Assert.True(content.Weapons.Weapons.Count(w => !w.IsBonusWeapon && w.Price > 0) >= 2);
        // Every weapon's icon is one the game draws.
        Assert.All(content.Weapons.Weapons, w => Assert.NotNull(Engine.Icons.Get(w.Icon)));
    }

    // The shop: the six guns a player hears about, each with its own look, priced so that one
    // to three levels of money (80 to 110 a level) buys it; the minigun is only ever handed out.
    [Fact]
    public void TheWeaponCatalogueOffersSixDistinctGunsAtPricesOfOneToThreeLevels()
    {
        var weapons = GameContent.Load(ContentFiles.FindContentFolder()).Weapons;
        var ids = weapons.Weapons.Select(w => w.Id).ToArray();
        Assert.Subset(ids.ToHashSet(), new HashSet<string> { "pistol", "rifle", "burst", "shotgun", "smg", "minigun" });
        Assert.Equal("pistol", weapons.StartWeapon);
        Assert.Equal(ids.Length, weapons.Weapons.Select(w => w.Icon).Distinct().Count());
        Assert.Equal(ids.Length, weapons.Weapons.Select(w => w.Tracer).Distinct().Count());
        var minigun = weapons.Weapons.Single(w => w.Id == "minigun");
        Assert.True(minigun.IsBonusWeapon);
        Assert.Equal("minigun", minigun.Kind);
        Assert.Equal("burst", weapons.Weapons.Single(w => w.Id == "burst").Kind);
        foreach (var w in weapons.Weapons.Where(w => w.Id != "pistol" && !w.IsBonusWeapon))
            Assert.InRange(w.Price, 80, 330);
        // Dearer guns rate higher.
        var sold = weapons.Weapons.Where(w => !w.IsBonusWeapon).OrderBy(w => w.Price).ToArray();
        for (int i = 1; i < sold.Length; i++) Assert.True(sold[i].Stars >= sold[i - 1].Stars, $"{sold[i].Id} rates below {sold[i - 1].Id}");
    }
}
