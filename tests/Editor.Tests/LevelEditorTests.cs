/*
 * Drives the level editor through its commands on real level content and checks what reaches the
 * document, the problem list, the undo history and the disk. A test opens a level by name through
 * its ContentCopy, applies edits, and then compares text or bytes with what was read before.
 * Expected values are written as raw JSON, so a number's spelling counts as well as its value.
 * Tests that damage a file do so before opening the level, because the editor reports load
 * failures and broken rules from what it reads then. The field tests at the end check that the
 * listed fields fit the document they describe.
 */
using Editor.Documents;
using Editor.Editing;
using Game.Data;

namespace Editor.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so every case works on its own ContentCopy and
/// Dispose releases it afterwards.
/// </summary>
public sealed class LevelEditorTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Static because MemberData reads it without an instance. The names come from the shipped
    /// catalogue itself, so a level added there gets its own case with no change here.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _, _) in EditorContent.Read(ContentCopy.Shipped).Entries()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void AShippedLevelOpenedAndSavedUnchangedIsByteIdentical(string level)
    {
        var editor = _content.Open(level);
        var path = _content.LevelPath(editor.FileName);
        // Bytes rather than text, so that a changed line ending or byte order mark fails the
        // comparison too.
        var before = File.ReadAllBytes(path);
        var catalogue = File.ReadAllBytes(editor.Content.CataloguePath);

        Assert.Empty(editor.Problems);
        Assert.False(editor.HasChanges);
        Assert.False(editor.RewritesLayout);
        // Saving must succeed even with no changes, and it still leaves a .bak holding the bytes
        // the file had before. The catalogue must not change either, as the level is already
        // listed in it.
        Assert.True(editor.Save(out var message), message);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(before, File.ReadAllBytes(path + ".bak"));
        Assert.Equal(catalogue, File.ReadAllBytes(editor.Content.CataloguePath));
    }

    // Each command on level 1's first floor, and what the file then says at the place it changed.
    public static TheoryData<string, string, string> Commands() => new()
    {
        { "move guard", "floors[0].spots[0].enemies[0].position", "[2.5,0.0,-3.25]" },
        { "turn guard", "floors[0].spots[0].enemies[0].facing", "15" },
        { "turn prop back", "floors[0].props[0].yaw", "-15" },
        { "add barrel", "floors[0].props", """{"kind":"barrel","position":[1,0.0,2],"yaw":0.0,"size":[0.8,1.1,0.8]}""" },
        { "add guard", "floors[0].spots[1].enemies", """{"position":[1,0.0,2],"facing":0.0,"sightTime":0.3,"weapon":"enemy_pistol","idlePose":0}""" },
        { "delete guard", "floors[0].spots[0].enemies", """[{"position":[-1.2,0.0,4.0],"facing":0.0,"sightTime":0.55,"weapon":"enemy_pistol","lookAngle":44,"idlePose":1}]""" },
        { "cycle pose", "floors[0].spots[0].enemies[0].idlePose", "1" },
        { "type sight time", "floors[0].spots[0].enemies[0].sightTime", "0.40" },
        { "curve key", "floors[0].speedCurve[1]", "[0.5,0.6]" },
        { "layout", "floors[0].layout", "\"open\"" },
        { "add spot", "floors[0].spots", """{"start":0.58,"end":0.78,"enemies":[{"position":[0,0.0,3],"facing":0.0,"sightTime":0.3,"weapon":"enemy_pistol","idlePose":0}]}""" },
        { "add pasted guard", "floors[0].spots[0].enemies", """{"position":[0.2,0.0,4.8],"facing":0.0,"sightTime":0.1,"weapon":"enemy_pistol","lookAngle":44,"idlePose":0}""" },
    };

    /// <summary>
    /// Runs one command per case on a freshly opened level and checks the edited place first, then
    /// the rest of the file. Numbers are compared as spelled: a typed "0.40" keeps its last zero,
    /// and a moved guard's height stays "0.0" while x and z are written anew.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void AnEditingCommandWritesTheExpectedValueAndNothingElse(string command, string place, string expected)
    {
        var editor = _content.Open("Level_1");
        var guard = ItemRef.OfGuard(0, 0, 0);
        switch (command)
        {
            case "move guard": editor.Move(guard, 2.5, -3.25); break;
            case "turn guard": editor.Turn(guard, 15); break;
            case "turn prop back": editor.Turn(ItemRef.OfProp(0, 0), -15); break;
            case "add barrel": editor.AddProp(0, PropKind.Barrel, 1, 2); break;
            // The arguments are floor, x and z; the spot is the editor's choice. The expected
            // place shows the new guard arriving in spots[1], not in the first spot.
            case "add guard": editor.AddGuard(0, 1, 2); break;
            case "delete guard": editor.Delete(guard); break;
            case "cycle pose": editor.Cycle(guard, "idlePose"); break;
            case "type sight time": Assert.True(editor.SetNumber(guard.Path + ".sightTime", "0.40")); break;
            case "curve key": editor.MoveCurveKey(0, 1, 0.5, 0.6); break;
            case "layout": editor.Cycle(ItemRef.OfFloor(0), "layout"); break;
            case "add spot": editor.AddSpot(0); break;
            // The selection is set to the copied guard before pasting, and the new guard is then
            // expected at the end of that guard's own spot.
            case "add pasted guard": editor.Selection = guard; Assert.True(editor.Copy(guard)); Assert.True(editor.Paste()); break;
        }

        // Nothing has been saved since opening, so SavedText is still the text as read and serves
        // as the baseline. Parsing it gives a separate document that can be altered below without
        // touching the editor's.
        var original = LevelDocument.Parse(editor.SavedText);
        var changed = JsonPath.Get(editor.Document.Root, place)!;
        // For the four commands that start with "add", the place names the whole list and the
        // expected text only its new last element. For the others the expected text is the
        // complete value at the place.
        if (command.StartsWith("add", StringComparison.Ordinal))
        {
            // An addition goes at the end of its list, and the list is otherwise as it was.
            var list = (JsonArray)changed;
            Assert.Equal(expected, Compact(list[^1]));
            var before = (JsonArray)JsonPath.Get(original.Root, place)!;
            Assert.Equal(before.Count + 1, list.Count);
            for (int i = 0; i < before.Count; i++) Assert.Equal(Compact(before[i]), Compact(list[i]));
        }
        else Assert.Equal(expected, Compact(changed));
        // Everything else is as it was: the changed place written into the file as read gives the edited file.
        JsonPath.Set(original.Root, place, changed);
        Assert.Equal(original.Text, editor.Document.Text);
        Assert.Empty(editor.Problems);
        // One command must make one undo step. That includes the paste case, where setting the
        // selection and copying add none.
        Assert.Equal(1, editor.UndoCount);
    }

    /// <summary>
    /// Follows the floors as a list. From F0 F1 F2.., moving floor 0 by one gives F1 F0 F2..;
    /// adding at 1 puts the template T behind it, F1 F0 T F2..; deleting floor 0 leaves F0 T F2...
    /// Three edits must then take exactly three undos, and a fourth returns false.
    /// </summary>
    [Fact]
    public void FloorsAreAddedMovedAndRemovedAndEachStepUndoes()
    {
        var editor = _content.Open("Level_3");
        // Written out to strings and stored with ToList before the first edit; a lazy query would
        // be evaluated later and show the edited floors.
        var floors = editor.Document.Floors.Items.Select(f => f.Write()).ToList();

        editor.MoveFloor(0, 1);
        Assert.Equal([floors[1], floors[0], .. floors[2..]], editor.Document.Floors.Items.Select(f => f.Write()));
        Assert.Equal(1, editor.SelectedFloor);
        editor.AddFloor(1);
        Assert.Equal(floors.Count + 1, editor.Document.FloorCount);
        Assert.Equal(Template.Floor("enemy_pistol").Write(), editor.Document.Floor(2).Write());
        Assert.Equal(ItemRef.OfFloor(2), editor.Selection);
        editor.Delete(ItemRef.OfFloor(0));
        Assert.Equal([floors[0], Template.Floor("enemy_pistol").Write(), .. floors[2..]], editor.Document.Floors.Items.Select(f => f.Write()));
        Assert.Empty(editor.Problems);

        for (int i = 0; i < 3; i++) Assert.True(editor.Undo());
        Assert.False(editor.HasChanges);
        Assert.False(editor.Undo());
    }

    /// <summary>
    /// Drops the layout but keeps each scalar's raw spelling, so values can be compared whatever
    /// their indentation. For example { "a": [1, 0.0] } becomes {"a":[1,0.0]}: the 0.0 does not
    /// turn into 0, and strings keep their quotes.
    /// </summary>
    private static string Compact(JsonValue v) => v switch
    {
        JsonScalar s => s.Raw,
        JsonArray a => "[" + string.Join(",", a.Items.Select(Compact)) + "]",
        JsonObject o => "{" + string.Join(",", o.Members.Select(m => $"\"{m.Key}\":{Compact(m.Value)}")) + "}",
        _ => "",
    };

    [Fact]
    public void UndoOfAnySequenceOfEditsGivesBackTheFileByteForByteAndRedoTheEditedOne()
    {
        // A fixed seed makes a failing sequence repeatable. The generator is shared by the six
        // rounds, so each round continues the sequence and gets different edits.
        var rng = new Random(7);
        for (int round = 0; round < 6; round++)
        {
            var editor = _content.Open(round % 2 == 0 ? "Level_5" : "Level_9");
            string original = editor.Document.Text;
            int steps = 0;
            for (int i = 0; i < 25; i++) steps += RandomEdit(editor, rng) ? 1 : 0;
            string edited = editor.Document.Text;
            Assert.NotEqual(original, edited);
            // Every edit that took effect must count as exactly one undo step. A command that
            // recorded two steps, or one that changed nothing but recorded a step, would break the
            // undo count.
            Assert.Equal(steps, editor.UndoCount);

            // Undo and Redo return false when there is nothing left, which ends the loops. Redo
            // has to run straight after the undoing, since a new edit in between would give
            // another history.
            while (editor.Undo()) { }
            Assert.Equal(original, editor.Document.Text);
            Assert.False(editor.HasChanges);
            while (editor.Redo()) { }
            Assert.Equal(edited, editor.Document.Text);
        }
    }

    // One edit of a random kind on a random piece; false when it changed nothing.
    private static bool RandomEdit(LevelEditor e, Random rng)
    {
        int before = e.UndoCount;
        int floor = rng.Next(e.Document.FloorCount);
        // Paste takes no floor argument, so the editor's selected floor is set to the drawn one
        // before any command runs.
        e.SelectedFloor = floor;
        var placed = e.Document.PlacedOn(floor).ToList();
        // A floor emptied by earlier deletions has nothing to pick, so the floor itself becomes
        // the item. Move, Turn, Delete and Copy are therefore also tried on a whole floor.
        var item = placed.Count > 0 ? placed[rng.Next(placed.Count)] : ItemRef.OfFloor(floor);
        switch (rng.Next(11))
        {
            // Two moves inside one gesture must count as a single undo step: the caller adds at
            // most one per call and compares the sum with UndoCount.
            case 0: e.BeginGesture(); e.Move(item, rng.Next(-5, 5) * 0.5, 1); e.Move(item, rng.Next(-5, 5) * 0.25, 2); e.EndGesture(); break;
            case 1: e.Turn(item, 45); break;
            case 2: e.AddGuard(floor, 0.5, 0.5); break;
            case 3: e.AddProp(floor, PropKind.Crate, -1, 1); break;
            case 4: e.Delete(item); break;
            case 5: e.AddFloor(floor); break;
            // The second argument is an offset. The bottom floor moves up and any other moves
            // down, so the target stays in range as long as there are two floors.
            case 6: e.MoveFloor(floor, floor == 0 ? 1 : -1); break;
            case 7: e.Copy(item); e.Paste(); break;
            case 8: e.AddCurveKey(floor, 0.5, 0.8); break;
            case 9: e.Cycle(ItemRef.OfFloor(floor), "kind"); break;
            case 10: e.SetNumber("tower.floorHeight", "5.5"); break;
        }
        return e.UndoCount > before;
    }

    // Closing with edits not saved keeps them beside the level, even ones the rules refuse; the
    // level's file is left as it was. Nothing is written when nothing changed.
    [Fact]
    public void EditsNotSavedWhenTheEditorClosesAreKeptBesideTheLevel()
    {
        var editor = _content.Open("Level_1");
        var path = _content.LevelPath("level1.json");
        var onDisk = File.ReadAllText(path);
        // With no edits the result is null and no file appears, so closing an untouched level
        // leaves no trace.
        Assert.Null(editor.KeepUnsaved(out _));
        Assert.False(File.Exists(path + ".unsaved"));

        // An x of 9 breaks a rule, so this is an edit that Save would refuse; keeping the unsaved
        // text must work all the same.
        editor.Move(ItemRef.OfGuard(0, 1, 0), 9, 0);
        Assert.NotEmpty(editor.Problems);

        Assert.Equal(path + ".unsaved", editor.KeepUnsaved(out var why));
        Assert.Null(why);
        Assert.Equal(editor.Document.Text, File.ReadAllText(path + ".unsaved"));
        Assert.Equal(onDisk, File.ReadAllText(path));
        // Opening the level again must report the kept copy's path, so that the earlier edits can
        // be found.
        Assert.Equal(path + ".unsaved", _content.Open("Level_1").UnsavedCopy);
    }

    [Fact]
    public void AnEditThatBreaksARuleIsShownAtItsGuardAndBlocksTheSave()
    {
        var editor = _content.Open("Level_1");
        var path = _content.LevelPath("level1.json");
        var onDisk = File.ReadAllText(path);
        var guard = ItemRef.OfGuard(0, 1, 0);

        // Setting x to 9 causes exactly one problem, placed at position[0]. It must appear in the
        // full list and under this guard, and not under a neighbouring guard.
        editor.Move(guard, 9, 0);

        var problem = Assert.Single(editor.Problems);
        Assert.Equal("floors[0].spots[1].enemies[0].position[0]", problem.Place);
        Assert.Equal(problem, Assert.Single(editor.ProblemsOf(guard)));
        Assert.Empty(editor.ProblemsOf(ItemRef.OfGuard(0, 0, 0)));
        Assert.False(editor.Save(out var message));
        Assert.Contains("1 problem", message);
        Assert.Contains("position[0]", message);
        Assert.Equal(onDisk, File.ReadAllText(path));
        // A refused save must stop before touching the disk: the level is unchanged and not even a
        // backup is made. The play test refuses the same document by returning null.
        Assert.False(File.Exists(path + ".bak"));
        Assert.Null(PlayTest.Setup(editor, 0, out _));

        // Undoing the move clears the problem, and the same editor can save again without being
        // reopened.
        editor.Undo();
        Assert.Empty(editor.Problems);
        Assert.True(editor.Save(out message), message);
    }

    [Fact]
    public void ANewLevelIsSavedFromTheTemplateAndJoinsTheCatalogueAtTheEndOfTheChain()
    {
        var editor = _content.Open("Rooftop");
        Assert.True(editor.IsNew);
        Assert.Empty(editor.Problems);
        editor.AddProp(0, PropKind.Barrel, 2, 2);
        Assert.True(editor.Save(out var message), message);

        var content = _content.Read();
        Assert.Empty(content.Problems);
        var read = GameContent.Read(_content.Folder, new ContentProblems());
        var entry = read.Catalogue.Levels[^1];
        // The new level takes number 11 and points back to level 1, while the former last level
        // now points to 11, so the chain stays a closed loop. Levels is looked up by that number,
        // not by position.
        Assert.Equal(("Rooftop", "rooftop.json", 11, 1), (entry.Name, entry.File, entry.Number, entry.Next));
        Assert.Equal(11, read.Catalogue.Levels[^2].Next);
        // The only prop is the barrel added above, so the template's first floor starts without
        // props.
        Assert.Single(read.Levels[11].Floors[0].Props);
        Assert.Equal(0, Game.Content.ContentCheck.Run(_content.Folder, new StringWriter()));
    }

    /// <summary>
    /// With a null name the editor picks the number after the ten shipped levels. The file name
    /// drops the underscore and the capital: Level_11 is saved as level11.json.
    /// </summary>
    [Fact]
    public void WithoutANameTheEditorStartsTheNextNumberedLevelInAFileNamedLikeTheShippedOnes()
    {
        var editor = _content.Open(null);
        Assert.True(editor.IsNew);
        Assert.Equal(("Level_11", "level11.json"), (editor.Document.Name, editor.FileName));
    }

    [Fact]
    public void ANewLevelNamedLikeAGameSceneIsAProblemOfTheCatalogue()
    {
        var editor = _content.Open("demo");
        // The clash is reported against the catalogue, not the level's own file, yet it is enough
        // to block the save. Only the end of the place is matched, because the entry's index
        // depends on how many levels there are.
        Assert.Contains(editor.Problems, p => p.File == "content/levels/catalogue.json" && p.Place.EndsWith(".name", StringComparison.Ordinal));
        Assert.False(editor.Save(out _));
    }

    /// <summary>
    /// The two cases are JSON that breaks off and text that is not JSON at all. The level still
    /// opens so the problem can be shown, but saving is refused and the file keeps its content.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Level_1\", \"floors\": [ ", "not valid JSON (line 1)")]
    [InlineData("\u0000\u0001", "not valid JSON")]
    public void AFileThatFailsToLoadOpensWithItsProblemAndIsNeverWrittenOver(string text, string expected)
    {
        File.WriteAllText(_content.LevelPath("level2.json"), text);
        var editor = _content.Open("Level_2");

        Assert.NotNull(editor.LoadFailure);
        Assert.Contains(editor.Problems, p => p.Message.Contains(expected, StringComparison.Ordinal));
        Assert.False(editor.Save(out _));
        Assert.Equal(text, File.ReadAllText(_content.LevelPath("level2.json")));
    }

    [Fact]
    public void AFileLaidOutByHandIsReadAndSavedInTheShippedLayout()
    {
        var path = _content.LevelPath("level4.json");
        var shipped = File.ReadAllText(path);
        // Changes only whitespace: Windows line endings, and a tab for each run of four spaces.
        // The values stay the same, so the level has no problems and saving must give back the
        // shipped text exactly.
        File.WriteAllText(path, shipped.Replace("\n", "\r\n").Replace("    ", "\t"));
        var editor = _content.Open("Level_4");
        Assert.True(editor.RewritesLayout);
        Assert.Empty(editor.Problems);
        Assert.True(editor.Save(out _));
        Assert.Equal(shipped, File.ReadAllText(path));
    }

    [Fact]
    public void ARuleBrokenInTheFileOnDiskIsListedWhenItOpens()
    {
        var path = _content.LevelPath("level3.json");
        // The file stays valid JSON, so LoadFailure is null and the low height is listed as an
        // ordinary problem. If the replaced text were not in the file, Replace would change
        // nothing and the last assertion would fail.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"floorHeight\": 4.5", "\"floorHeight\": 2"));
        var editor = _content.Open("Level_3");
        Assert.Null(editor.LoadFailure);
        Assert.Contains(editor.Problems, p => p.Place == "tower.floorHeight");
    }
}

