using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Game.Core;

namespace Game.Tests.House;

/// <summary>
/// The folders of src/Game are layers: a file may name the types of its own folder and of the
/// folders below it, never of a folder above it nor of a sibling on its own row. A type's folder
/// is its namespace's (every folder is one namespace, Game.&lt;Folder&gt;), so what a file names is
/// read from its source: every identifier that is the name of a top-level type of the game.
/// </summary>
public class LayeringTests
{
    /// <summary>
    /// The game's folders, lowest first. Folders on one row are siblings: neither uses the other.
    /// A new folder goes on the row that fits what it uses; this table is the one place the order is written.
    /// </summary>
    internal static readonly string[][] Layers =
    [
        ["persistence", "data"],   // the save and its records; content files read into plain definitions
        ["core"],                  // level state, signals, settings, timers and the seams the folders above set
        ["services", "pooling"],   // ads, analytics, platform; the object pool and its templates
        ["combat"],                // entities, weapons, bullets, hit boxes, camera shake
        ["bodies"],                // the box skins, bones and ragdolls the player and the guards share
        ["enemies"],               // guards, the boss and its states
        ["world"],                 // breakables, barrels, hit effects
        ["level"],                 // floors, spots, the route, the helicopter and rope
        ["player"],                // the player, its aim and cameras
        ["sounds", "ui"],          // what is heard; the screens and the HUD
        ["autoplay"],              // the pilot that plays through the screens
        ["session"],               // the run: levels to play, the record of attempts
        ["content"],               // builders that turn definitions into scene objects
        ["stages"],                // the scenes: levels, loading, demos
    ];

    /// <summary>The namespace of a folder: Game. and the folder's name in PascalCase (ui is UI).</summary>
    internal static string NamespaceOf(string folder) =>
        "Game." + (folder == "ui" ? "UI" : char.ToUpperInvariant(folder[0]) + folder[1..]);

