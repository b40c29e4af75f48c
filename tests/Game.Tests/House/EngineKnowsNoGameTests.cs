using System.Text.RegularExpressions;
using Engine;
using Game.Data;
using Game.Core;

namespace Game.Tests.House;

/// <summary>
/// The engine is the game's platform, not the game: nothing under src/Engine or src/Engine.Raylib
/// names the game's sounds, weapons, layers, data folder or pictures. The game enters those in the
/// engine's registries at start. The sources are read as text, comments included. A name that is
/// also an ordinary word (the sounds "Click" and "Throw", the weapon "burst", the pictures "Coin"
/// and "Pause") counts only as the whole of a string literal; every other name counts as a whole
/// word anywhere: compound sounds and pictures (PistolShot, FaceHappy) as spelled, the weapons
/// (pistol, enemy_rifle) and the folder (tower-breach) in any case, the layers (Enemy, Ally,
/// Projectile, IgnoreProjectile) capitalised as registered.
/// </summary>
public class EngineKnowsNoGameTests
{
    private static readonly string[] EngineIcons = ["White", "Panel", "Circle", "SoftDot"];

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TowerBreach.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every game name, what it is, and the pattern that finds it in a line.</summary>
    private static List<(string Name, string What, Regex Pattern)> GameNames(string root)
    {
        var names = new List<(string, string, Regex)>();
        void Add(string name, string what, bool literalOnly, bool ignoreCase = false)
        {
            var options = ignoreCase ? RegexOptions.IgnoreCase : RegexOptions.None;
            var word = literalOnly ? $"\"{Regex.Escape(name)}\"" : $@"(?<![\w-]){Regex.Escape(name)}(?![\w-])";
            names.Add((name, what, new Regex(word, options)));
        }
        // One plain word (no inner capital, dash or underscore) is an ordinary word too.
        static bool Plain(string name) => Regex.IsMatch(name, "^[A-Z]?[a-z]+$");

        foreach (var sound in SoundBank.Names) Add(sound, "sound", Plain(sound));
        var weapons = GameContent.Load(Path.Combine(root, "content")).Weapons;
        foreach (var id in weapons.Weapons.Concat(weapons.EnemyWeapons).Select(w => w.Id).Distinct())
            Add(id, "weapon", literalOnly: id == "burst", ignoreCase: true);
        foreach (int layer in new[] { GameLayers.Enemy, GameLayers.Ally, GameLayers.Projectile, GameLayers.IgnoreProjectile })
            Add(Layers.LayerToName(layer), "layer", literalOnly: false);
        Add(Game.Desktop.AppFolder.Name, "data folder", literalOnly: false, ignoreCase: true);
        // The game's pictures too (the engine paints only its own plain shapes).
        foreach (var sprite in Icons.All.Select(s => s.Name).Except(EngineIcons))
            Add(sprite, "picture", Plain(sprite));
        return names;
    }

    [Fact]
    public void NoEngineSourceNamesTheGamesSoundsWeaponsLayersFolderOrPictures()
    {
        string root = RepositoryRoot();
        var names = GameNames(root);
        Assert.Contains(names, n => n.What == "sound");
        Assert.Contains(names, n => n.What == "weapon");
        var found = new List<string>();
        foreach (var project in new[] { "Engine", "Engine.Raylib" })
        {
            var folder = Path.Combine(root, "src", project);
            foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/obj/") || relative.Contains("/bin/")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    foreach (var (name, what, pattern) in names)
                        if (pattern.IsMatch(lines[i]))
                            found.Add($"{relative}:{i + 1}: names the game's {what} '{name}': {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "the engine names the game:\n" + string.Join("\n", found));
    }
}
