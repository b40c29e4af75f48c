using System.Globalization;
using System.Text;

namespace Editor.Documents;

/// <summary>
/// A JSON value as the level files write it: objects keep their keys in the order written, and a
/// number or a text keeps the very characters of the file (so <c>0.0</c> stays <c>0.0</c> and a
/// level opened and saved unchanged is the same file, byte for byte).
/// </summary>
public abstract class JsonValue
{
    public abstract JsonValue Clone();

    /// <summary>The value as the level files write it: two spaces a level, every member and item on its own line.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        WriteTo(sb, 0);
        return sb.ToString();
    }

    internal abstract void WriteTo(StringBuilder sb, int depth);

    protected static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);
}

/// <summary>A number, a text, true, false or null, kept as written.</summary>
public sealed class JsonScalar : JsonValue
{
    /// <summary>The token exactly as in the file (a text with its quotes and escapes).</summary>
    public string Raw { get; }

    public JsonScalar(string raw) => Raw = raw;

    public bool IsNumber => Raw.Length > 0 && (char.IsAsciiDigit(Raw[0]) || Raw[0] == '-');
    public bool IsText => Raw.Length > 0 && Raw[0] == '"';
    public bool IsBool => Raw is "true" or "false";

    public double Number => double.Parse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture);
    public bool Bool => Raw == "true";
    public string Text => System.Text.Json.JsonSerializer.Deserialize<string>(Raw) ?? "";

    public static JsonScalar Of(double value) => new(FormatNumber(value));
    public static JsonScalar Of(bool value) => new(value ? "true" : "false");
    public static JsonScalar Of(string text) => new(System.Text.Json.JsonSerializer.Serialize(text));

    /// <summary>A number as the files write one: at most three decimals, no trailing zeros, no exponent.</summary>
    public static string FormatNumber(double value)
    {
        double rounded = Math.Round(value, 3);
        if (rounded == 0) rounded = 0; // no "-0"
        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public override JsonValue Clone() => this; // immutable
    internal override void WriteTo(StringBuilder sb, int depth) => sb.Append(Raw);
}

public sealed class JsonArray : JsonValue
{
    public List<JsonValue> Items { get; } = new();

    public JsonArray() { }
    public JsonArray(IEnumerable<JsonValue> items) => Items.AddRange(items);

    public int Count => Items.Count;
    public JsonValue this[int i] { get => Items[i]; set => Items[i] = value; }

    public static JsonArray Numbers(params double[] values) => new(values.Select(v => (JsonValue)JsonScalar.Of(v)));

    public override JsonValue Clone() => new JsonArray(Items.Select(i => i.Clone()));

    internal override void WriteTo(StringBuilder sb, int depth)
    {
        if (Items.Count == 0) { sb.Append("[]"); return; }
        sb.Append("[\n");
        for (int i = 0; i < Items.Count; i++)
        {
            Indent(sb, depth + 1);
            Items[i].WriteTo(sb, depth + 1);
            sb.Append(i + 1 < Items.Count ? ",\n" : "\n");
        }
        Indent(sb, depth);
        sb.Append(']');
    }
}

public sealed class JsonObject : JsonValue
{
    public List<KeyValuePair<string, JsonValue>> Members { get; } = new();

    public JsonValue? this[string key]
    {
        get
        {
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    public bool Has(string key) => this[key] != null;

    /// <summary>Replaces the value of <paramref name="key"/> where it stands, or adds it at the end (or before <paramref name="before"/>).</summary>
    public JsonObject Set(string key, JsonValue value, string? before = null)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i].Key == key) { Members[i] = new(key, value); return this; }
        int at = before == null ? -1 : Members.FindIndex(m => m.Key == before);
        if (at < 0) Members.Add(new(key, value));
        else Members.Insert(at, new(key, value));
        return this;
    }

    public bool Remove(string key) => Members.RemoveAll(m => m.Key == key) > 0;

    public override JsonValue Clone()
    {
        var o = new JsonObject();
        foreach (var m in Members) o.Members.Add(new(m.Key, m.Value.Clone()));
        return o;
    }

    internal override void WriteTo(StringBuilder sb, int depth)
    {
        if (Members.Count == 0) { sb.Append("{}"); return; }
        sb.Append("{\n");
        for (int i = 0; i < Members.Count; i++)
        {
            Indent(sb, depth + 1);
            sb.Append(System.Text.Json.JsonSerializer.Serialize(Members[i].Key)).Append(": ");
            Members[i].Value.WriteTo(sb, depth + 1);
            sb.Append(i + 1 < Members.Count ? ",\n" : "\n");
        }
        Indent(sb, depth);
        sb.Append('}');
    }
}

