using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Core;

namespace Game.Persistence;

/// <summary>A save file whose text can't be taken as a save record; the message says why.</summary>
public sealed class SaveDataFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The save record: three sections, each copied in and out whole by its data manager.
/// A new record has every number 0, every flag false, every string and list without a value.
/// </summary>
public sealed class SaveData
{
    public LevelDataManager.LevelData LevelData;
    public InventoryDataManager.InventoryData InventoryData;
    public UserDataManager.UserData UserData;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The record as compact JSON, keys in field order. Strings without a value are written as ""
    /// and lists without a value as [], so the file never holds null.
    /// </summary>
    public string ToJson()
    {
        var buffer = new MemoryStream(512);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();

            w.WriteStartObject("LevelData");
            w.WriteStartArray("LevelStarts");
            if (LevelData.LevelStarts != null)
                foreach (var s in LevelData.LevelStarts)
                {
                    w.WriteStartObject();
                    w.WriteNumber("LevelNumber", s.LevelNumber);
                    w.WriteNumber("StartsCount", s.StartsCount);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteNumber("CurrentLevelIndex", LevelData.CurrentLevelIndex);
            w.WriteNumber("LevelLoopNumber", LevelData.LevelLoopNumber);
            w.WriteEndObject();

            w.WriteStartObject("InventoryData");
            w.WriteString("SelectedWeaponID", InventoryData.SelectedWeaponID ?? "");
            w.WriteNumber("Money", InventoryData.Money);
            w.WriteStartArray("Weapons");
            if (InventoryData.Weapons != null)
                foreach (var weapon in InventoryData.Weapons)
                {
                    w.WriteStartObject();
                    w.WriteString("ID", weapon.ID ?? "");
                    w.WriteBoolean("Bought", weapon.Bought);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("UserData");
            w.WriteString("Name", UserData.Name ?? "");
            w.WriteBoolean("UseMusic", UserData.UseMusic);
            w.WriteBoolean("UseSoundFX", UserData.UseSoundFX);
            w.WriteBoolean("TutorialCleared", UserData.TutorialCleared);
            w.WriteEndObject();

            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Overwrites the record with the text. The game only ever writes complete files, so a text
    /// that is not JSON, lacks a key, holds a value of the wrong type, or lists the same level
    /// number or weapon id twice is not a save of this game: it is refused whole with a
    /// <see cref="SaveDataFormatException"/> and the record stays as it was (nothing is
    /// half-read). Keys the game does not know are skipped, so a file from a newer version loads.
    /// </summary>
    public void LoadFromJson(string a_Json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(a_Json ?? "");
        }
        catch (JsonException e)
        {
            throw new SaveDataFormatException($"not JSON ({e.Message})", e);
        }
        using (doc)
        {
            try
            {
                Read(doc.RootElement);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // Text JSON allows but a string can't hold (a lone surrogate escape).
                throw new SaveDataFormatException($"unreadable text ({e.Message})", e);
            }
        }
    }

    private void Read(JsonElement rootElement)
    {
        var root = Keys(rootElement, "the file");

        var levelKeys = Keys(Need(root, "LevelData", "the file"), "\"LevelData\"");
        var starts = Entries(levelKeys, "LevelStarts", "\"LevelData\"",
            (k, where) => new LevelDataManager.LevelStarts(Int(k, "LevelNumber", where), Int(k, "StartsCount", where)),
            entry => entry.LevelNumber, number => $"level {number}");
        var level = new LevelDataManager.LevelData
        {
            LevelStarts = starts,
            CurrentLevelIndex = Int(levelKeys, "CurrentLevelIndex", "\"LevelData\""),
            LevelLoopNumber = Int(levelKeys, "LevelLoopNumber", "\"LevelData\""),
        };

        var invKeys = Keys(Need(root, "InventoryData", "the file"), "\"InventoryData\"");
        string selected = Str(invKeys, "SelectedWeaponID", "\"InventoryData\"");
        int money = Int(invKeys, "Money", "\"InventoryData\"");
        var weapons = Entries(invKeys, "Weapons", "\"InventoryData\"",
            (k, where) => new InventoryDataManager.Weapon(Str(k, "ID", where), Bool(k, "Bought", where)),
            entry => entry.ID, id => $"\"{id}\"", StringComparer.Ordinal);
        var inventory = new InventoryDataManager.InventoryData { SelectedWeaponID = selected, Money = money, Weapons = weapons };

        var userKeys = Keys(Need(root, "UserData", "the file"), "\"UserData\"");
        var user = new UserDataManager.UserData
        {
            Name = Str(userKeys, "Name", "\"UserData\""),
            UseMusic = Bool(userKeys, "UseMusic", "\"UserData\""),
            UseSoundFX = Bool(userKeys, "UseSoundFX", "\"UserData\""),
            TutorialCleared = Bool(userKeys, "TutorialCleared", "\"UserData\""),
        };

        LevelData = level;
        InventoryData = inventory;
        UserData = user;
    }

    // ---- strict reading helpers ------------------------------------------------------------

    private static Dictionary<string, JsonElement> Keys(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SaveDataFormatException($"{where} is not an object");
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
            if (!keys.TryAdd(p.Name, p.Value)) throw new SaveDataFormatException($"{where} has the key \"{p.Name}\" twice");
        return keys;
    }

    private static JsonElement Need(Dictionary<string, JsonElement> keys, string key, string where) =>
        keys.TryGetValue(key, out var v) ? v : throw new SaveDataFormatException($"{where} lacks \"{key}\"");

    private static int Int(Dictionary<string, JsonElement> keys, string key, string where)
    {
        var v = Need(keys, key, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new SaveDataFormatException($"\"{key}\" in {where} is not a whole number");
        return i;
    }

    private static bool Bool(Dictionary<string, JsonElement> keys, string key, string where)
    {
        var v = Need(keys, key, where);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SaveDataFormatException($"\"{key}\" in {where} is not true or false"),
        };
    }

    private static string Str(Dictionary<string, JsonElement> keys, string key, string where)
    {
        var v = Need(keys, key, where);
        if (v.ValueKind != JsonValueKind.String) throw new SaveDataFormatException($"\"{key}\" in {where} is not a string");
        return v.GetString()!;
    }

    /// <summary>
    /// The list under <paramref name="key"/>, each entry an object read by <paramref name="read"/>; an entry
    /// whose id an earlier entry already has is refused (<paramref name="name"/> names the id in the message).
    /// </summary>
    private static List<T> Entries<T, TId>(Dictionary<string, JsonElement> keys, string key, string where,
        Func<Dictionary<string, JsonElement>, string, T> read, Func<T, TId> id, Func<TId, string> name,
        IEqualityComparer<TId>? comparer = null)
    {
        var array = Array(keys, key, where);
        string entryWhere = $"an entry of \"{key}\"";
        var entries = new List<T>(array.GetArrayLength());
        var seen = new HashSet<TId>(comparer);
        foreach (var item in array.EnumerateArray())
        {
            var entry = read(Keys(item, entryWhere), entryWhere);
            if (!seen.Add(id(entry))) throw new SaveDataFormatException($"\"{key}\" lists {name(id(entry))} twice");
            entries.Add(entry);
        }
        return entries;
    }

    private static JsonElement Array(Dictionary<string, JsonElement> keys, string key, string where)
    {
        var v = Need(keys, key, where);
        if (v.ValueKind != JsonValueKind.Array) throw new SaveDataFormatException($"\"{key}\" in {where} is not a list");
        return v;
    }
}