/// <summary>
/// Checks the fields listed for each kind of item against real documents, and that stepping a field
/// gives a value the rules accept.
/// </summary>
public sealed class FieldTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("Level_5")]
    [InlineData("Level_7")]
    public void EveryFieldOfEveryPieceNamesAPlaceTheFileHasOrSaysTheGamesDefault(string level)
    {
        var editor = _content.Open(level);
        // Collects the level, each floor, each spot and everything placed on the floors, so that
        // all these kinds of item have their fields checked.
        var items = new List<ItemRef> { ItemRef.Level };
        for (int f = 0; f < editor.Document.FloorCount; f++)
        {
            items.Add(ItemRef.OfFloor(f));
            items.AddRange(Enumerable.Range(0, editor.Document.Spots(f).Count).Select(s => ItemRef.OfSpot(f, s)));
            items.AddRange(editor.Document.PlacedOn(f));
        }
        foreach (var item in items)
            foreach (var field in Fields.For(item))
            {
                Assert.StartsWith(item.Path, field.Path);
                // A value may be absent from the file only if the field carries a default to show
                // in its place. The message names the path, since one test covers many fields.
                Assert.True(JsonPath.Get(editor.Document.Root, field.Path) is JsonScalar || field.Default != null, $"{field.Path} is not in {level}");
                Assert.DoesNotContain("(missing)", field.Shown(editor.Document));
            }
    }

    [Theory]
    [InlineData("weapon", "\"enemy_rifle\"")]
    [InlineData("idlePose", "1")]
    [InlineData("sitting", "true")]
    public void SteppingAGuardsChoiceTakesTheNextValueTheRulesAllow(string key, string expected)
    {
        var editor = _content.Open("Level_1");
        var guard = ItemRef.OfGuard(0, 0, 0);
        // Single fails both when the guard has no field with this key and when it has two. The
        // expected values are raw JSON, which is why the weapon's name carries quotes.
        var field = Fields.For(guard).Single(f => f.Key == key);
        Fields.Step(editor, guard, field);
        Assert.Equal(expected, ((JsonScalar)JsonPath.Get(editor.Document.Root, field.Path)!).Raw);
        Assert.Empty(editor.Problems);
    }
}
