/*
 * Checks the rules for level, catalogue and weapon files by feeding small JSON texts to the
 * readers and comparing the message each one gives. Level and weapon texts first pass through
 * Complete or Priced, which fill in required fields the case is not about, so that the fault under
 * test is the first one found. ContentNode.Parse then turns the text into a node for the reader.
 * Without a ContentProblems list the first problem is thrown as a ContentException; with one,
 * problems are gathered and reading goes on. The last tests load the shipped content and hold it
 * to the design of the campaign and the shop.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// The cases share only constants and static helpers, so they can run in any order. The expected
/// messages are written out in full or by their beginning, so a change to a range, a field name or
/// the wording in the readers has to be made here too.
/// </summary>
public class ContentValidationTests
{
    /// <summary>
    /// The enemy weapon ids a test level may use. ReadLevel takes the set as an argument, so no
    /// weapons.json is needed, and the message for an unknown weapon lists exactly this one id.
    /// </summary>
    private static readonly HashSet<string> EnemyWeapons = ["enemy_pistol"];

    /// <summary>
    /// The smallest level the tests accept: one common floor, one spot and one guard. It has no
    /// player, aim or tower section, so it has to be read through Level, which adds them.
    /// </summary>
    private const string GoodLevel = """
        { "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [
            { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }
        """;

    /// <summary>
    /// Reads one level text under a made-up file name, which is why the expected messages begin
    /// with content/levels/x.json. No problem list is passed, so the first problem is thrown.
    /// </summary>
    private static LevelDefinition Level(string text) => ContentFiles.ReadLevel(ContentNode.Parse("content/levels/x.json", Complete(text)), EnemyWeapons);

    // What every level must write in full (the player, the crosshair, the tower), filled in for
    // the cases that are about something else; fields a case writes itself stay as it wrote them.
    internal const string RequiredSections = """
        { "player": { "health": 100, "speed": 2, "acceleration": 1.5, "transitionTime": 2.5 },
          "aim": { "sensitivity": 1, "crosshairSpeed": 14, "crosshairReturnSpeed": 4, "crosshairArea": [900, 480] },
          "tower": { "floorHeight": 4.5, "halfWidth": 7, "wall": "#8fa3b8", "interior": "#d9b38c" } }
        """;

    /// <summary>
    /// Merges RequiredSections into a level text field by field. A text with "player": { "sped": 3
    /// } keeps sped and gains health, speed, acceleration and transitionTime, so the unknown field
    /// is all that is wrong with its player. A written value is kept even when it is bad: a
    /// transitionTime of 0 stays 0.
    /// </summary>
    internal static string Complete(string text)
    {
        // Broken JSON, or JSON whose root is not an object, goes on unchanged, so the content
        // reader itself meets the fault and reports it.
        if (Parsed(text) is not JsonObject level) return text;
        foreach (var (section, fields) in JsonNode.Parse(RequiredSections)!.AsObject())
        {
            // A missing section starts out empty here and is then filled by the loop below like
            // one that was only partly written.
            if (!level.ContainsKey(section)) level[section] = new JsonObject();
            // A section written as something other than an object is left alone, so that the
            // reader sees the wrong kind of value.
            if (level[section] is not JsonObject o) continue;
            // A JsonNode can have only one parent, so the value must be cloned before it is put
            // into the level; assigning it directly would throw.
            foreach (var (key, value) in fields!.AsObject())
                if (!o.ContainsKey(key)) o[key] = value!.DeepClone();
        }
        // Numbers are written back as the case spelled them, which the messages rely on: 1e39 must
        // still read 1e39, not a rounded or expanded form.
        return level.ToJsonString();
    }

    // A weapon file whose shop weapons say no price gets a price of 0 (the cases are about other fields).
    private static string Priced(string text)
    {
        // Only the "weapons" list is touched, not "enemyWeapons". A text that doesn't parse, or
        // has no such list, is passed on as it is for the reader to judge.
        if (Parsed(text) is not JsonObject file || file["weapons"] is not JsonArray weapons) return text;
        foreach (var w in weapons)
            if (w is JsonObject o && !o.ContainsKey("price")) o["price"] = 0;
        // A price the case wrote itself is kept; only a missing one becomes 0, so a missing price
        // can't be reported ahead of the field under test.
        return file.ToJsonString();
    }

    /// <summary>
    /// Gives null both for text that is not valid JSON and for the JSON literal null. The callers
    /// test for a JsonObject, so they treat the two alike.
    /// </summary>
    private static JsonNode? Parsed(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    [Fact]
    public void AGoodLevelReadsWithDefaultsForWhatItLeavesOut()
    {
        var l = Level(GoodLevel);
        // GoodLevel has no player section; the 2.5 comes from RequiredSections by way of Complete,
        // so the two numbers must be changed together.
        Assert.Equal(2.5f, l.Player.TransitionTime);
        Assert.Equal(FloorKind.Common, l.Floors[0].Kind);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), l.Floors[0].Spots[0].Enemies[0].Position);
    }

    /// <summary>
    /// Each row pairs a level text with the first message it must give. Some texts hold a second
    /// fault, such as an empty floors list after a bad player field, so these rows also fix the
    /// order of checks: player before floors. The tower is the one from RequiredSections, with a
    /// halfWidth of 7. A boss at x = 5 stands 2 from a wall at 7, less than the 2.5 made up of the
    /// default movement radius of 1.5 and 1, and is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }""",
        "content/levels/x.json: floors[0].spots[0].enemies[0].position: expected a list of 3 numbers, found a list")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "layout": "maze", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }""",
        "content/levels/x.json: floors[0].layout: expected one of \"open\", \"core\", \"rooms\", found \"maze\"")]
    [InlineData("""{ "name": "L", "guards": { "timeToShoot": [2, 1] }, "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }""",
        "content/levels/x.json: guards.timeToShoot: expected a longest wait of 2 or more (the shortest) as the second number")]
    [InlineData("""{ "name": "L", "guards": { "timeToShoot": [0, 1] }, "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }""",
        "content/levels/x.json: guards.timeToShoot[0]: expected a number from 0.2 to 20, found 0")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "round", "radius": 12, "spots": [] } ] }""",
        "content/levels/x.json: floors[0].kind: expected one of \"common\", \"unlimited\", \"boss\", found \"round\"")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "boss", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [] } ] } ] }""",
        "content/levels/x.json: floors[0].bossFight: missing, expected an object")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "bossFight": { "position": [0, 0, 0] }, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ { "position": [1, 0, 2], "sightTime": 0.5, "weapon": "enemy_pistol" } ] } ] } ] }""",
        "content/levels/x.json: floors[0].bossFight: expected a boss only on a floor of kind \"boss\"")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [] } ] } ] }""",
        "content/levels/x.json: floors[0].spots[0].enemies: expected a list of 1 to 24, found an empty list")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "boss", "radius": 12, "boss": false, "bossFight": { "position": [0, 0, 0] }, "spots": [] } ] }""",
        "content/levels/x.json: floors[0].boss: expected true or nothing on a boss floor")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "boss", "radius": 12, "bossFight": { "position": [5, 0, 0] }, "spots": [ { "start": 0, "end": 1, "enemies": [] } ] } ] }""",
        "content/levels/x.json: floors[0].bossFight.position: expected a position at least 2.5 (the movement radius and 1) inside the tower's walls")]
    [InlineData("""{ "name": "L", "floors": [ { "kind": "boss", "radius": 12, "bossFight": { "position": [0, 0, 0], "shotsToDamage": 0 }, "spots": [ { "start": 0, "end": 1, "enemies": [] } ] } ] }""",
        "content/levels/x.json: floors[0].bossFight.shotsToDamage: expected a whole number from 1 to 100, found 0")]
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
        "content/levels/x.json: floors: expected a list of 1 to 40, found an empty list")]
    [InlineData("""{ "name": "L", "player": { "transitionTime": 0 }, "floors": [] }""",
        "content/levels/x.json: player.transitionTime: expected a number above 0, up to 60, found 0")]
    [InlineData("""{ "name": "L", "floors": [ """,
        "content/levels/x.json: not valid JSON (line 1)")]
    public void BrokenLevelFilesNameTheFileThePlaceAndWhatWasExpected(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => Level(text));
        // Only the beginning is compared, as the JSON error may carry further detail after the
        // line number.
        Assert.StartsWith(message, e.Message);
    }

    // A one-floor level with one field swapped in: the floor's spot, the tower or the player.
    private static string With(string enemy = "\"position\": [1, 0, 2]", string tower = "", string player = "", string curve = "[[0, 1], [1, 1]]", string props = "[]") =>
        "{ \"name\": \"L\", \"tower\": { " + tower + " }, \"player\": { " + player + " }, \"floors\": [ { \"kind\": \"common\", \"radius\": 12, \"speedCurve\": " + curve +
        ", \"props\": " + props + ", \"spots\": [ { \"start\": 0.1, \"end\": 0.3, \"enemies\": [ { " + enemy + ", \"sightTime\": 0.5, \"weapon\": \"enemy_pistol\" } ] } ] } ] }";

    // Values that used to pass the start check and then crashed the build or the physics, or made the level unplayable.
    [Theory]
    [InlineData("tower", "\"wall\": \"#abc\"", "tower.wall: expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"#abc\"")]
    [InlineData("tower", "\"wall\": \"red\"", "tower.wall: expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"red\"")]
    [InlineData("tower", "\"interior\": \"\"", "tower.interior: expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"\"")]
    [InlineData("tower", "\"interior\": \"#12345g\"", "tower.interior: expected a colour")]
    [InlineData("enemy", "\"position\": [1e39, 0, 0]", "floors[0].spots[0].enemies[0].position[0]: expected a number from -6.6 to 6.6, found 1e39")]
    [InlineData("enemy", "\"position\": [20, 0, 0]", "floors[0].spots[0].enemies[0].position[0]: expected a number from -6.6 to 6.6, found 20")]
    [InlineData("enemy", "\"position\": [0, -3, 0]", "floors[0].spots[0].enemies[0].position[1]: expected a number from 0 to 2.3, found -3")]
    [InlineData("enemy", "\"position\": [1, 0, \"x\"]", "floors[0].spots[0].enemies[0].position[2]: expected a number from -6.6 to 6.6, found \"x\"")]
    [InlineData("props", "[ { \"kind\": \"crate\", \"position\": [0, 0, 0], \"size\": [1e30, 1e30, 1e30] } ]", "floors[0].props[0].size[0]: expected a number from 0.05 to 14, found 1e30")]
    [InlineData("props", "[ { \"kind\": \"crate\", \"position\": [0, 0, 0], \"size\": [1, 0, 1] } ]", "floors[0].props[0].size[1]: expected a number from 0.05 to 4.2, found 0")]
    [InlineData("player", "\"speed\": 1e-30", "player.speed: expected a number from 0.1 to 50, found 1e-30")]
    [InlineData("player", "\"acceleration\": 1e39", "player.acceleration: expected a number from 0.05 to 100, found 1e39")]
    [InlineData("curve", "[[0, 1e39], [1, 1]]", "floors[0].speedCurve[0]: expected a pair [a time from 0 to 1, a value from 0.05 to 10], found [0, 1e39]")]
    [InlineData("curve", "[[0, -1e39], [1, 1]]", "floors[0].speedCurve[0]: expected a pair [a time from 0 to 1, a value from 0.05 to 10], found [0, -1e39]")]
    [InlineData("curve", "[[0, 1], [5, 1]]", "floors[0].speedCurve[1]: expected a pair [a time from 0 to 1, a value from 0.05 to 10], found [5, 1]")]
    [InlineData("tower", "\"floorHeight\": 2", "tower.floorHeight: expected a number from 3.6 to 20, found 2")]
    public void ValuesThatWouldBreakTheLevelAreRefusedOnLoad(string part, string value, string message)
    {
        // Puts the value into one part of an otherwise good level; With's defaults fill the rest,
        // so the value is the only fault. The last arm takes "curve" and also any other name, so a
        // new kind of part needs an arm of its own before it.
        string text = part switch
        {
            "tower" => With(tower: value),
            "enemy" => With(enemy: value),
            "props" => With(props: value),
            "player" => With(player: value),
            _ => With(curve: value),
        };
        var e = Assert.Throws<ContentException>(() => Level(text));
        // The rows leave out the file name, which is added here. Comparing only the beginning lets
        // a row stop early, as the one for "#12345g" does.
        Assert.StartsWith("content/levels/x.json: " + message, e.Message);
    }

    /// <summary>
    /// The counterpart of the refusals above, with values on the very edge: -6.6 and 6.6 across,
    /// 2.3 up, a speed of 0.1 and a size of 14 by 4.2 by 0.05. It shows that the limits themselves
    /// are allowed, so a check changed from "less than" to "less than or equal" would fail here.
    /// </summary>
    [Fact]
    public void ALevelWithAGoodValueInEachOfThoseFieldsReads()
    {
        var l = Level(With(enemy: "\"position\": [-6.6, 2.3, 6.6]", tower: "\"wall\": \"#A0b1C2ff\"", player: "\"speed\": 0.1",
            props: "[ { \"kind\": \"pillar\", \"position\": [0, 0, 0], \"size\": [14, 4.2, 0.05] } ]"));
        // The colour comes back just as written, with its mixed case and its two alpha digits.
        Assert.Equal("#A0b1C2ff", l.Tower.Wall);
        Assert.Equal(new System.Numerics.Vector3(-6.6f, 2.3f, 6.6f), l.Floors[0].Spots[0].Enemies[0].Position);
    }

    /// <summary>
    /// 5000 guards against a limit of 24. The expected message is about the length of the list and
    /// not about any single guard, so the length has to be checked before the guards in it can
    /// raise problems.
    /// </summary>
    [Fact]
    public void TooManyEnemiesOnOneSpotStopTheLoadBeforeAnythingIsBuilt()
    {
        var guards = string.Join(", ", Enumerable.Repeat("{ \"position\": [1, 0, 2], \"weapon\": \"enemy_pistol\" }", 5000));
        string text = """{ "name": "L", "floors": [ { "kind": "common", "radius": 12, "spots": [ { "start": 0.1, "end": 0.3, "enemies": [ """ + guards + " ] } ] } ] }";
        var e = Assert.Throws<ContentException>(() => Level(text));
        Assert.Equal("content/levels/x.json: floors[0].spots[0].enemies: expected a list of 1 to 24, found a list of 5000", e.Message);
    }

    [Fact]
    public void ACollectingReadListsEveryProblemOnceAndKeepsGoing()
    {
        var problems = new ContentProblems();
        // Holds six faults: the first and third position numbers, both tower colours, a speed of 0
        // and the unknown field sped. The middle position number, 0, is good and must not be
        // listed.
        string text = With(enemy: "\"position\": [1e39, 0, 99]", tower: "\"wall\": \"red\", \"interior\": \"#abc\"", player: "\"speed\": 0, \"sped\": 2");
        // Passing the list is what turns throwing into collecting. The level that comes back is
        // not used, since only the problems matter here.
        ContentFiles.ReadLevel(ContentNode.Parse("content/levels/x.json", Complete(text), problems), EnemyWeapons);
        string[] places =
        [
            "tower.wall", "tower.interior", "player.sped", "player.speed",
            "floors[0].spots[0].enemies[0].position[0]", "floors[0].spots[0].enemies[0].position[2]",
        ];
        // Both sides are sorted, so the order of the problems is left open, but the counts must
        // match: a place listed twice would make the second sequence longer and fail.
        Assert.Equal(places.Order(), problems.All.Select(p => p.Place).Order());
        Assert.All(problems.All, p => Assert.Equal("content/levels/x.json", p.File));
        // Checks that the collected problems say what was expected or name an unknown field, which
        // catches a follow-on problem worded in some other way.
        Assert.All(problems.All, p => Assert.Matches("^(expected|unknown field)", p.Expected));
    }

    /// <summary>
    /// Reads a boss floor whose only spot has an empty enemies list, which is refused on a common
    /// floor.
    /// </summary>
    [Fact]
    public void ABossFloorNeedsNoGuardsIsMarkedForTheProgressBarAndOnlyItCarriesABoss()
    {
        var l = Level("""
            { "name": "L", "floors": [ { "kind": "boss", "radius": 12, "spots": [ { "start": 0.1, "end": 0.5, "enemies": [] } ],
              "bossFight": { "position": [1, 0, -1], "facing": 90, "health": 500, "weakSpotHealth": 60 } } ] }
            """);
        var floor = l.Floors[0];
        Assert.Equal(FloorKind.Boss, floor.Kind);
        // The text never writes "boss"; the flag follows from the kind. Writing false there is
        // refused by a case further up.
        Assert.True(floor.Boss);
        Assert.Empty(floor.Spots[0].Enemies);
        var boss = floor.BossFight!;
        // These three are written in the text, with values that differ from one another so that
        // swapped fields would show.
        Assert.Equal((500f, 60f, 90f), (boss.Health, boss.WeakSpotHealth, boss.Facing));
        // These four are left out of the text, so they are the reader's own defaults. The movement
        // radius of 1.5 also sets how far from the walls a boss must stand.
        Assert.Equal((1.5f, 5, 150f, 5f), (boss.MovementRadius, boss.ShotsToDamage, boss.DamageToExit, boss.ThrowTime));
        Assert.Null(Level(GoodLevel).Floors[0].BossFight);
    }

    [Theory]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 1, "reward": 100, "next": 2 } ] }""",
        "content/levels/catalogue.json: levels[0].next: expected the number of a level in this catalogue, found 2")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 1, "reward": 100, "next": 1 }, { "name": "B", "file": "b.json", "number": 1, "reward": 100, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[1].number: expected a level number not used before (found 1 twice)")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "../../etc/passwd", "number": 1, "reward": 100, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[0].file: expected a file name inside content/levels (letters, digits, '_', '-', '.', '/', ending in .json)")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a\u0000.json", "number": 1, "reward": 100, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[0].file: expected a file name inside content/levels (letters, digits, '_', '-', '.', '/', ending in .json)")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 1, "reward": 100, "next": 1 }, { "name": "A", "file": "b.json", "number": 2, "reward": 100, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[1].name: expected a level name not used before (found \"A\" twice)")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 2, "reward": 100, "next": 2 } ] }""",
        "content/levels/catalogue.json: levels: expected a level numbered 1 (a new game starts there)")]
    [InlineData("""{ "levels": [ { "name": "A", "file": "a.json", "number": 1, "reward": 2147483647, "next": 1 } ] }""",
        "content/levels/catalogue.json: levels[0].reward: expected a whole number from 0 to 1000000, found 2147483647")]
    public void BrokenCataloguesAreRefused(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => ContentFiles.ReadCatalogue(ContentNode.Parse("content/levels/catalogue.json", text)));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("demo")]
    [InlineData("Loading")]
    [InlineData("BOSS-DEMO")]
    public void LevelNamesOfTheGamesOwnScenesAreRefusedInAnyCase(string name)
    {
        // With two dollar signs the single braces are plain JSON text, and only the doubled ones
        // insert the name.
        string text = $$"""{ "levels": [ { "name": "{{name}}", "file": "a.json", "number": 1, "reward": 100, "next": 1 } ] }""";
        var e = Assert.Throws<ContentException>(() => ContentFiles.ReadCatalogue(ContentNode.Parse("content/levels/catalogue.json", text)));
        // Only the first scene in the message's list is fixed here, so the game can gain scenes
        // without a change to this test. The ending shows that the name is echoed in the case it
        // was written in.
        Assert.StartsWith("content/levels/catalogue.json: levels[0].name: expected a name that is not one of the game's own scenes (demo, ", e.Message);
        Assert.EndsWith($"found \"{name}\"", e.Message);
    }

    /// <summary>
    /// Weapons and enemy weapons share one set of ids: the row with "pistol" in both lists is
    /// refused as a duplicate. The texts give no price, as Priced adds it before the read.
    /// </summary>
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
        "content/weapons.json: weapons[0].tracer.color: expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"orange\"")]
    [InlineData("""{ "startWeapon": "pistol", "weapons": [ { "id": "pistol", "name": "P", "damage": 1, "fireRate": 0.3, "tracer": { "width": 2 } } ], "enemyWeapons": [] }""",
        "content/weapons.json: weapons[0].tracer.width: expected a number from 0.01 to 0.5, found 2")]
    public void BrokenWeaponFilesAreRefused(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => ContentFiles.ReadWeapons(ContentNode.Parse("content/weapons.json", Priced(text))));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A smoke test of the real files. Load throws on the first problem, so reaching the checks
    /// already means that the content was read without one.
    /// </summary>
    [Fact]
    public void TheShippedContentLoads()
    {
        var content = GameContent.Load(ContentFiles.FindContentFolder());
        // Compares the order as well as the numbers: the catalogue must list levels 1 to 10 in
        // rising order.
        Assert.Equal(Enumerable.Range(1, 10), content.Catalogue.Levels.Select(l => l.Number));
        // One floor has to meet all three conditions at once: the boss kind, the flag and a boss
        // fight of its own.
        Assert.Contains(content.Levels.Values.SelectMany(l => l.Floors), f => f.Kind == FloorKind.Boss && f.Boss && f.BossFight != null);
        Assert.Contains(content.Levels.Values.SelectMany(l => l.Floors), f => f.Kind == FloorKind.Unlimited);
        Assert.Contains(content.Weapons.Weapons, w => w.Kind == "burst");
        Assert.Contains(content.Weapons.Weapons, w => w.Kind == "minigun" && w.IsBonusWeapon);
        // Bonus weapons are not counted, and neither is a gun with a price of 0, so at least two
        // guns must really cost money.
        Assert.True(content.Weapons.Weapons.Count(w => !w.IsBonusWeapon && w.Price > 0) >= 2);
        // Every weapon's icon is one the game draws.
        Assert.All(content.Weapons.Weapons, w => Assert.NotNull(Engine.Icons.Get(w.Icon)));
    }

    // The campaign: ten levels in a chain that loops back, growing (more floors, more guards,
    // more rifles) with a boss floor to end levels 5 and 10 and nowhere else, and the first three
    // levels free of bosses (the quick check plays them).
    [Fact]
    public void TheTenLevelsRiseInDifficultyWithBossesClosingLevelsFiveAndTen()
    {
        var content = GameContent.Load(ContentFiles.FindContentFolder());
        var levels = content.Catalogue.Levels;
        // Stops before the last level, whose next has to point backwards and is checked on its own
        // below.
        for (int i = 0; i < levels.Count - 1; i++) Assert.Equal(levels[i].Number + 1, levels[i].Next);
        Assert.True(levels[^1].Next < levels[^1].Number, "the last level leads back to an earlier one");

        // Counts the guards standing or sitting at the spots. A boss is kept in BossFight and not
        // in a spot's list, so it adds nothing to the sum.
        int Guards(int n) => content.Levels[n].Floors.Sum(f => f.Spots.Sum(s => s.Enemies.Count));
        // Matches the weapon id exactly. If the id were renamed in the content, every count would
        // be 0 and the strict comparison below would fail.
        int Rifles(int n) => content.Levels[n].Floors.Sum(f => f.Spots.Sum(s => s.Enemies.Count(e => e.Weapon == "enemy_rifle")));
        foreach (var l in levels)
        {
            var floors = content.Levels[l.Number].Floors;
            bool boss = l.Number is 5 or 10;
            // Works in both directions: levels 5 and 10 must end with a boss floor, and the other
            // levels must not.
            Assert.Equal(boss, floors[^1].Kind == FloorKind.Boss);
            Assert.All(floors.SkipLast(1), f => Assert.NotEqual(FloorKind.Boss, f.Kind));
            // Together with the next line this asks each level for at least one sitting guard and
            // one who is not.
            Assert.Contains(floors.SelectMany(f => f.Spots).SelectMany(s => s.Enemies), e => e.Sitting);
            Assert.Contains(floors.SelectMany(f => f.Spots).SelectMany(s => s.Enemies), e => !e.Sitting);
        }
        // Each level after the first brings more guards and rifles than the level two before it.
        for (int n = 3; n <= 10; n++)
        {
            // Comparing with the level two before leaves room for an easier level right after a
            // hard one. Guard counts of 10, 12, 11 and 13 would pass, since 11 is above 10 and 13
            // is above 12, but equal counts two levels apart would not.
            Assert.True(Guards(n) > Guards(n - 2), $"level {n} has {Guards(n)} guards, level {n - 2} has {Guards(n - 2)}");
            Assert.True(Rifles(n) > Rifles(n - 2), $"level {n} has {Rifles(n)} rifles, level {n - 2} has {Rifles(n - 2)}");
        }
        Assert.True(content.Levels[10].Floors.Count > content.Levels[1].Floors.Count);
        // One such floor anywhere in levels 1 to 7 is enough; it need not be in each of them.
        Assert.Contains(levels.Where(l => l.Number <= 7), l => content.Levels[l.Number].Floors.Any(f => f.Kind == FloorKind.Unlimited));
    }

    // The shop: the six guns a player hears about, each with its own look, priced so that one
    // to three levels of money (80 to 110 a level) buys it; the minigun is only ever handed out.
    [Fact]
    public void TheWeaponCatalogueOffersSixDistinctGunsAtPricesOfOneToThreeLevels()
    {
        var weapons = GameContent.Load(ContentFiles.FindContentFolder()).Weapons;
        var ids = weapons.Weapons.Select(w => w.Id).ToArray();
        // The first argument is the larger set, so the six ids must be present while further
        // weapons are allowed.
        Assert.Subset(ids.ToHashSet(), new HashSet<string> { "pistol", "rifle", "burst", "shotgun", "smg", "minigun" });
        Assert.Equal("pistol", weapons.StartWeapon);
        // As many different icons as weapons means that no two share one. This covers the bonus
        // weapons too.
        Assert.Equal(ids.Length, weapons.Weapons.Select(w => w.Icon).Distinct().Count());
        // Distinct goes by the tracers' own Equals, and a single pair that compares equal makes
        // the count fall short.
        Assert.Equal(ids.Length, weapons.Weapons.Select(w => w.Tracer).Distinct().Count());
        // Single also throws when the id appears more than once.
        var minigun = weapons.Weapons.Single(w => w.Id == "minigun");
        Assert.True(minigun.IsBonusWeapon);
        Assert.Equal("minigun", minigun.Kind);
        Assert.Equal("burst", weapons.Weapons.Single(w => w.Id == "burst").Kind);
        // The limits follow from the money per level: 80 is one level at the low end and 330 is
        // three levels at 110 each, both included. The pistol is left out because the player
        // starts with it, and bonus weapons because they are not sold.
        foreach (var w in weapons.Weapons.Where(w => w.Id != "pistol" && !w.IsBonusWeapon))
            Assert.InRange(w.Price, 80, 330);
        // Dearer guns rate higher.
        var sold = weapons.Weapons.Where(w => !w.IsBonusWeapon).OrderBy(w => w.Price).ToArray();
        // Looks at neighbours in order of price, the pistol included. Equal stars are fine, so 2,
        // 3, 3, 5 passes and 2, 4, 3 fails. The sort is stable, so guns of the same price are
        // compared in the order of the file.
        for (int i = 1; i < sold.Length; i++) Assert.True(sold[i].Stars >= sold[i - 1].Stars, $"{sold[i].Id} rates below {sold[i - 1].Id}");
    }
}
