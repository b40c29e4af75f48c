using System.Globalization;
using System.Text.Json;

namespace Game.Data;

/// <summary>
/// Reads one JSON content file with every problem naming the file, the path inside it
/// ("floors[1].spots[0].end") and what was expected. Unknown keys are problems too, so a
/// misspelt tuning value never goes unnoticed. Problems go to the node's
/// <see cref="ContentProblems"/>: a reader that stops at the first throws it as a
/// <see cref="ContentException"/>; a collecting one keeps going, each read then giving a harmless
/// stand-in (the fallback, or the nearest value in range) so later checks still run.
/// </summary>
public readonly struct ContentNode
{
    /// <summary>Content files are small hand-written texts; anything bigger is a mistake (or not a content file).</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly JsonElement _element;
    public string File { get; }
    public string Path { get; }
    public ContentProblems Problems { get; }

    private ContentNode(string file, string path, JsonElement element, ContentProblems problems)
    {
        File = file;
        Path = path;
        _element = element;
        Problems = problems;
    }

    /// <summary>False for a file that could not be read or parsed (its problem is already reported; reading it reports nothing more).</summary>
    public bool IsReadable => _element.ValueKind != JsonValueKind.Undefined;

    /// <summary>
    /// Parses <paramref name="text"/>; malformed JSON is one problem with the line. Without
    /// <paramref name="problems"/> the first problem throws.
    /// </summary>
    public static ContentNode Parse(string file, string text, ContentProblems? problems = null)
    {
        problems ??= new ContentProblems { StopAtFirst = true };
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
            return new ContentNode(file, "", doc.RootElement.Clone(), problems);
        }
        catch (JsonException e)
        {
            problems.Add(file, "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
            return new ContentNode(file, "", default, problems);
        }
    }

    /// <summary>
    /// Reads and parses a file: only a regular file of at most <see cref="MaxFileBytes"/>, in
    /// strict UTF-8 (a byte that is not UTF-8 is a problem, not a silently replaced character).
    /// </summary>
    public static ContentNode Load(string path, string shownName, ContentProblems? problems = null)
    {
        problems ??= new ContentProblems { StopAtFirst = true };
        string? text = Engine.PlainFile.TryReadText(path, MaxFileBytes, out string why);
        if (text == null)
        {
            problems.Add(shownName, "", $"expected a plain UTF-8 text file of at most {MaxFileBytes / 1024} KB; can't be read ({why})");
            return new ContentNode(shownName, "", default, problems);
        }
        return Parse(shownName, text, problems);
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    private string Where(string? key) => key == null ? (Path.Length == 0 ? "(top level)" : Path) : (Path.Length == 0 ? key : $"{Path}.{key}");

    /// <summary>A problem at this node (or at its <paramref name="key"/>), as an exception for code that throws it.</summary>
    public ContentException Error(string expected, string? key = null) => new(new ContentProblem(File, Where(key), "expected " + expected));

    /// <summary>Reports a problem at this node (or at its <paramref name="key"/>): "expected ...".</summary>
    public void Problem(string expected, string? key = null) => Problems.Add(File, Where(key), "expected " + expected);

    private void Report(string? key, string text) => Problems.Add(File, Where(key), text);

    private void Wrong(string key, string expected, JsonElement found) => Report(key, $"expected {expected}, found {Describe(found)}");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => Shorten(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    // A found value is quoted back to the author, kept short and printable (a control character would garble the terminal).
    private static string Shorten(string s)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 40));
        foreach (char c in s)
        {
            if (sb.Length >= 40) { sb.Append("..."); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    private bool IsObject()
    {
        if (_element.ValueKind == JsonValueKind.Object) return true;
        // An unreadable file was reported when it was read; a node of another kind is reported once here.
        if (_element.ValueKind != JsonValueKind.Undefined) Report(null, $"expected an object, found {Describe(_element)}");
        return false;
    }

    private bool TryGet(string key, out JsonElement value)
    {
        value = default;
        return IsObject() && _element.TryGetProperty(key, out value);
    }

    private bool Need(string key, string expected, out JsonElement value)
    {
        if (TryGet(key, out value)) return true;
        if (IsObject()) Report(key, $"missing, expected {expected}");
        return false;
    }

    /// <summary>Reports any key not in <paramref name="known"/>, and any key written twice.</summary>
    public void OnlyKeys(params string[] known)
    {
        if (!IsObject()) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in _element.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0) Report(p.Name, $"unknown field (known: {string.Join(", ", known)})");
            else if (!seen.Add(p.Name)) Report(p.Name, "expected each field once, found it twice");
        }
    }

    /// <summary>Whether the field is written at all. A <c>null</c> counts as written: it is never a value, so reading it reports a problem rather than taking the default.</summary>
    public bool Has(string key) => TryGet(key, out _);

    public string String(string key, bool allowEmpty = false)
    {
        string expected = allowEmpty ? "a text" : "a non-empty text";
        if (!Need(key, expected, out var v)) return "";
        if (v.ValueKind != JsonValueKind.String) { Wrong(key, expected, v); return ""; }
        string s;
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { Report(key, $"expected {expected}, found a broken character escape"); return ""; }
        if (!allowEmpty && s.Trim().Length == 0) { Wrong(key, expected, v); return ""; }
        return s;
    }

    public string String(string key, string fallback) => Has(key) ? String(key) : fallback;

    /// <summary>A name: non-empty, at most <see cref="ContentLimits.MaxNameLength"/> characters, no control characters.</summary>
    public string Name(string key)
    {
        var s = String(key);
        if (s.Length == 0) return s;
        string expected = $"a name of 1 to {ContentLimits.MaxNameLength} printable characters";
        if (s.Length > ContentLimits.MaxNameLength || s.Any(char.IsControl) || s.Trim() != s) { Report(key, $"expected {expected}, found \"{Shorten(s)}\""); return ""; }
        return s;
    }

    /// <summary>A colour "#rrggbb" or "#rrggbbaa", <paramref name="fallback"/> when the field is left out.</summary>
    public string Colour(string key, string fallback) => Has(key) ? Colour(key) : fallback;

    /// <summary>A colour "#rrggbb" or "#rrggbbaa" that must be there (a stand-in of white when it is wrong).</summary>
    public string Colour(string key)
    {
        const string expected = "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (!Need(key, expected, out var v)) return "#ffffff";
        if (v.ValueKind != JsonValueKind.String || !Engine.Rgba.TryFromHex(v.GetString(), out _)) { Wrong(key, expected, v); return "#ffffff"; }
        return v.GetString()!;
    }

    public float Number(string key, float min = float.NegativeInfinity, float max = float.PositiveInfinity, bool minExclusive = false)
    {
        string expected = RangeText("a number", min, max, minExclusive);
        if (!Need(key, expected, out var v)) return StandIn(min, max);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) { Wrong(key, expected, v); return StandIn(min, max); }
        if (!InRange(d, min, max, minExclusive)) { Wrong(key, expected, v); return StandIn(min, max); }
        return (float)d;
    }

    public float Number(string key, float fallback, float min, float max, bool minExclusive = false) =>
        Has(key) ? Number(key, min, max, minExclusive) : fallback;

    // A value that is finite (also as a float) and inside the range.
    // Compared as the float the game keeps: 4.2 written in the file is the same 4.2 as a float sum of 4.5 - 0.3.
    private static bool InRange(double d, float min, float max, bool minExclusive)
    {
        float f = (float)d;
        return double.IsFinite(d) && float.IsFinite(f) && f >= min && f <= max && !(minExclusive && f <= min);
    }

    // What a failed read gives: a value in range, so checks that build on it don't report again.
    private static float StandIn(float min, float max) => Math.Clamp(0f, float.IsFinite(min) ? min : float.MinValue, float.IsFinite(max) ? max : float.MaxValue);

    public int Int(string key, int min = int.MinValue, int max = int.MaxValue)
    {
        string expected = RangeText("a whole number", min, max, false);
        if (!Need(key, expected, out var v)) return Math.Clamp(0, min, max);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max) { Wrong(key, expected, v); return Math.Clamp(0, min, max); }
        return i;
    }

    public int Int(string key, int fallback, int min, int max) => Has(key) ? Int(key, min, max) : fallback;

    public bool Bool(string key, bool fallback)
    {
        if (!Has(key)) return fallback;
        Need(key, "true or false", out var v);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Wrong(key, "true or false", v); return fallback; }
        return v.GetBoolean();
    }

    public T Choice<T>(string key, IReadOnlyDictionary<string, T> choices, T? fallback = default, bool required = true)
    {
        string expected = "one of " + string.Join(", ", choices.Keys.Select(k => $"\"{k}\""));
        if (!Has(key))
        {
            if (required && IsObject()) Report(key, $"missing, expected {expected}");
            return required ? choices.Values.First() : fallback!;
        }
        Need(key, expected, out var v);
        if (v.ValueKind != JsonValueKind.String || !choices.TryGetValue(v.GetString()!, out var t)) { Wrong(key, expected, v); return required ? choices.Values.First() : fallback!; }
        return t;
    }

    /// <summary>
    /// A list of numbers of a fixed length, e.g. a position [x, y, z]; each finite and within
    /// <paramref name="min"/>..<paramref name="max"/> for its place (null: any finite number).
    /// </summary>
    public float[] Numbers(string key, int count, float[]? min = null, float[]? max = null)
    {
        string expected = $"a list of {count} numbers";
        var r = new float[count];
        for (int k = 0; k < count; k++) r[k] = StandIn(min?[k] ?? float.NegativeInfinity, max?[k] ?? float.PositiveInfinity);
        if (!Need(key, expected, out var v)) return r;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) { Wrong(key, expected, v); return r; }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            float lo = min?[i] ?? float.NegativeInfinity, hi = max?[i] ?? float.PositiveInfinity;
            string one = RangeText("a number", lo, hi, false);
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !InRange(d, lo, hi, false))
                Problems.Add(File, $"{Where(key)}[{i}]", $"expected {one}, found {Describe(e)}");
            else r[i] = (float)d;
            i++;
        }
        return r;
    }

    public Vec3 Vector(string key) { var n = Numbers(key, 3); return new Vec3(n[0], n[1], n[2]); }
    public Vec3 Vector(string key, Vec3 fallback) => Has(key) ? Vector(key) : fallback;

    /// <summary>A point [x, y, z] inside the box <paramref name="min"/>..<paramref name="max"/>.</summary>
    public Vec3 Vector(string key, Vec3 min, Vec3 max)
    {
        var n = Numbers(key, 3, [min.X, min.Y, min.Z], [max.X, max.Y, max.Z]);
        return new Vec3(n[0], n[1], n[2]);
    }

    public Vec3 Vector(string key, Vec3 fallback, Vec3 min, Vec3 max) => Has(key) ? Vector(key, min, max) : fallback;

    public Vec2 Vector2(string key) { var n = Numbers(key, 2); return new Vec2(n[0], n[1]); }

    public Vec2 Vector2(string key, Vec2 min, Vec2 max)
    {
        var n = Numbers(key, 2, [min.X, min.Y], [max.X, max.Y]);
        return new Vec2(n[0], n[1]);
    }

    public ContentNode Object(string key)
    {
        if (!Need(key, "an object", out var v)) return new ContentNode(File, Where(key), default, Problems);
        if (v.ValueKind != JsonValueKind.Object) { Wrong(key, "an object", v); return new ContentNode(File, Where(key), default, Problems); }
        return new ContentNode(File, Where(key), v, Problems);
    }

    /// <summary>The object at <paramref name="key"/>, or an empty one when absent (all its fields then take defaults).</summary>
    public ContentNode OptionalObject(string key) =>
        Has(key) ? Object(key) : new ContentNode(File, Where(key), EmptyObject, Problems);

    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>The list at <paramref name="key"/> with <paramref name="minCount"/> to <paramref name="maxCount"/> entries.</summary>
    public List<ContentNode> List(string key, int minCount = 0, int maxCount = int.MaxValue)
    {
        string expected = maxCount < int.MaxValue ? $"a list of {minCount} to {maxCount}" : minCount > 0 ? $"a list of at least {minCount}" : "a list";
        var r = new List<ContentNode>();
        if (!Need(key, expected, out var v)) return r;
        if (v.ValueKind != JsonValueKind.Array) { Wrong(key, expected, v); return r; }
        int length = v.GetArrayLength();
        if (length < minCount || length > maxCount)
        {
            Report(key, $"expected {expected}, found {(length == 0 ? "an empty list" : $"a list of {length}")}");
            if (length > maxCount) return r;
        }
        int i = 0;
        foreach (var e in v.EnumerateArray()) r.Add(new ContentNode(File, $"{Where(key)}[{i++}]", e, Problems));
        return r;
    }

    public List<ContentNode> OptionalList(string key, int maxCount = int.MaxValue) => Has(key) ? List(key, 0, maxCount) : new List<ContentNode>();

    /// <summary>Reads a list of [x, y] pairs (curve keys), each number finite and within its range.</summary>
    public List<Vec2> Pairs(string key, int minCount, int maxCount = int.MaxValue, Vec2? min = null, Vec2? max = null)
    {
        var list = List(key, minCount, maxCount);
        var r = new List<Vec2>(list.Count);
        Vec2 lo = min ?? new Vec2(float.NegativeInfinity), hi = max ?? new Vec2(float.PositiveInfinity);
        string expected = $"a pair [{RangeText("a time", lo.X, hi.X, false)}, {RangeText("a value", lo.Y, hi.Y, false)}]";
        foreach (var item in list)
        {
            var e = item._element;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
                || !e[0].TryNumber(out double a) || !e[1].TryNumber(out double b) || !InRange(a, lo.X, hi.X, false) || !InRange(b, lo.Y, hi.Y, false))
            {
                item.Report(null, $"expected {expected}, found {(e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 ? $"[{Describe(e[0])}, {Describe(e[1])}]" : Describe(e))}");
                continue;
            }
            r.Add(new Vec2((float)a, (float)b));
        }
        return r;
    }

    private static string RangeText(string what, double min, double max, bool minExclusive)
    {
        string F(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
        bool lo = !double.IsInfinity(min) && min > int.MinValue && min > float.MinValue, hi = !double.IsInfinity(max) && max < int.MaxValue && max < float.MaxValue;
        if (lo && hi) return minExclusive ? $"{what} above {F(min)}, up to {F(max)}" : $"{what} from {F(min)} to {F(max)}";
        if (lo) return minExclusive ? $"{what} above {F(min)}" : $"{what} of {F(min)} or more";
        if (hi) return $"{what} of {F(max)} or less";
        return what;
    }
}

internal static class JsonNumbers
{
    public static bool TryNumber(this JsonElement e, out double d)
    {
        d = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out d);
    }
}