/// <summary>A JSON text that can't be read: the line and what was wrong.</summary>
public sealed class JsonSyntaxException(string message) : Exception(message);

/// <summary>Reads JSON text into <see cref="JsonValue"/>s, keeping every token as written.</summary>
public static class JsonText
{
    public static JsonValue Parse(string text)
    {
        int i = 0;
        var value = ReadValue(text, ref i, 0);
        SkipSpace(text, ref i);
        if (i < text.Length) throw Error(text, i, "more text after the end of the document");
        return value;
    }

    private static JsonValue ReadValue(string s, ref int i, int depth)
    {
        if (depth > 64) throw Error(s, i, "nested too deeply");
        SkipSpace(s, ref i);
        if (i >= s.Length) throw Error(s, i, "the text ends where a value was expected");
        char c = s[i];
        if (c == '{') return ReadObject(s, ref i, depth);
        if (c == '[') return ReadArray(s, ref i, depth);
        if (c == '"') return new JsonScalar(ReadString(s, ref i));
        int start = i;
        while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] is '-' or '+' or '.')) i++;
        string raw = s[start..i];
        if (raw is "true" or "false" or "null") return new JsonScalar(raw);
        if (raw.Length > 0 && double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out _) && (char.IsAsciiDigit(raw[0]) || raw[0] == '-'))
            return new JsonScalar(raw);
        throw Error(s, start, raw.Length == 0 ? $"unexpected '{c}'" : $"not a value: {raw}");
    }

    private static JsonObject ReadObject(string s, ref int i, int depth)
    {
        var o = new JsonObject();
        i++;
        SkipSpace(s, ref i);
        if (i < s.Length && s[i] == '}') { i++; return o; }
        while (true)
        {
            SkipSpace(s, ref i);
            if (i >= s.Length || s[i] != '"') throw Error(s, i, "a key in quotes expected");
            string key = System.Text.Json.JsonSerializer.Deserialize<string>(ReadString(s, ref i))!;
            SkipSpace(s, ref i);
            if (i >= s.Length || s[i] != ':') throw Error(s, i, "':' expected after a key");
            i++;
            o.Members.Add(new(key, ReadValue(s, ref i, depth + 1)));
            SkipSpace(s, ref i);
            if (i < s.Length && s[i] == ',') { i++; continue; }
            if (i < s.Length && s[i] == '}') { i++; return o; }
            throw Error(s, i, "',' or '}' expected");
        }
    }

    private static JsonArray ReadArray(string s, ref int i, int depth)
    {
        var a = new JsonArray();
        i++;
        SkipSpace(s, ref i);
        if (i < s.Length && s[i] == ']') { i++; return a; }
        while (true)
        {
            a.Items.Add(ReadValue(s, ref i, depth + 1));
            SkipSpace(s, ref i);
            if (i < s.Length && s[i] == ',') { i++; continue; }
            if (i < s.Length && s[i] == ']') { i++; return a; }
            throw Error(s, i, "',' or ']' expected");
        }
    }

    private static string ReadString(string s, ref int i)
    {
        int start = i++;
        while (i < s.Length && s[i] != '"')
        {
            if (s[i] == '\\') i++;
            else if (s[i] < ' ') throw Error(s, i, "a control character inside a text");
            i++;
        }
        if (i >= s.Length) throw Error(s, start, "a text that is never closed");
        i++;
        string raw = s[start..i];
        try { System.Text.Json.JsonSerializer.Deserialize<string>(raw); }
        catch (System.Text.Json.JsonException) { throw Error(s, start, "a broken escape inside a text"); }
        return raw;
    }

    private static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r') i++;
    }

    private static JsonSyntaxException Error(string s, int at, string what)
    {
        int line = 1;
        for (int k = 0; k < Math.Min(at, s.Length); k++) if (s[k] == '\n') line++;
        return new JsonSyntaxException($"not valid JSON (line {line}): {what}");
    }
}
