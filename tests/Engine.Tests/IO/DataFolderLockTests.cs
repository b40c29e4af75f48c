using Engine;

namespace Engine.Tests.IO;

public sealed class DataFolderLockTests
{
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tower-breach-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void ASecondGameOnAHeldFolderFindsItInUseUntilTheFirstLetsGo()
    {
        var dir = NewFolder();
        try
        {
            // Each holder opens the file on its own, as a second process does: the lock is per open file.
            using var first = DataFolderLock.TryTake(dir);
            using var second = DataFolderLock.TryTake(dir);
            Assert.Equal((FolderLockResult.Taken, FolderLockResult.InUse), (first.Result, second.Result));

            first.Dispose();
            using var third = DataFolderLock.TryTake(dir);
            Assert.Equal(FolderLockResult.Taken, third.Result);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AFolderThatCanHoldNoLockIsUnavailableNotInUse()
    {
        var dir = NewFolder();
        try
        {
            // A "folder" under a plain file can never be made.
            File.WriteAllText(Path.Combine(dir, "file"), "x");
            using var held = DataFolderLock.TryTake(Path.Combine(dir, "file", "data"));
            Assert.Equal(FolderLockResult.Unavailable, held.Result);
            Assert.NotEqual("", held.Why);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
