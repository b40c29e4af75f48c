using System.Globalization;
using System.Text.Json;

namespace Game.Content.Data;

/// <summary>A content file is wrong: the message names the file, the place inside it and what was expected.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// Reads one JSON content file with every error naming the file, the path inside it
/// ("floors[1].spots[0].end") and what was expected. Unknown keys are errors too, so a
/// misspelt tuning value never goes unnoticed.
/// </summary>
public readonly struct ContentNode
{
    private readonly JsonElement _element;
    public string File { get; }
    public string Path { get; }

    private ContentNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        _element = element;
    }

    /// <summary>Parses <paramref name="text"/>; malformed JSON gives one message with the line.</summary>
    public static ContentNode Parse(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return new ContentNode(file, "", doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
    }

    public static ContentNode Load(string path, string shownName)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{shownName}: can't be read: {e.Message}");
        }
        return Parse(shownName, text);
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    private string Where(string? key) => key == null ? (Path.Length == 0 ? "(top level)" : Path) : (Path.Length == 0 ? key : $"{Path}.{key}");

    public ContentException Error(string expected, string? key = null) => new($"{File}: {Where(key)}: expected {expected}");

    private ContentException Wrong(string key, string expected, JsonElement found) =>
        new($"{File}: {Where(key)}: expected {expected}, found {Describe(found)}");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private void RequireObject()
    {
        if (_element.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{File}: {Where(null)}: expected an object, found {Describe(_element)}");
    }

    private bool TryGet(string key, out JsonElement value)
    {
        RequireObject();
        return _element.TryGetProperty(key, out value);
    }

    private JsonElement Need(string key, string expected)
    {
        if (!TryGet(key, out var v)) throw new ContentException($"{File}: {Where(key)}: missing, expected {expected}");
        return v;
    }

    /// <summary>Fails on any key not in <paramref name="known"/>.</summary>
    public void OnlyKeys(params string[] known)
    {
        RequireObject();
        foreach (var p in _element.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new ContentException($"{File}: {Where(p.Name)}: unknown field (known: {string.Join(", ", known)})");
    }

    public bool Has(string key) => TryGet(key, out var v) && v.ValueKind != JsonValueKind.Null;

    public string String(string key, bool allowEmpty = false)
    {
        string expected = allowEmpty ? "a text" : "a non-empty text";
        var v = Need(key, expected);
        if (v.ValueKind != JsonValueKind.String) throw Wrong(key, expected, v);
        var s = v.GetString()!;
        if (!allowEmpty && s.Trim().Length == 0) throw Wrong(key, expected, v);
        return s;
    }

    public string String(string key, string fallback) => Has(key) ? String(key) : fallback;

    public float Number(string key, float min = float.NegativeInfinity, float max = float.PositiveInfinity, bool minExclusive = false)
    {
        string expected = RangeText("a number", min, max, minExclusive);
        var v = Need(key, expected);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw Wrong(key, expected, v);
        float f = (float)d;
        if (float.IsNaN(f) || float.IsInfinity(f) || f < min || f > max || (minExclusive && f <= min)) throw Wrong(key, expected, v);
        return f;
    }

    public float Number(string key, float fallback, float min, float max, bool minExclusive = false) =>
        Has(key) ? Number(key, min, max, minExclusive) : fallback;

    public int Int(string key, int min = int.MinValue, int max = int.MaxValue)
    {
        string expected = RangeText("a whole number", min, max, false);
        var v = Need(key, expected);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max) throw Wrong(key, expected, v);
        return i;
    }

    public int Int(string key, int fallback, int min, int max) => Has(key) ? Int(key, min, max) : fallback;

    public bool Bool(string key, bool fallback)
    {
        if (!Has(key)) return fallback;
        var v = Need(key, "true or false");
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Wrong(key, "true or false", v);
        return v.GetBoolean();
    }

    public T Choice<T>(string key, IReadOnlyDictionary<string, T> choices, T? fallback = default, bool required = true)
    {
        string expected = "one of " + string.Join(", ", choices.Keys.Select(k => $"\"{k}\""));
        if (!Has(key))
        {
            if (required) throw new ContentException($"{File}: {Where(key)}: missing, expected {expected}");
            return fallback!;
        }
        var v = Need(key, expected);
        if (v.ValueKind != JsonValueKind.String || !choices.TryGetValue(v.GetString()!, out var t)) throw Wrong(key, expected, v);
        return t;
    }

    /// <summary>A list of numbers of a fixed length, e.g. a position [x, y, z].</summary>
    public float[] Numbers(string key, int count)
    {
        string expected = $"a list of {count} numbers";
        var v = Need(key, expected);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Wrong(key, expected, v);
        var r = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new ContentException($"{File}: {Where(key)}[{i}]: expected a number, found {Describe(e)}");
            r[i++] = (float)e.GetDouble();
        }
        return r;
    }

    public Vec3 Vector(string key) { var n = Numbers(key, 3); return new Vec3(n[0], n[1], n[2]); }
    public Vec3 Vector(string key, Vec3 fallback) => Has(key) ? Vector(key) : fallback;
    public Vec2 Vector2(string key) { var n = Numbers(key, 2); return new Vec2(n[0], n[1]); }

    public ContentNode Object(string key)
    {
        var v = Need(key, "an object");
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(key, "an object", v);
        return new ContentNode(File, Where(key), v);
    }

    /// <summary>The object at <paramref name="key"/>, or an empty one when absent (all its fields then take defaults).</summary>
    public ContentNode OptionalObject(string key) =>
        Has(key) ? Object(key) : new ContentNode(File, Where(key), EmptyObject);

    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    public List<ContentNode> List(string key, int minCount = 0)
    {
        string expected = minCount > 0 ? $"a list of at least {minCount}" : "a list";
        var v = Need(key, expected);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < minCount) throw Wrong(key, expected, v);
        var r = new List<ContentNode>();
        int i = 0;
        foreach (var e in v.EnumerateArray()) r.Add(new ContentNode(File, $"{Where(key)}[{i++}]", e));
        return r;
    }

    public List<ContentNode> OptionalList(string key) => Has(key) ? List(key) : new List<ContentNode>();

    /// <summary>Reads a list of [x, y] pairs (curve keys).</summary>
    public List<Vec2> Pairs(string key, int minCount)
    {
        var list = List(key, minCount);
        var r = new List<Vec2>(list.Count);
        foreach (var item in list)
        {
            if (item._element.ValueKind != JsonValueKind.Array || item._element.GetArrayLength() != 2)
                throw new ContentException($"{item.File}: {item.Path}: expected a pair [time, value], found {Describe(item._element)}");
            float a = item._element[0].ValueKind == JsonValueKind.Number ? (float)item._element[0].GetDouble() : float.NaN;
            float b = item._element[1].ValueKind == JsonValueKind.Number ? (float)item._element[1].GetDouble() : float.NaN;
            if (float.IsNaN(a) || float.IsNaN(b))
                throw new ContentException($"{item.File}: {item.Path}: expected a pair of numbers");
            r.Add(new Vec2(a, b));
        }
        return r;
    }

    private static string RangeText(string what, double min, double max, bool minExclusive)
    {
        string F(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
        bool lo = !double.IsInfinity(min) && min > int.MinValue, hi = !double.IsInfinity(max) && max < int.MaxValue;
        if (lo && hi) return minExclusive ? $"{what} above {F(min)}, up to {F(max)}" : $"{what} from {F(min)} to {F(max)}";
        if (lo) return minExclusive ? $"{what} above {F(min)}" : $"{what} of {F(min)} or more";
        if (hi) return $"{what} of {F(max)} or less";
        return what;
    }
}
