using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Game.Content;
using Game.Content.Data;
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
}
