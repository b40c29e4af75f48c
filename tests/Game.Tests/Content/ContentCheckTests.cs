using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Game.Content;
using Game.Data;
using Game.Tests.Core;

namespace Game.Tests.Content;

/// <summary>The level designer's check: the shipped content passes, every broken file of a copy is named in one run.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly string _copy;

    public ContentCheckTests()
    {
        _copy = _game.DataDir + "-content";
        CopyFolder(ContentFiles.FindContentFolder(), _copy);
    }

    public void Dispose()
    {
        _game.Dispose();
        try { Directory.Delete(_copy, recursive: true); }
        catch (IOException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private (int Code, string[] Lines) Check(string folder)
    {
        var output = new StringWriter();
        int code = ContentCheck.Run(folder, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void TheShippedContentPassesWithAOneLineSummaryAndThePlayersDataFolderIsLeftAlone()
    {
        var (code, lines) = Check(ContentFiles.FindContentFolder());
        var levels = JsonDocument.Parse(File.ReadAllText(Path.Combine(_copy, ContentFiles.CatalogueFile))).RootElement.GetProperty("levels").GetArrayLength();
        Assert.Equal(0, code);
        var summary = Assert.Single(lines);
        Assert.Matches(new Regex($@"^content ok: {levels} levels, \d+ weapons$"), summary);
        Assert.Equal(_game.DataDir, DataFolder.Path);
        Assert.Empty(Directory.GetFiles(_game.DataDir)); // the built levels saved nothing here
    }

    [Fact]
    public void TwoBrokenFilesAreBothNamedByTheirPathInTheCheckedFolderWithTheirPlaceAndWhatWasExpected()
    {
        var weapons = Path.Combine(_copy, ContentFiles.WeaponsFile);
        File.WriteAllText(weapons, File.ReadAllText(weapons).Replace("\"fireRate\": 0.32", "\"fireRate\": \"fast\""));
        var level = Path.Combine(_copy, "levels", "level2.json");
        File.WriteAllText(level, Regex.Replace(File.ReadAllText(level), "\"radius\":\\s*[0-9.]+", "\"radius\": 1"));

        var (code, lines) = Check(_copy);
        Assert.Equal(ContentCheck.ProblemsExitCode, code);
        Assert.Contains(lines, l => l.StartsWith(_copy + "/weapons.json: weapons[0].fireRate: expected", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(_copy + "/levels/level2.json: floors[0].radius: expected", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("content/", StringComparison.Ordinal));
        Assert.StartsWith("content check: ", lines[^1]);
    }

    [Fact]
    public void AMissingFolderIsAProblemNotACrash()
    {
        var (code, lines) = Check(Path.Combine(_copy, "nowhere"));
        Assert.Equal(ContentCheck.ProblemsExitCode, code);
        Assert.Contains("a content folder", lines[0]);
    }

    // A content file of the copy changed through its JSON (comments and layout are lost, which is no matter here).
    private void Change(string relative, Action<JsonObject> edit)
    {
        var path = Path.Combine(_copy, relative);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    private static JsonObject Obj(JsonNode? n, string key) => n![key]!.AsObject();

    // What a level or weapon must write is required, null is never a value, and names are unique:
    // the start refuses each with its first problem, and the check names that same problem.
    [Theory]
    [InlineData("level1.json", "no tower", "content/levels/level1.json: tower: missing, expected an object")]
    [InlineData("level1.json", "no player", "content/levels/level1.json: player: missing, expected an object")]
    [InlineData("level1.json", "no aim", "content/levels/level1.json: aim: missing, expected an object")]
    [InlineData("level1.json", "no halfWidth", "content/levels/level1.json: tower.halfWidth: missing, expected a number from 2.5 to 50")]
    [InlineData("level1.json", "null speed", "content/levels/level1.json: player.speed: expected a number from 0.1 to 50, found null")]
    [InlineData("level1.json", "null layout", "content/levels/level1.json: floors[0].layout: expected one of \"open\", \"core\", \"rooms\", found null")]
    [InlineData("level2.json", "name of level 1", "content/levels/level2.json: name: expected a level name not used by another level (\"level_1\" is also the name in levels/level1.json)")]
    [InlineData("weapons.json", "no price", "content/weapons.json: weapons[1].price: missing, expected a whole number from 0 to 1000000")]
    public void ContentMissingWhatItMustSayIsRefusedByTheStartAndByTheCheckAlike(string file, string change, string message)
    {
        Change(file == "weapons.json" ? file : Path.Combine("levels", file), root =>
        {
            switch (change)
            {
                case "no tower": root.Remove("tower"); break;
                case "no player": root.Remove("player"); break;
                case "no aim": root.Remove("aim"); break;
                case "no halfWidth": Obj(root, "tower").Remove("halfWidth"); break;
                case "null speed": Obj(root, "player")["speed"] = null; break;
                case "null layout": root["floors"]![0]!.AsObject()["layout"] = null; break;
                case "name of level 1": root["name"] = "level_1"; break;
                case "no price": root["weapons"]![1]!.AsObject().Remove("price"); break;
            }
        });

        var start = Assert.Throws<ContentException>(() => GameContent.Load(_copy));
        Assert.Equal(message, start.Message);
        var (code, lines) = Check(_copy);
        Assert.Equal(ContentCheck.ProblemsExitCode, code);
        // The check names the file under the folder it was given; the start names it as shipped.
        Assert.Contains(_copy + "/" + message["content/".Length..], lines);
        // The one missing or wrong field is reported once, not echoed by the positions that depend on it.
        Assert.Equal(2, lines.Length);
    }

    // The levels are built with their saves in a folder made for this check alone: a new name,
    // owner-only, never a link; a link planted where a guessable name would be is left alone.
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheCheckBuildsInAFreshPrivateFolderAndRemovesIt()
    {
        string victim = _copy + "-victim";
        Directory.CreateDirectory(victim);
        string planted = Path.Combine(Path.GetTempPath(), "tower-breach-content-check-" + Environment.ProcessId);
        if (!Path.Exists(planted)) Directory.CreateSymbolicLink(planted, victim);
        var made = new List<(string Path, UnixFileMode Mode, bool Link)>();
        ContentCheck.FolderMade = p => made.Add((p, File.GetUnixFileMode(p), new DirectoryInfo(p).LinkTarget != null));
        try
        {
            Assert.Equal(0, Check(_copy).Code);
            var (path, mode, link) = Assert.Single(made);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, mode);
            Assert.False(link);
            Assert.NotEqual(planted, path);
            Assert.False(Directory.Exists(path));
            Assert.Empty(Directory.GetFileSystemEntries(victim));
        }
        finally
        {
            ContentCheck.FolderMade = null;
            if (new DirectoryInfo(planted).LinkTarget == victim) Directory.Delete(planted);
            Directory.Delete(victim, recursive: true);
        }
    }
}
