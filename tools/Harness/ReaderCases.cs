using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Harness;

/// <summary>
/// The files the game reads, planted as what they must never be, each case one run of the built
/// game: FIFOs, links to endless devices and oversized files in the data folder, replays that are
/// devices or damaged in their header or frames, content folders missing what they must say
/// (the start and --check-content must refuse alike), a stray content folder above the program,
/// and the content check's temporary folder (fresh, owner-only, removed, never a planted link).
/// Every run has a time limit: one that waits on a file fails instead of hanging the harness.
/// </summary>
public static class ReaderCases
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private const int FrameBytes = 26; // a frame of a replay with its tag

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public static int Run(Options o)
    {
        var tally = new Tally("readers");
        string game = Paths.BuiltGame();
        string scratch = Paths.Scratch("readers");
        DataFolderCases(tally, game, scratch);
        ReplayCases(tally, game, scratch);
        ContentCases(tally, game, scratch);
        if (!OperatingSystem.IsWindows()) CheckFolderCase(tally, game, scratch);
        try { Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return tally.Report();
    }

    private sealed record Result(int Code, string Out, string Err);

    private static Result Play(string game, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var start = GameRun.StartInfo(game, args);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, "", "still running after the time limit (waiting on a file?)");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    private static void Plant(string path, string kind, long size)
    {
        switch (kind)
        {
            case "fifo":
                if (MakeFifo(path, 0x180) != 0) throw new IOException($"mkfifo {path} failed");
                break;
            case "zero" or "urandom": File.CreateSymbolicLink(path, "/dev/" + kind); break;
            case "oversized":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(size); // sparse: no disk taken
                break;
        }
    }

    private static void Expect(Tally tally, string name, Result r, int code, string says)
    {
        if (r.Code == code && (r.Err + r.Out).Contains(says, StringComparison.Ordinal)) tally.Pass();
        else tally.Fail($"{name}: exit {r.Code} (expected {code} and \"{says}\"): {Last(r.Err + r.Out)}");
    }

    private static string Last(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

    // Each file of the data folder planted as a FIFO, a link to an endless device, or a file far
    // over its cap: the game plays its 60 frames, says what it refused, and what was there stays.
    private static void DataFolderCases(Tally tally, string game, string scratch)
    {
        var files = new (string Name, long Size)[]
        {
            ("services.json", 200L << 20), ("analytics.jsonl", 1L << 30), ("settings.json", 200L << 20), ("SaveData.dat", 200L << 20),
        };
        foreach (var (file, size) in files)
            foreach (var kind in new[] { "fifo", "zero", "urandom", "oversized" })
            {
                string dir = Path.Combine(scratch, $"data-{file}-{kind}");
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, file);
                Plant(path, kind, size);
                // The analytics file is read by a recording (it keeps the file) and appended to once a level starts.
                bool analytics = file == "analytics.jsonl";
                var r = Play(game, analytics
                    ? ["--headless", "--autoplay", "--fixed-dt", "0.016", "--frames", "600", "--data-dir", dir, "--record", Path.Combine(dir, "run.replay")]
                    : ["--headless", "--frames", "60", "--data-dir", dir]);
                string name = $"{file} as {kind}";
                Expect(tally, name, r, 0, analytics ? "analytics.jsonl can't be read for the recording" : file);
                if (analytics && kind == "fifo") Expect(tally, name + ", appended to", r, 0, "Analytics can't be written");
                // Kept in place, aside ("NAME.bad"), or as the older generation of a growing file ("NAME.prev.EXT").
                var places = Directory.GetFileSystemEntries(dir, file + "*").Append(FileRotation.PreviousPath(path)).Where(Path.Exists);
                bool kept = places.Any(p => kind switch
                {
                    "zero" or "urandom" => new FileInfo(p).LinkTarget == "/dev/" + kind,
                    "oversized" => new FileInfo(p).Length == size,
                    _ => new FileInfo(p).Exists && new FileInfo(p).Length == 0 && new FileInfo(p).LinkTarget == null,
                });
                if (kept) tally.Pass();
                else tally.Fail($"{name}: what was planted is not in {dir} any more");
            }
    }

    // Replays that are devices, FIFOs, oversized, damaged in a header bit or carrying frame values
    // no run records: each refused with exit 2 and a message, never played.
    private static void ReplayCases(Tally tally, string game, string scratch)
    {
        string fifo = Path.Combine(scratch, "replay.fifo"), big = Path.Combine(scratch, "big.replay");
        Plant(fifo, "fifo", 0);
        Plant(big, "oversized", 1536L << 20);
        foreach (var (name, path) in new[] { ("/dev/zero", "/dev/zero"), ("/dev/urandom", "/dev/urandom"), ("a FIFO", fifo), ("1.5 GB", big) })
            Expect(tally, $"--replay {name}", Play(game, ["--headless", "--replay", path, "--data-dir", Path.Combine(scratch, "r-" + Guid.NewGuid().ToString("N"))]), 2, "can't be read");

        string recorded = Path.Combine(scratch, "run.replay");
        var rec = Play(game, ["--headless", "--fixed-dt", "0.016", "--autoplay", "--frames", "120", "--seed", "7", "--data-dir", Path.Combine(scratch, "rec"), "--record", recorded]);
        if (rec.Code != 0 || !File.Exists(recorded))
        {
            tally.Fail($"recording a replay: exit {rec.Code}: {Last(rec.Err)}");
            return;
        }
        var bytes = File.ReadAllBytes(recorded);
        Expect(tally, "the recorded replay", Play(game, ["--headless", "--replay", recorded, "--data-dir", Path.Combine(scratch, "play")]), 0, "replayed 120 frames");
        long frames = BitConverter.ToInt64(bytes, bytes.Length - 16);
        int firstFrame = bytes.Length - ReplayFile.EndBytes - (int)frames * FrameBytes;
        var random = new Random(24);
        for (int i = 0; i < 24; i++)
        {
            var damaged = (byte[])bytes.Clone();
            int bit = i < 8 ? (8 + 4) * 8 + random.Next(firstFrame * 8 - 96) : random.Next(8, firstFrame * 8); // after the format first, then anywhere
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            string path = Path.Combine(scratch, $"flip-{i}.replay");
            File.WriteAllBytes(path, damaged);
            var r = Play(game, ["--headless", "--replay", path, "--data-dir", Path.Combine(scratch, $"flip-{i}")]);
            if (r.Code == 2 && r.Err.Contains("replay", StringComparison.Ordinal)) tally.Pass();
            else tally.Fail($"header bit {bit} flipped: exit {r.Code}: {Last(r.Err)}");
        }
        // Frame steps a run never takes, with the checksum made good again: refused by their range.
        foreach (float step in new[] { 1e30f, float.PositiveInfinity, float.NaN })
        {
            var forged = (byte[])bytes.Clone();
            BitConverter.GetBytes(step).CopyTo(forged, firstFrame + FrameBytes * 5 + 1);
            ulong sum = ReplayFile.Fnv.Add(ReplayFile.Fnv.Offset, forged.AsSpan(0, forged.Length - ReplayFile.EndBytes));
            BitConverter.GetBytes(sum).CopyTo(forged, forged.Length - 8);
            string path = Path.Combine(scratch, $"step-{step}.replay");
            File.WriteAllBytes(path, forged);
            Expect(tally, $"a frame step of {step}", Play(game, ["--headless", "--replay", path, "--data-dir", Path.Combine(scratch, $"step-{Guid.NewGuid():N}")]), 2, "frame 6 has a step of");
        }
    }

    // A copy of the built program with its content changed: the start (exit 3) and --check-content
    // (exit 3) name the same problem.
    private static void ContentCases(Tally tally, string game, string scratch)
    {
        string program = Path.Combine(scratch, "program", "bin");
        CopyFolder(Path.GetDirectoryName(game)!, program);
        string copy = Path.Combine(program, Path.GetFileName(game)), content = Path.Combine(program, "content"), shipped = Path.Combine(Path.GetDirectoryName(game)!, "content");
        var cases = new (string File, string Change, string Says)[]
        {
            ("levels/level1.json", "no tower", "content/levels/level1.json: tower: missing"),
            ("levels/level1.json", "no player", "content/levels/level1.json: player: missing"),
            ("levels/level1.json", "no aim", "content/levels/level1.json: aim: missing"),
            ("levels/level1.json", "no halfWidth", "content/levels/level1.json: tower.halfWidth: missing"),
            ("levels/level1.json", "null speed", "content/levels/level1.json: player.speed: expected a number from 0.1 to 50, found null"),
            ("levels/level2.json", "same name", "content/levels/level2.json: name: expected a level name not used by another level"),
            ("weapons.json", "no price", "content/weapons.json: weapons[1].price: missing"),
        };
        foreach (var (file, change, says) in cases)
        {
            Directory.Delete(content, recursive: true);
            CopyFolder(shipped, content);
            string path = Path.Combine(content, file);
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
            switch (change)
            {
                case "no tower": root.Remove("tower"); break;
                case "no player": root.Remove("player"); break;
                case "no aim": root.Remove("aim"); break;
                case "no halfWidth": root["tower"]!.AsObject().Remove("halfWidth"); break;
                case "null speed": root["player"]!["speed"] = null; break;
                case "same name": root["name"] = "Level_1"; break;
                case "no price": root["weapons"]![1]!.AsObject().Remove("price"); break;
            }
            File.WriteAllText(path, root.ToJsonString());
            Expect(tally, $"the start with {change}", Play(copy, ["--headless", "--frames", "5", "--data-dir", Path.Combine(scratch, "c-" + Guid.NewGuid().ToString("N"))]), 3, says);
            Expect(tally, $"--check-content with {change}", Play(copy, ["--check-content"]), 3, says);
        }
        // No content beside the program, a whole one in a folder above it: not taken.
        Directory.Delete(content, recursive: true);
        CopyFolder(shipped, Path.Combine(scratch, "program", "content"));
        Expect(tally, "a content folder only above the program", Play(copy, ["--headless", "--frames", "5", "--data-dir", Path.Combine(scratch, "above")]), 3, "not found in");
        CopyFolder(shipped, content);
    }

    // The check's data folder: links planted at every guessable name for the next pids lead to a
    // victim folder, which must stay empty; the folder used is owner-only and gone afterwards.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CheckFolderCase(Tally tally, string game, string scratch)
    {
        string tmp = Path.Combine(scratch, "tmp"), victim = Path.Combine(scratch, "victim");
        Directory.CreateDirectory(tmp);
        Directory.CreateDirectory(victim);
        int last = int.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[^1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        for (int pid = last + 1; pid <= last + 400; pid++) Directory.CreateSymbolicLink(Path.Combine(tmp, "tower-breach-content-check-" + pid), victim);
        var seen = new HashSet<string>();
        bool open = false;
        using var watch = new CancellationTokenSource();
        var watcher = Task.Run(() =>
        {
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            while (!watch.IsCancellationRequested)
            {
                try
                {
                    foreach (var d in new DirectoryInfo(tmp).EnumerateDirectories())
                        if (d.LinkTarget == null && seen.Add(d.Name) && (File.GetUnixFileMode(d.FullName) & others) != 0) open = true;
                }
                catch (IOException) { } // removed while it was looked at
            }
        });
        var r = Play(game, ["--check-content"], new Dictionary<string, string> { ["TMPDIR"] = tmp });
        watch.Cancel();
        watcher.Wait();
        Expect(tally, "--check-content with links planted in its temporary folder", r, 0, "content ok:");
        if (Directory.GetFileSystemEntries(victim).Length == 0) tally.Pass();
        else tally.Fail("--check-content wrote into a folder a planted link led to");
        if (seen.Count > 0 && !open) tally.Pass();
        else tally.Fail(seen.Count == 0 ? "--check-content: its own temporary folder was never seen" : "--check-content: its temporary folder is open to others");
        if (new DirectoryInfo(tmp).EnumerateDirectories().All(d => d.LinkTarget != null)) tally.Pass();
        else tally.Fail("--check-content left its temporary folder behind");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
