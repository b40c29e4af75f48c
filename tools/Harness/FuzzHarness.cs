using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.Content;
using Game.Data;
using Game.Core;
using Game.Persistence;
using Game.Stages;

namespace Harness;

/// <summary>
/// Broken inputs, in process: saves and every content file, mutated at random (bytes, cuts,
/// wrong types, duplicates, huge and non-finite numbers, odd encodings). A save must load whole
/// or not at all (kept aside byte for byte, defaults taken, a new readable save written); a
/// content file must either pass the check, and then every level must build and run, or give
/// problems naming the file. Nothing may throw or take more than a few seconds.
/// </summary>
public static class FuzzHarness
{
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);

    public static int Run(Options o)
    {
        int cases = o.Int("cases", 3000), seconds = o.Int("seconds", 600);
        var random = new Random(o.Int("seed", 1));
        var saves = new Tally("fuzz saves");
        var content = new Tally("fuzz content");
        var clock = Stopwatch.StartNew();
        string contentFolder = ContentFiles.FindContentFolder();
        string[] contentFiles = ["weapons.json", "levels/catalogue.json", .. Directory.GetFiles(Path.Combine(contentFolder, "levels"), "level*.json").Select(f => "levels/" + Path.GetFileName(f))];
        string validSave = MakeValidSave();
        int built = 0;
        for (int i = 0; i < cases && clock.Elapsed.TotalSeconds < seconds; i++)
        {
            if (i % 2 == 0)
            {
                var bytes = Mutate(random, Encoding.UTF8.GetBytes(validSave));
                Guarded(saves, $"save case {i}", () => CheckSave(bytes), bytes);
            }
            else
            {
                string file = contentFiles[random.Next(contentFiles.Length)];
                var bytes = Mutate(random, File.ReadAllBytes(Path.Combine(contentFolder, file)));
                Guarded(content, $"content case {i} ({file})", () =>
                {
                    var r = CheckContent(contentFolder, file, bytes);
                    if (r == "built") { built++; return null; }
                    return r;
                }, bytes);
            }
            if ((i + 1) % 500 == 0) Console.WriteLine($"{i + 1} cases, {clock.Elapsed.TotalSeconds:0} s");
        }
        int a = saves.Report(), b = content.Report($" ({built} passed the check and every level built and ran)");
        return a | b;
    }

    // Runs one case on its own thread: an exception or a hang is a failure, as is a problem it reports.
    private static void Guarded(Tally tally, string name, Func<string?> check, byte[] input)
    {
        string? problem = null;
        var thread = new Thread(() =>
        {
            try { problem = check(); }
            catch (Exception e) { problem = $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"; }
        }, 256 << 20) { IsBackground = true };
        thread.Start();
        if (!thread.Join(CaseLimit))
        {
            tally.Fail($"{name}: no answer in {CaseLimit.TotalSeconds:0} s; input kept at {Keep(input)}");
            Console.WriteLine(tally.Report());
            Environment.Exit(1);
        }
        if (problem == null) tally.Pass();
        else tally.Fail($"{name}: {problem}; input kept at {Keep(input)}");
    }

    private static string Keep(byte[] input)
    {
        var path = Path.Combine(Paths.Scratch("fuzz-failure"), "input");
        File.WriteAllBytes(path, input);
        return path;
    }

    private static void FreshProcess(string dataDir)
    {
        Log.ToConsole = false;
        Runtime.Reset();
        GameManager.Reset();
        Game.Services.TimerAds.Reset();
        Game.Services.AnalyticsEventsHandler.Reset();
        Game.Services.AdsManager.Reset();
        Game.Services.GameServices.Reset();
        DataFolder.Override(dataDir);
    }

    private static string MakeValidSave()
    {
        string dir = Paths.Scratch("fuzz-seed");
        FreshProcess(dir);
        GameManager.Initialize();
        GameManager.InventoryDataManager.AddMoney(1234);
        GameManager.InventoryDataManager.SetWeaponData("smg", true);
        GameManager.InventoryDataManager.SetWeaponData("minigun", false);
        GameManager.InventoryDataManager.SelectedWeaponID = "smg";
        GameManager.LevelDataManager.AddLevelStartCount(1);
        GameManager.LevelDataManager.AddLevelStartCount(2);
        GameManager.LevelDataManager.CurrentLevelIndex = 2;
        GameManager.SaveAllData();
        string text = File.ReadAllText(Path.Combine(dir, SaveDataManager.SaveFileName));
        Directory.Delete(dir, true);
        return text;
    }

    // ---- saves ---------------------------------------------------------------------------

    private static string? CheckSave(byte[] bytes)
    {
        string dir = Paths.Scratch("fuzz-save");
        try
        {
            string path = Path.Combine(dir, SaveDataManager.SaveFileName);
            File.WriteAllBytes(path, bytes);
            FreshProcess(dir);
            using var log = Log.Capture();
            GameManager.Initialize();

            // What the file says, read the strict way the game reads it: null when it is not a save.
            SaveData? expected = null;
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));
                if (bytes.Length > 0 && bytes.Length <= FileManager.MaxFileBytes)
                {
                    expected = new SaveData();
                    expected.LoadFromJson(text);
                }
            }
            catch (Exception e) when (e is DecoderFallbackException or SaveDataFormatException) { expected = null; }

            var inventory = GameManager.InventoryDataManager;
            var levels = GameManager.LevelDataManager;
            if (inventory.Money < 0) return $"money is negative ({inventory.Money})";
            if (expected != null)
            {
                // Taken whole: every section as the file has it.
                if (inventory.Money != InventoryDataManager.ClampMoney(expected.InventoryData.Money)) return "money not as in the file";
                if (levels.CurrentLevelIndex != expected.LevelData.CurrentLevelIndex) return "level index not as in the file";
                if (GameManager.UserDataManager.Name != expected.UserData.Name) return "name not as in the file";
                foreach (var w in expected.InventoryData.Weapons)
                    if (inventory.GetWeaponData(w.ID).Bought != w.Bought) return $"weapon {w.ID} not as in the file";
                if (Directory.GetFiles(dir, SaveDataManager.BadFileName + "*").Length != 0) return "a readable save was kept aside";
            }
            else
            {
                // Refused whole: defaults everywhere, the file kept byte for byte, one clear message.
                if (inventory.Money != 0 || levels.CurrentLevelIndex != 1 || levels.LevelLoopNumber != 0 || levels.GetLevelStartCount(1) != 0)
                    return "a refused save was half taken";
                string bad = Path.Combine(dir, SaveDataManager.BadFileName);
                if (!File.Exists(bad)) return "a refused save was not kept";
                if (!File.ReadAllBytes(bad).AsSpan().SequenceEqual(bytes)) return "the kept save differs from the file";
                if (log.Messages.Count(m => m.StartsWith("SaveData.dat can't be read (", StringComparison.Ordinal)) != 1) return "no single message for the refused save";
            }
            // Whatever came in, the file now is one the game reads.
            var now = new SaveData();
            now.LoadFromJson(File.ReadAllText(path));
            return null;
        }
        finally
        {
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // ---- content -------------------------------------------------------------------------

    private static string? CheckContent(string source, string file, byte[] bytes)
    {
        string dir = Paths.Scratch("fuzz-content");
        string data = Paths.Scratch("fuzz-content-data");
        try
        {
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(dir, Path.GetRelativePath(source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            File.WriteAllBytes(Path.Combine(dir, file), bytes);

            var problems = new ContentProblems();
            var content = GameContent.Read(dir, problems);
            if (problems.Any)
            {
                foreach (var p in problems.All)
                    if (!p.Message.StartsWith("content/", StringComparison.Ordinal) || p.Message.Length < 12) return $"an unclear message: {p.Message}";
                try
                {
                    GameContent.Load(dir);
                    return "the collecting check found problems the start did not";
                }
                catch (ContentException e)
                {
                    if (e.Message != problems.All[0].Message) return $"the start's message '{e.Message}' is not the first problem '{problems.All[0].Message}'";
                }
                return null;
            }
            // Passed: every level builds and runs a little, as the game would play it.
            FreshProcess(data);
            LevelBuilder.Autoplay = true;
            LoadingScene.Register();
            LevelScenes.Register(content);
            foreach (var level in LoadingScene.Catalogue.Levels)
            {
                Scenes.Load(level.Scene);
                for (int f = 0; f < 90; f++) Runtime.Tick(0.016f);
            }
            return "built";
        }
        finally
        {
            LevelBuilder.Autoplay = false;
            Runtime.Reset();
            DataFolder.Override(null);
            try { Directory.Delete(dir, true); Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // ---- mutations -----------------------------------------------------------------------

    private static readonly string[] OddValues =
    [
        "null", "true", "\"\"", "\"x\"", "[]", "{}", "0", "-1", "1e39", "-1e39", "1e400", "99999999999999999999", "2147483648", "-2147483649",
        "1e-30", "0.5", "\"NaN\"", "\"#abc\"", "\"red\"", "\"a\\u0000b\"", "\"\\ud800\"", "\"" + new string('x', 300) + "\"", "[1e39, 0, 0]", "[0, 0]",
        "\"demo\"", "\"loading\"", "\"Loading\"", "\"../x.json\"", "\"level1.json\"", "[[0, 1e39]]", "[[2, 1], [1, 1]]",
    ];

    private static byte[] Mutate(Random r, byte[] input)
    {
        switch (r.Next(10))
        {
            case 0: // random bytes
                {
                    var b = new byte[r.Next(0, 400)];
                    r.NextBytes(b);
                    return b;
                }
            case 1: // cut short
                return input[..r.Next(0, input.Length)];
            case 2: // a few bytes changed, some not UTF-8
                {
                    var b = (byte[])input.Clone();
                    for (int i = 0, n = r.Next(1, 6); i < n && b.Length > 0; i++) b[r.Next(b.Length)] = (byte)r.Next(256);
                    return b;
                }
            case 3: // odd encodings of the same text
                {
                    var text = Encoding.UTF8.GetString(input);
                    return r.Next(4) switch
                    {
                        0 => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray(),
                        1 => Encoding.UTF8.GetPreamble().Concat(input).ToArray(),
                        2 => Encoding.BigEndianUnicode.GetBytes(text),
                        _ => input.Take(input.Length / 2).Concat(new byte[] { 0xC0, 0xAF, 0xED, 0xA0, 0x80 }).Concat(input.Skip(input.Length / 2)).ToArray(),
                    };
                }
            case 4: // far too big
                return input.Concat(Encoding.UTF8.GetBytes(new string(' ', (1 << 20) + r.Next(10)))).ToArray();
            default: // a structural change of the JSON
                {
                    JsonNode? root;
                    try { root = JsonNode.Parse(input, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
                    catch (System.Text.Json.JsonException) { return input; }
                    if (root == null) return input;
                    for (int i = 0, n = r.Next(1, 4); i < n; i++) MutateNode(r, root);
                    string text;
                    // A lone surrogate can't be written back by the tree: put it into the text directly.
                    try { text = root.ToJsonString(); }
                    catch (InvalidOperationException) { text = Encoding.UTF8.GetString(input).Replace(":\"", ":\"\\ud800", StringComparison.Ordinal); }
                    // A key written twice, which a JSON tree can't hold.
                    if (r.Next(6) == 0)
                    {
                        int at = text.IndexOf("\":", r.Next(Math.Max(1, text.Length)), StringComparison.Ordinal);
                        if (at > 0)
                        {
                            int open = text.LastIndexOf('"', at - 1);
                            if (open > 0 && text[open - 1] is '{' or ',') text = text.Insert(open, text[open..(at + 2)] + "1,");
                        }
                    }
                    return Encoding.UTF8.GetBytes(text);
                }
        }
    }

    private static void MutateNode(Random r, JsonNode root)
    {
        // A random node inside the tree, with its parent.
        var nodes = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            if (n == null) return;
            nodes.Add(n);
            if (n is JsonObject o) foreach (var kv in o) Walk(kv.Value);
            else if (n is JsonArray a) foreach (var e in a) Walk(e);
        }
        Walk(root);
        var node = nodes[r.Next(nodes.Count)];
        var parent = node.Parent;
        // Half the time a number is nudged instead: most such files pass the check, and must then build and play.
        var numbers = nodes.Where(n => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
        if (numbers.Count > 0 && r.Next(2) == 0)
        {
            var n = numbers[r.Next(numbers.Count)];
            double[] factors = [0, -1, 0.5, 0.9, 1.1, 2, 10, 100];
            double value = double.Parse(n.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) * factors[r.Next(factors.Length)] + (r.Next(3) == 0 ? r.NextDouble() : 0);
            if (!double.IsFinite(value)) return;
            if (n.Parent is JsonArray na) na[na.IndexOf(n)] = value;
            else if (n.Parent is JsonObject no) no[n.GetPropertyName()] = value;
            return;
        }
        switch (r.Next(5))
        {
            case 0 when parent is JsonObject po: // a value of the wrong kind or out of any range
                po[node.GetPropertyName()] = JsonNode.Parse(OddValues[r.Next(OddValues.Length)]);
                break;
            case 1 when parent is JsonArray pa: // an entry repeated, sometimes thousands of times
                {
                    int times = r.Next(4) == 0 ? 5000 : r.Next(1, 4);
                    for (int i = 0; i < times; i++) pa.Add(node.DeepClone());
                    break;
                }
            case 2 when parent is JsonObject po2: // a field gone
                po2.Remove(node.GetPropertyName());
                break;
            case 3 when node is JsonObject o: // an unknown field
                o["extra" + r.Next(100)] = 1;
                break;
            default:
                if (parent is JsonArray pa2) pa2[pa2.IndexOf(node)] = JsonNode.Parse(OddValues[r.Next(OddValues.Length)]);
                else if (parent is JsonObject po3) po3[node.GetPropertyName()] = JsonNode.Parse(OddValues[r.Next(OddValues.Length)]);
                break;
        }
    }
}
