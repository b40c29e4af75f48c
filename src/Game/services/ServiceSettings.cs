using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game.Services;

/// <summary>
/// The outside services' settings: the ad service's SDK key and the ad unit ids, read from
/// "services.json" in the data folder, each overridden by an environment variable when that is
/// set. The key is a secret: it is never written to the log, and <see cref="ToString"/> leaves it out.
/// A file that can't be read or isn't a JSON object is reported in one warning and the defaults
/// stand; the file is never rewritten by the game.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";
    public const string SdkKeyVariable = "TOWERBREACH_AD_SDK_KEY";
    public const string InterstitialUnitVariable = "TOWERBREACH_INTERSTITIAL_AD_UNIT";
    public const string RewardedUnitVariable = "TOWERBREACH_REWARDED_AD_UNIT";

    /// <summary>Unit ids of the local ad network, used when none is set.</summary>
    public const string DefaultInterstitialUnit = "local-interstitial";
    public const string DefaultRewardedUnit = "local-rewarded";

    /// <summary>The largest services file read: a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private static ServiceSettings? _current;

    public string SdkKey { get; init; } = "";
    public string InterstitialAdUnitId { get; init; } = DefaultInterstitialUnit;
    public string RewardedAdUnitId { get; init; } = DefaultRewardedUnit;
    /// <summary>The file's root object (for other sections, such as a stand-in's own), or null.</summary>
    public JsonElement? Root { get; init; }

    /// <summary>The settings of this run, read on first use.</summary>
    public static ServiceSettings Current
    {
        get => _current ??= Load(DataFolder.File(FileName), Environment.GetEnvironmentVariable);
        set => _current = value;
    }

    /// <summary>Reads the file at <paramref name="path"/> (missing: defaults) and lets <paramref name="env"/> override each value.</summary>
    public static ServiceSettings Load(string path, Func<string, string?> env)
    {
        var root = ReadObject(path);
        return new ServiceSettings
        {
            SdkKey = Pick(env(SdkKeyVariable), root, "adSdkKey", ""),
            InterstitialAdUnitId = Pick(env(InterstitialUnitVariable), root, "interstitialAdUnitId", DefaultInterstitialUnit),
            RewardedAdUnitId = Pick(env(RewardedUnitVariable), root, "rewardedAdUnitId", DefaultRewardedUnit),
            Root = root,
        };
    }

    /// <summary>A number from a section of the file or its environment variable (which wins), else <paramref name="fallback"/>.</summary>
    public float Number(string section, string name, string variable, float fallback, Func<string, string?>? env = null)
    {
        string? fromEnv = (env ?? Environment.GetEnvironmentVariable)(variable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            if (float.TryParse(fromEnv, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
            Log.Warning($"{variable} is not a number ('{fromEnv}'); using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        if (SectionValue(section, name) is { } p)
        {
            if (p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out var n) && float.IsFinite(n)) return n;
            Log.Warning($"{FileName}: \"{section}.{name}\" is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        }
        return fallback;
    }

    /// <summary>A flag from a section of the file (true or false) or its environment variable ("1", "true", "yes", "on"; which wins).</summary>
    public bool Flag(string section, string name, string variable, bool fallback, Func<string, string?>? env = null)
    {
        string? fromEnv = (env ?? Environment.GetEnvironmentVariable)(variable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";
        if (SectionValue(section, name) is { } p)
        {
            if (p.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.GetBoolean();
            Log.Warning($"{FileName}: \"{section}.{name}\" is not true or false; using {(fallback ? "true" : "false")}");
        }
        return fallback;
    }

    private JsonElement? SectionValue(string section, string name) =>
        Root is { } root && root.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(name, out var p)
            ? p : null;

    // The key stays out of every text the settings make.
    public override string ToString() =>
        $"interstitial unit '{InterstitialAdUnitId}', rewarded unit '{RewardedAdUnitId}', SDK key {(SdkKey.Length > 0 ? "set" : "not set")}";

    private static string Pick(string? fromEnv, JsonElement? root, string name, string fallback)
    {
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        if (root is { } r && r.TryGetProperty(name, out var p))
        {
            if (p.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(p.GetString())) return p.GetString()!.Trim();
            Log.Warning($"{FileName}: \"{name}\" is not a text; the default is used");
        }
        return fallback;
    }

    private static JsonElement? ReadObject(string path)
    {
        // Only a plain file of a sane size is opened: a FIFO would hold the start, a link to a device would stream without end.
        string? text = PlainFile.TryReadText(path, MaxFileBytes, out string why);
        if (text == null)
        {
            if (why != PlainFile.NoSuchFile) Log.Warning($"{FileName} can't be read ({why}); the service defaults are used");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
        }
        catch (JsonException) { }
        Log.Warning($"{FileName} is not a JSON object; the service defaults are used");
        return null;
    }

    /// <summary>Forgets the settings read (tests; the next use reads them again).</summary>
    internal static void Reset() => _current = null;
}
