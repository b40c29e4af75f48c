using Balance;

namespace Balance.Tests;

/// <summary>The real game on a fixture level (one floor of quick-firing guards), headless, as the tool runs it.</summary>
public class SkillTests
{
    private static string Game()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TowerBreach.sln")))
            {
                string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<configuration>/net10.0
                return Path.Combine(d.FullName, "src", "Game.Desktop", "bin", configuration, "net10.0", "TowerBreach.dll");
            }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task AnExpertWinsTheFixtureLevelMoreOftenThanANoviceAndTheSameSeedsGiveTheSameReport()
    {
        var content = ContentInfo.Read(Fixture.ContentFolder);
        var launcher = ProcessLauncher.ForGame(Game(), content.Folder, TimeSpan.FromMinutes(3));
        string[] skills = ["novice", "expert"];
        async Task<Report> Play()
        {
            var outcomes = await new Campaign(content, launcher, jobs: 4).PlayAsync(skills, runs: 4, attempts: 1, seed: 3);
            return Report.Of(content, skills, 4, 1, 3, outcomes);
        }
        var first = await Play();
        var second = await Play();

        var level = first.Levels.Single().Skills;
        Assert.Empty(first.Failures);
        Assert.True(level["expert"].WinRate > level["novice"].WinRate,
            $"expert won {level["expert"].WinRate:P0} of the fixture level, novice {level["novice"].WinRate:P0}");
        Assert.True(level["expert"].HitsPerAttempt < level["novice"].HitsPerAttempt);
        Assert.Equal(ReportWriter.Json(first), ReportWriter.Json(second));
    }
}
