using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Game.Services;

namespace Sdk;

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
            // A FIFO in its place would hold the game until something reads it.
            if (PlainFile.NotPlainReason(path) is { } why) throw new IOException(why);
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
