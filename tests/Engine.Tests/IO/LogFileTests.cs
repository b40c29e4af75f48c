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

    [Fact]
    public void ALongRunsLogMovesAsideAtItsCapSoAtMostTwoCapsStayOnDisk()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "log.txt");
        bool console = Log.ToConsole;
        long cap = Log.MaxFileBytes;
        Log.ToConsole = false;
        Log.MaxFileBytes = 4096;
        try
        {
            Log.OpenFile(path);
            for (int i = 0; i < 1000; i++) Log.Info($"line {i:D4} of a long run");
            Log.CloseFile();
            Assert.InRange(new FileInfo(path).Length, 1, 4096 + 64);
            Assert.InRange(new FileInfo(Path.Combine(dir, "log.prev.txt")).Length, 4096, 4096 + 64);
            Assert.EndsWith("line 0999 of a long run", File.ReadAllText(path).TrimEnd());
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = console;
            Log.MaxFileBytes = cap;
            Directory.Delete(dir, recursive: true);
        }
    }
}
