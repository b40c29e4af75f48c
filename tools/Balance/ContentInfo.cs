/*
 * Reads from a content folder what the balance report needs: the levels, the weapons on sale and a
 * fingerprint of the files. Read parses the catalogue and the weapons file, filters and sorts the
 * weapons, then calls HashOf on the same folder. Levels keep the catalogue's order, which Report
 * relies on when it compares a level with the one before and adds up money. A missing file or
 * required property throws, so no half-filled object comes back.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Balance;

/// <summary>
/// Report.Of matches outcomes to levels with ==, which for a record compares name and number, so
/// equal entries from separate reads still match.
/// </summary>
public sealed record LevelEntry(string Name, int Number);

public sealed record ShopWeapon(string Id, string Name, int Price);

/// <summary>What the report needs of a content folder: its levels in order, the shop's weapons and prices, and a hash of every file.</summary>
public sealed class ContentInfo
{
    public required string Folder { get; init; }
    public required IReadOnlyList<LevelEntry> Levels { get; init; }
    /// <summary>The weapons the shop sells (not the free start weapon, not the bonus one), cheapest first.</summary>
    public required IReadOnlyList<ShopWeapon> Shop { get; init; }
    public required string StartWeapon { get; init; }
    /// <summary>SHA-256 of every file's path and bytes, in ordinal path order.</summary>
    public required string Hash { get; init; }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static ContentInfo Read(string folder)
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "levels", "catalogue.json")), Lenient);
        var levels = catalogue.RootElement.GetProperty("levels").EnumerateArray()
            .Select(l => new LevelEntry(l.GetProperty("name").GetString()!, l.GetProperty("number").GetInt32())).ToList();
        using var weapons = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "weapons.json")), Lenient);
        var root = weapons.RootElement;
        var shop = new List<ShopWeapon>();
        foreach (var w in root.GetProperty("weapons").EnumerateArray())
        {
            bool bonus = w.TryGetProperty("bonus", out var b) && b.GetBoolean();
            int price = w.TryGetProperty("price", out var p) ? p.GetInt32() : 0;
            // A weapon without a price counts as 0 and is left out, as is a bonus one whatever its
            // price.
            if (!bonus && price > 0) shop.Add(new ShopWeapon(w.GetProperty("id").GetString()!, w.GetProperty("name").GetString()!, price));
        }
        // List.Sort is not stable, so equal prices are ordered by id to keep the result
        // repeatable.
        shop.Sort((a, c) => a.Price != c.Price ? a.Price.CompareTo(c.Price) : string.CompareOrdinal(a.Id, c.Id));
        return new ContentInfo
        {
            Folder = Path.GetFullPath(folder),
            Levels = levels,
            Shop = shop,
            StartWeapon = root.GetProperty("startWeapon").GetString()!,
            Hash = HashOf(folder),
        };
    }

    public static string HashOf(string folder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Relative paths with forward slashes, sorted ordinally, keep the hash independent of the
        // folder's place, the platform's separator and the culture.
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(folder, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (relative, full) in files)
        {
            // The zero bytes part path from content: file "ab" holding "c" and file "a" holding
            // "bc" feed different bytes.
            sha.AppendData(Encoding.UTF8.GetBytes(relative + "\0"));
            sha.AppendData(File.ReadAllBytes(full));
            sha.AppendData([0]);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