    [Fact]
    public void EveryFileUsesOnlyItsOwnFolderAndTheFoldersBelow()
    {
        var problems = Check(GameSources(), GameTypeFolders());
        Assert.True(problems.Count == 0, "Files that name a folder not below their own:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EveryFolderIsInTheTableAndEveryFileInItsFoldersNamespace()
    {
        var known = Layers.SelectMany(r => r).ToHashSet();
        var problems = new List<string>();
        foreach (var dir in Directory.GetDirectories(GameFolder()).Select(Path.GetFileName))
            if (dir is not ("bin" or "obj") && !known.Contains(dir!)) problems.Add($"src/Game/{dir}: a folder the layer table does not place");
        foreach (var folder in known)
            if (!Directory.Exists(Path.Combine(GameFolder(), folder))) problems.Add($"src/Game/{folder}: in the layer table but not on disk");
        foreach (var (path, folder, text) in GameSources())
        {
            var lines = text.Split('\n');
            int at = Array.FindIndex(lines, l => l.StartsWith("namespace ", StringComparison.Ordinal));
            string want = NamespaceOf(folder);
            if (at < 0) problems.Add($"{path}:1: no namespace (want {want})");
            else if (lines[at].Trim() != $"namespace {want};") problems.Add($"{path}:{at + 1}: '{lines[at].Trim()}', want 'namespace {want};'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void AnUpwardReferenceIsReportedWithItsFileAndLine()
    {
        var types = new Dictionary<string, string> { ["LevelManager"] = "core", ["PlayerBehaviour"] = "player" };
        var source = "namespace Game.Core;\n// PlayerBehaviour in a comment is fine\nclass A { string s = \"PlayerBehaviour\"; object p = PlayerBehaviour.Instance; }\n" +
            "class B { object q = Game.Player.PlayerBehaviour.Instance; }\n";
        var problems = Check([("src/Game/core/A.cs", "core", source)], types);
        Assert.Equal(["src/Game/core/A.cs:3: names PlayerBehaviour (player), which is not below core",
            "src/Game/core/A.cs:4: names PlayerBehaviour (player), which is not below core"], problems);
    }

    /// <summary>Every file's uses of a folder that is not below its own, as "file:line: ...".</summary>
    internal static List<string> Check(IEnumerable<(string Path, string Folder, string Text)> sources, IReadOnlyDictionary<string, string> typeFolders)
    {
        var rank = new Dictionary<string, int>();
        for (int i = 0; i < Layers.Length; i++)
            foreach (var f in Layers[i]) rank[f] = i;
        var problems = new List<string>();
        foreach (var (path, folder, text) in sources)
        {
            if (!rank.TryGetValue(folder, out int own)) continue; // reported by the table test
            var lines = Code(text).Split('\n');
            for (int n = 0; n < lines.Length; n++)
            {
                var line = lines[n];
                if (line.TrimStart().StartsWith("using ", StringComparison.Ordinal) && line.TrimEnd().EndsWith(';') && !line.Contains('(')) continue;
                if (line.TrimStart().StartsWith("namespace ", StringComparison.Ordinal)) continue;
                var seen = new HashSet<string>();
                foreach (Match m in Qualified.Matches(line))
                {
                    // Game.Player.PlayerBehaviour: the namespace says the folder.
                    if (!typeFolders.TryGetValue(m.Groups[2].Value, out var other) || other == folder || !seen.Add(m.Groups[2].Value)) continue;
                    if (rank.TryGetValue(other, out int theirs) && theirs < own) continue;
                    problems.Add($"{path}:{n + 1}: names {m.Groups[2].Value} ({other}), which is not below {folder}");
                }
                foreach (Match m in Identifier.Matches(line))
                {
                    if (!typeFolders.TryGetValue(m.Value, out var other) || other == folder || IsDeclaredName(line, m.Index) || IsAssigned(line, m.Index + m.Length) || !seen.Add(m.Value)) continue;
                    if (rank.TryGetValue(other, out int theirs) && theirs < own) continue;
                    problems.Add($"{path}:{n + 1}: names {m.Value} ({other}), which is not below {folder}");
                }
            }
        }
        return problems;
    }

    // Words before a name that make it a use of a type, not the name of a member being declared.
    private static readonly HashSet<string> Keywords =
    [
        "public", "private", "protected", "internal", "static", "readonly", "new", "override", "virtual", "abstract", "sealed",
        "return", "in", "out", "ref", "is", "as", "case", "const", "await", "yield", "throw", "else", "params", "this",
        "where", "class", "struct", "interface", "record", "enum", "partial", "unsafe", "volatile", "fixed", "lock", "when",
        "and", "or", "not", "with", "from", "select", "let", "into", "on", "equals", "join", "event", "implicit", "explicit", "operator",
    ];

    // "RagdollState State { get; }": the second word is the property's own name, not a type.
    private static bool IsDeclaredName(string line, int at)
    {
        int i = at - 1;
        while (i >= 0 && line[i] == ' ') i--;
        if (i < 0 || i == at - 1 || !(char.IsLetterOrDigit(line[i]) || line[i] == '_')) return false;
        int end = i + 1;
        while (i >= 0 && (char.IsLetterOrDigit(line[i]) || line[i] == '_')) i--;
        return !Keywords.Contains(line[(i + 1)..end]);
    }

    // "State = RagdollState.Death;": a member or a variable is assigned, a type never is.
    private static bool IsAssigned(string line, int end)
    {
        var rest = line.AsSpan(end).TrimStart();
        return rest.Length > 0 && rest[0] == '=' && (rest.Length == 1 || rest[1] is not ('=' or '>'));
    }

    private static readonly Regex Qualified = new(@"(?<![.\w])Game\.(\w+)\.([A-Z]\w*)", RegexOptions.Compiled);

    // A name that is not a member access (x.Name) nor part of a longer word.
    private static readonly Regex Identifier = new(@"(?<![.\w@])[A-Z]\w*", RegexOptions.Compiled);

    /// <summary>The source with comments and string and character literals blanked, lines kept.</summary>
    internal static string Code(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        void Blank(int end)
        {
            for (; i < end && i < text.Length; i++) sb.Append(text[i] == '\n' ? '\n' : ' ');
        }
        while (i < text.Length)
        {
            char c = text[i];
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && next == '/') { int e = text.IndexOf('\n', i); Blank(e < 0 ? text.Length : e); }
            else if (c == '/' && next == '*') { int e = text.IndexOf("*/", i + 2, StringComparison.Ordinal); Blank(e < 0 ? text.Length : e + 2); }
            else if (c == '"' && text.AsSpan(i).StartsWith("\"\"\"")) { int e = text.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal); Blank(e < 0 ? text.Length : e + 3); }
            else if (c == '"' && i > 0 && text[i - 1] == '@' || c == '"' && i > 1 && text[i - 1] == '$' && text[i - 2] == '@')
            {
                int e = i + 1;
                while (e < text.Length && !(text[e] == '"' && (e + 1 >= text.Length || text[e + 1] != '"'))) e += text[e] == '"' ? 2 : 1;
                Blank(e + 1);
            }
            else if (c == '"' || c == '\'')
            {
                int e = i + 1;
                while (e < text.Length && text[e] != c && text[e] != '\n') e += text[e] == '\\' ? 2 : 1;
                Blank(e + 1);
            }
            else { sb.Append(c); i++; }
        }
        return sb.ToString();
    }

    /// <summary>Each top-level type of the game by its name, and the folder its namespace is (names used in two folders are left out).</summary>
    internal static Dictionary<string, string> GameTypeFolders()
    {
        var folderOf = Layers.SelectMany(r => r).ToDictionary(NamespaceOf, f => f);
        var byName = new Dictionary<string, string?>();
        foreach (var t in typeof(GameManager).Assembly.GetTypes())
        {
            if (t.IsNested || t.Namespace == null || !folderOf.TryGetValue(t.Namespace, out var folder)) continue;
            if (t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() != null) continue;
            var name = t.Name.Split('`')[0];
            byName[name] = byName.TryGetValue(name, out var had) && had != folder ? null : folder;
        }
        return byName.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value!);
    }

    internal static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Game")) && File.Exists(Path.Combine(dir.FullName, "src", "Game", "Game.csproj")))
                return Path.Combine(dir.FullName, "src", "Game");
        throw new DirectoryNotFoundException("src/Game above " + AppContext.BaseDirectory);
    }

    /// <summary>Each source file of the game: its path from the repository, its top folder and its text.</summary>
    internal static IEnumerable<(string Path, string Folder, string Text)> GameSources()
    {
        var root = GameFolder();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var folder = rel.Split('/')[0];
            if (folder is "bin" or "obj" || !rel.Contains('/')) continue;
            yield return ("src/Game/" + rel, folder, File.ReadAllText(file));
        }
    }
}
