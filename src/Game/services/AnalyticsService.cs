using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Game.Services;

/// <summary>The parameters of one analytics event: names with string, int or bool values, in insertion order.</summary>
public sealed class EventParameters
{
    private readonly List<KeyValuePair<string, object>> _items = new(8);

    public int Count => _items.Count;
    public KeyValuePair<string, object> this[int index] => _items[index];

    public EventParameters Add(string name, string value) => Put(name, value ?? "");
    public EventParameters Add(string name, int value) => Put(name, value);
    public EventParameters Add(string name, bool value) => Put(name, value);

    /// <summary>The value of a parameter, or null.</summary>
    public object? Get(string name)
    {
        foreach (var item in _items) if (item.Key == name) return item.Value;
        return null;
    }

    private EventParameters Put(string name, object value)
    {
        // A map: one value per name.
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Key == name) throw new ArgumentException($"parameter '{name}' is set twice", nameof(name));
        _items.Add(new KeyValuePair<string, object>(name, value));
        return this;
    }

    /// <summary>A value as the log shows it: integers in decimal, flags as "True" or "False".</summary>
    public static string Text(object value) => value switch
    {
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => value.ToString() ?? "",
    };
}

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsService
{
    void ReportEvent(string eventName, EventParameters parameters);
}

/// <summary>
/// The local analytics sink: appends every event as one JSON line {"name":…,"parameters":{…}}
/// (parameters in insertion order) to "analytics.jsonl" in the data folder. Reporting never
/// fails from the game's point of view: a failed write is logged once and later ones are skipped
/// silently.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Size at which the events file is moved aside (one older generation is kept).</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private bool _failureLogged;

    public void ReportEvent(string eventName, EventParameters parameters)
    {
        string line = ToJsonLine(eventName, parameters);
        try
        {
            Directory.CreateDirectory(DataFolder.Path);
            string path = DataFolder.File(FileName);
            // Events pile up across launches: past the cap the file becomes "analytics.prev.jsonl" and a new one starts.
            FileRotation.RotateIfFull(path, MaxFileBytes);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            Log.Warning($"Analytics can't be written to {Path.Combine(DataFolder.Path, FileName)} ({e.Message}); events are dropped");
        }
    }

    public static string ToJsonLine(string eventName, EventParameters parameters)
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("name", eventName);
            w.WriteStartObject("parameters");
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                switch (p.Value)
                {
                    case int n: w.WriteNumber(p.Key, n); break;
                    case bool b: w.WriteBoolean(p.Key, b); break;
                    default: w.WriteString(p.Key, p.Value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
