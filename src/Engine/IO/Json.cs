using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// JSON for plain records: compact, keys in declaration order, public fields and
/// properties alike. Reading fails with <see cref="JsonException"/> on malformed text.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Plain text stays plain ('#', '+', quotes in names are written as they are).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T Read<T>(string text)
    {
        var v = JsonSerializer.Deserialize<T>(text, Options);
        return v ?? throw new JsonException("the text holds null");
    }

    public static bool TryRead<T>(string text, out T? value, out string? error)
    {
        try
        {
            value = Read<T>(text);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }
}
