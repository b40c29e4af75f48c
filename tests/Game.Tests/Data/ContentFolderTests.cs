/*
 * Runs the content reader against a private copy of the real content folder, so files can be
 * damaged without touching the source. xUnit builds a new instance for each test case, so the
 * constructor copies the tree into a temp folder of its own and Dispose removes it afterwards. A
 * test damages files first, through Edit or direct writes, then calls GameContent.Read to collect
 * problems or GameContent.Load to stop at the first, and compares the messages.
 */
using Game.Data;

namespace Game.Tests.Data;

/// <summary>The whole content folder checked at once: a copy of the shipped one with files broken on purpose.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tower-breach-tests", "content-" + Guid.NewGuid().ToString("N"));

    public ContentFolderTests()
    {
        var source = ContentFiles.FindContentFolder();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A clean-up that fails with an IOException must not fail a test that passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string PathOf(string relative) => Path.Combine(_folder, relative);

    private void Edit(string relative, string from, string to)
    {
        var text = File.ReadAllText(PathOf(relative));
        // Replace does nothing when the text is absent, so this makes a case fail at once when the
        // content no longer holds what it edits.
        Assert.Contains(from, text);
        File.WriteAllText(PathOf(relative), text.Replace(from, to));
    }

    [Fact]
    public void EveryProblemOfEveryFileIsListedAndTheGameStopsAtTheFirst()
    {
        Edit("levels/level2.json", "\"wall\": \"#8d9fb0\"", "\"wall\": \"#abc\"");
        Edit("levels/level3.json", "\"speed\": 2.6", "\"speed\": 1e-30");
        Edit("weapons.json", "\"stars\": 2", "\"stars\": 9");

        var problems = new ContentProblems();
        GameContent.Read(_folder, problems);
        // The order is part of the check: weapons.json comes before the levels, though it was
        // edited last.
        Assert.Equal(
        [
            "content/weapons.json: weapons[1].stars: expected a whole number from 0 to 5, found 9",
            "content/levels/level2.json: tower.wall: expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"#abc\"",
            "content/levels/level3.json: player.speed: expected a number from 0.1 to 50, found 1e-30",
        ], problems.All.Select(p => p.Message));

        var e = Assert.Throws<ContentException>(() => GameContent.Load(_folder));
        Assert.Equal(problems.All[0].Message, e.Message);
    }

    [Fact]
    public void ALevelFileThatIsNotPlainUtf8TextIsAProblemNotAHangOrACrash()
    {
        File.WriteAllBytes(PathOf("levels/level2.json"), [0x7b, 0x22, 0xff, 0xfe, 0x22, 0x7d]);
        File.Delete(PathOf("levels/level3.json"));
        // /dev/zero never ends, so reading the link to its end would hang. The level file has to
        // be gone first, as a link can't be created over it.
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(PathOf("levels/level3.json"), "/dev/zero");
        File.Delete(PathOf("levels/level1.json"));
        // A space is one byte in UTF-8 and no byte order mark is written, so the file is exactly
        // one byte over the limit.
        File.WriteAllText(PathOf("levels/level1.json"), new string(' ', (int)ContentNode.MaxFileBytes + 1));

        var problems = new ContentProblems();
        GameContent.Read(_folder, problems);
        var messages = problems.All.Select(p => p.Message).ToList();
        Assert.Contains(messages, m => m.StartsWith("content/levels/level1.json: expected a plain UTF-8 text file of at most 1024 KB; can't be read (bigger than"));
        Assert.Contains("content/levels/level2.json: expected a plain UTF-8 text file of at most 1024 KB; can't be read (not UTF-8 text)", messages);
        if (!OperatingSystem.IsWindows())
            Assert.Contains("content/levels/level3.json: expected a plain UTF-8 text file of at most 1024 KB; can't be read (empty or not a plain file)", messages);
    }

    [Fact]
    public void AFifoInPlaceOfALevelFileIsRefusedWithoutOpeningIt()
    {
        if (OperatingSystem.IsWindows()) return;
        File.Delete(PathOf("levels/level2.json"));
        // Opening a pipe that has no writer blocks, so a reader that opened it would hang here.
        // Waiting for mkfifo makes sure the pipe exists before the read.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", PathOf("levels/level2.json"))) mk.WaitForExit();
        var problems = new ContentProblems();
        GameContent.Read(_folder, problems);
        Assert.Equal(["content/levels/level2.json: expected a plain UTF-8 text file of at most 1024 KB; can't be read (empty or not a plain file)"],
            problems.All.Select(p => p.Message));
    }

    // The content folder is looked for beside the program and, for a build inside the repository
    // (PROJECT/bin/CONFIG/FRAMEWORK), in the repository's own; nowhere above that.
    [Theory]
    [InlineData("/r/src/Game.Desktop/bin/Release/net10.0/", "/r/src/Game.Desktop/bin/Release/net10.0/content|/r/content")]
    [InlineData("/r/tests/Game.Tests/bin/Debug/net10.0", "/r/tests/Game.Tests/bin/Debug/net10.0/content|/r/content")]
    [InlineData("/opt/tower-breach/", "/opt/tower-breach/content")]
    [InlineData("/home/me/games/tb/lib/", "/home/me/games/tb/lib/content")]
    public void ContentIsLookedForBesideTheProgramAndInTheRepositoryItWasBuiltIn(string program, string places)
    {
        // Five steps up from the first program lead to /r. The last case is deep enough for five
        // steps too, but has no bin folder where a build has one, so only its own content folder
        // is expected.
        Assert.Equal(places.Split('|'), ContentFiles.ContentFolderCandidates(program));
    }
}
