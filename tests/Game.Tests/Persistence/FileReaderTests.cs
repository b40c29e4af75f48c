using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Game.Data;
using Game.Core;
using Game.Persistence;
using Game.Services;
using Game.Tests.Core;
using Sdk;

namespace Game.Tests.Persistence;

/// <summary>
/// Every file the game reads, put there as something that is not a file of the game: a FIFO
/// (which would hold the start until something writes to it), a link to an endless device, a
/// file far over its size, a damaged one. Each reader refuses it with its message, goes on, and
/// leaves what it found where the player can still find it.
/// </summary>
public sealed class FileReaderTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/>.</summary>
    internal static void Plant(string path, string kind, long overBytes = 2 << 20, string damaged = "{ not json")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MakeFifo(path, 0x180)); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "oversized":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(overBytes); // all spaces would do as well; zeros are quicker
                break;
            case "damaged": File.WriteAllText(path, damaged); break;
            default: throw new ArgumentException(kind);
        }
    }

    // What a reader must say for each kind (damaged: the reader's own words).
    private static string Reason(string kind, string damaged) => kind switch
    {
        "fifo" or "zero" or "urandom" => PlainFile.NotPlain,
        "oversized" => "bigger than",
        _ => damaged,
    };

    // Runs a reader that must not wait: a FIFO it opened would hold it for ever, so it gets a
    // generous bound to fail in rather than hang the run.
    private static T Promptly<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the reader is still waiting on the file");
        return task.Result;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "save", "settings", "services", "content", "replay", "recording" })
            foreach (var kind in new[] { "fifo", "zero", "urandom", "oversized", "damaged" })
                data.Add(reader, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachReaderRefusesWhatIsNotItsFileWithItsMessageAndKeepsIt(string reader, string kind)
    {
        string dir = _game.DataDir;
        using var log = Log.Capture();
        string Logged() => string.Join("\n", log.Messages);
        switch (reader)
        {
            case "save":
            {
                string path = _game.SavePath;
                Plant(path, kind);
                Promptly(() => { GameManager.Initialize(); return 0; });
                Assert.Contains($"{SaveDataManager.SaveFileName} can't be read (", Logged());
                Assert.Contains(Reason(kind, "kept it as " + SaveDataManager.BadFileName), Logged());
                AssertKept(path, kind, _game.BadPath);
                Assert.Equal(1, GameManager.LevelDataManager.CurrentLevelIndex);
                break;
            }
            case "settings":
            {
                string path = Path.Combine(dir, SettingsStore.FileName);
                Plant(path, kind);
                var s = Promptly(SettingsStore.Load);
                Assert.Contains($"{SettingsStore.FileName} can't be read", Logged());
                Assert.Contains(kind == "damaged" ? "kept it as" : Reason(kind, ""), Logged());
                AssertKept(path, kind, path + ".bad.1");
                Assert.Equal(new GameSettings().ToJson(), s.ToJson());
                break;
            }
            case "services":
            {
                string path = Path.Combine(dir, ServiceSettings.FileName);
                Plant(path, kind, overBytes: ServiceSettings.MaxFileBytes + 1);
                var s = Promptly(() => ServiceSettings.Load(path, _ => null));
                Assert.Contains(kind == "damaged" ? "services.json is not a JSON object" : $"services.json can't be read ({Reason(kind, "")}", Logged());
                Assert.Equal(ServiceSettings.DefaultRewardedUnit, s.RewardedAdUnitId);
                AssertKept(path, kind, null);
                break;
            }
            case "content":
            {
                string path = Path.Combine(dir, "content", ContentFiles.WeaponsFile);
                Plant(path, kind);
                var problems = new ContentProblems();
                Promptly(() => ContentNode.Load(path, "content/weapons.json", problems));
                var problem = Assert.Single(problems.All).Message;
                Assert.StartsWith("content/weapons.json: ", problem);
                Assert.Contains(Reason(kind, "not valid JSON"), problem);
                AssertKept(path, kind, null);
                break;
            }
            case "replay":
            {
                string path = Path.Combine(dir, "run.replay");
                Plant(path, kind, overBytes: ReplayFile.MaxBytes + 1, damaged: "TBREPLAY\u0003\0\0\0\u0001b\0\0\0\0\0\0\0\0X"); // a header, then no frame
                var e = Promptly(() => Record.Exception(() => ReplayFile.Read(path, "build")));
                Assert.Contains(Reason(kind, "damaged"), Assert.IsType<ReplayException>(e).Message);
                AssertKept(path, kind, null);
                break;
            }
            case "recording":
            {
                // The analytics file is read when a recording keeps it; events are appended to it.
                string path = Path.Combine(dir, LocalAnalyticsService.FileName);
                Plant(path, kind, overBytes: RunRecording.MaxKeptFileBytes + 1, damaged: "\u0001not an event\n");
                var values = Promptly(() => RunRecording.StartValues([], [LocalAnalyticsService.FileName]));
                Promptly(() => { new LocalAnalyticsService().ReportEvent("Level_Started", new EventParameters()); return 0; });
                if (kind == "damaged") Assert.True(values.ContainsKey(RunRecording.FilePrefix + LocalAnalyticsService.FileName)); // kept as it is
                else Assert.Contains($"analytics.jsonl can't be read for the recording ({Reason(kind, "")}", Logged());
                if (kind == "fifo") Assert.Contains("Analytics can't be written", Logged());
                else AssertKept(path, kind == "damaged" || kind == "oversized" ? "appended" : kind, null);
                break;
            }
        }
    }

    // What was planted is still there, at its place or where it was kept aside.
    private static void AssertKept(string path, string kind, string? keptAs)
    {
        static bool There(string p) => File.Exists(p) || new FileInfo(p).LinkTarget != null;
        // A reader that keeps a file aside writes a fresh one in its place.
        string where = keptAs != null && There(keptAs) ? keptAs : path;
        Assert.True(There(where), $"{path} is gone");
        var info = new FileInfo(where);
        switch (kind)
        {
            case "zero" or "urandom": Assert.Equal("/dev/" + kind, info.LinkTarget); break;
            case "fifo": Assert.True(info.Exists && info.Length == 0 && (info.Attributes & FileAttributes.Directory) == 0, $"{where} is gone"); break;
            case "oversized": Assert.True(info.Length > 1 << 16, $"{where} lost its bytes"); break;
            case "appended": Assert.True(info.Length > 0); break;
            default: Assert.True(info.Exists && info.Length > 0, $"{where} is gone"); break;
        }
    }

    [Theory]
    [InlineData("missing", PlainFile.NoSuchFile)]
    [InlineData("folder", "a folder, not a file")]
    [InlineData("empty", PlainFile.NotPlain)]
    [InlineData("null", PlainFile.NotPlain)]
    [InlineData("fifo-link", PlainFile.NotPlain)]
    [InlineData("bad-utf8", "not UTF-8 text")]
    public void APlainFileReadGivesTheReasonForEverythingElse(string kind, string why)
    {
        string path = Path.Combine(_game.DataDir, "file.json");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "null": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "fifo-link":
                Plant(path + ".fifo", "fifo");
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            case "bad-utf8": File.WriteAllBytes(path, [0x7b, 0xff, 0x7d]); break;
        }
        Assert.Null(Promptly(() => PlainFile.TryReadText(path, 1024, out var reason) ?? (reason == why ? null : reason)));
    }

    [Fact]
    public void AFileOfExactlyTheCapIsReadWholeAndOneByteMoreIsNot()
    {
        string path = Path.Combine(_game.DataDir, "file.txt");
        File.WriteAllText(path, new string('a', 1000), new UTF8Encoding(false));
        Assert.Equal(1000, PlainFile.TryReadText(path, 1000, out _)?.Length);
        Assert.Null(PlainFile.TryReadText(path, 999, out var why));
        Assert.StartsWith("bigger than", why);
        Assert.Null(PlainFile.NotPlainReason(path));
    }
}
