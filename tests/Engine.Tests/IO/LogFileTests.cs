using Engine;

namespace Engine.Tests.IO;

public sealed class LogFileTests
{
    [Fact]
    public void EachRunStartsAFreshLogAndKeepsThePreviousOneBeside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "log.txt");
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            foreach (var run in new[] { "first", "second", "third" })
            {
                Log.OpenFile(path);
                Log.Info(run + " run");
                Log.CloseFile();
            }
            Assert.Contains("third run", File.ReadAllText(path));
            Assert.DoesNotContain("second run", File.ReadAllText(path));
            var previous = File.ReadAllText(Path.Combine(dir, "log.prev.txt"));
            Assert.Contains("second run", previous);
            Assert.DoesNotContain("first run", previous); // one generation only
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = console;
            Directory.Delete(dir, recursive: true);
        }
    }
}
