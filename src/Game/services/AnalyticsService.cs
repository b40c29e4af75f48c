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

/// <summary>No analytics service: events are dropped.</summary>
public sealed class NoAnalyticsService : IAnalyticsService
{
    public void ReportEvent(string eventName, EventParameters parameters) { }
}
