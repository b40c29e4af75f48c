using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game.Core;

/// <summary>
/// How the crosshair follows the mouse. <see cref="Pointer"/> is what desktop players expect from a
/// mouse and what a fresh settings file picks: the crosshair sits under the pointer and the left
/// button fires. <see cref="Drag"/> is the touch feel, kept in SETTINGS: drag to move the
/// crosshair, hold to fire, it glides home when let go.
/// </summary>
public enum AimMode { Drag, Pointer }

/// <summary>A settings file whose text can't be taken as settings; the message says where and why.</summary>
public sealed class SettingsFormatException(string message) : Exception(message);

/// <summary>
/// The player's settings: music and sound switches (the same values as the save file's
/// "UseMusic" and "UseSoundFX"), the two volumes, the aim mode, the mouse sensitivity, full
/// screen, the frame counter, and whether the start screen has told where aiming is switched.
/// Kept in a file of their own ("settings.json", <see cref="SettingsStore"/>), never in the save.
/// </summary>
public sealed class GameSettings
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;

    public bool UseMusic = true;
    public bool UseSoundFX = true;
    /// <summary>0 (silent) to 1 (full).</summary>
    public float MusicVolume = 1f;
    /// <summary>0 (silent) to 1 (full).</summary>
    public float EffectsVolume = 1f;
    /// <summary>Pointer for a fresh file; a file that names a mode keeps it.</summary>
    public AimMode AimMode = AimMode.Pointer;
    /// <summary>A multiplier on how far the crosshair moves per pixel of drag (and on the stick's speed).</summary>
    public float MouseSensitivity = 1f;
    public bool FullScreen;
    public bool ShowFps;
    /// <summary>The start screen has said once where the aim mode is switched.</summary>
    public bool AimHintShown;

    public GameSettings Clone() => (GameSettings)MemberwiseClone();

    /// <summary>Brings every value into its range (a hand-edited file may hold anything a number can).</summary>
    public void Normalise()
    {
        MusicVolume = Unit(MusicVolume);
        EffectsVolume = Unit(EffectsVolume);
        MouseSensitivity = float.IsFinite(MouseSensitivity) ? Math.Clamp(MouseSensitivity, MinSensitivity, MaxSensitivity) : 1f;
        if (!Enum.IsDefined(AimMode)) AimMode = AimMode.Pointer;
    }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public static string AimModeName(AimMode mode) => mode == AimMode.Pointer ? "pointer" : "drag";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The settings as readable JSON, one key per line (a player may edit the file).</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("UseMusic", UseMusic);
            w.WriteBoolean("UseSoundFX", UseSoundFX);
            w.WriteNumber("MusicVolume", Round(MusicVolume));
            w.WriteNumber("EffectsVolume", Round(EffectsVolume));
            w.WriteString("AimMode", AimModeName(AimMode));
            w.WriteNumber("MouseSensitivity", Round(MouseSensitivity));
            w.WriteBoolean("FullScreen", FullScreen);
            w.WriteBoolean("ShowFps", ShowFps);
            w.WriteBoolean("AimHintShown", AimHintShown);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    // Two decimals: the sliders move in steps far coarser, and the file reads cleanly.
    private static decimal Round(float v) => Math.Round((decimal)v, 2, MidpointRounding.ToEven);

    /// <summary>
    /// Reads settings from text. Keys that are missing keep their defaults (a file from an older
    /// version of the game); a text that is not a JSON object, a known key of the wrong type, or
    /// an aim mode other than "drag" and "pointer" is refused whole. Numbers are brought into range.
    /// </summary>
    public static GameSettings FromJson(string text) => FromJson(text, out _);

    /// <summary>
    /// As <see cref="FromJson(string)"/>; <paramref name="lost"/> says what of the text the settings
    /// can't hold (keys the game doesn't know, values brought into range), or is null when nothing
    /// is: written back, such a file would lose what the player put in it.
    /// </summary>
    public static GameSettings FromJson(string text, out string? lost)
    {
        lost = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new SettingsFormatException($"not JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SettingsFormatException($"expected an object, found {Kind(root)}");
            var s = new GameSettings();
            var unknown = new List<string>();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "UseMusic": s.UseMusic = Bool(p); break;
                    case "UseSoundFX": s.UseSoundFX = Bool(p); break;
                    case "MusicVolume": s.MusicVolume = Number(p); break;
                    case "EffectsVolume": s.EffectsVolume = Number(p); break;
                    case "AimMode": s.AimMode = Mode(p); break;
                    case "MouseSensitivity": s.MouseSensitivity = Number(p); break;
                    case "FullScreen": s.FullScreen = Bool(p); break;
                    case "ShowFps": s.ShowFps = Bool(p); break;
                    case "AimHintShown": s.AimHintShown = Bool(p); break;
                    // Keys of a newer version (or mistyped ones) are not used.
                    default: unknown.Add(p.Name); break;
                }
            }
            var read = s.Clone();
            s.Normalise();
            var changes = new List<string>();
            if (unknown.Count > 0) changes.Add("keys the game doesn't know: " + string.Join(", ", unknown.Select(k => $"\"{k}\"")));
            foreach (var (name, before, after) in new[] { ("MusicVolume", read.MusicVolume, s.MusicVolume), ("EffectsVolume", read.EffectsVolume, s.EffectsVolume), ("MouseSensitivity", read.MouseSensitivity, s.MouseSensitivity) })
                if (!before.Equals(after)) changes.Add($"\"{name}\" out of range ({before.ToString(CultureInfo.InvariantCulture)}, now {after.ToString(CultureInfo.InvariantCulture)})");
            if (changes.Count > 0) lost = string.Join("; ", changes);
            return s;
        }
    }

    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SettingsFormatException($"\"{p.Name}\": expected true or false, found {Kind(p.Value)}"),
    };

    private static float Number(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d)
            ? (float)d
            : throw new SettingsFormatException($"\"{p.Name}\": expected a number, found {Kind(p.Value)}");

    private static AimMode Mode(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString() switch
        {
            "drag" => AimMode.Drag,
            "pointer" => AimMode.Pointer,
            var other => throw new SettingsFormatException($"\"{p.Name}\": expected \"drag\" or \"pointer\", found \"{other}\""),
        }
        : throw new SettingsFormatException($"\"{p.Name}\": expected \"drag\" or \"pointer\", found {Kind(p.Value)}");

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    public override string ToString() => ToJson();

    internal static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
