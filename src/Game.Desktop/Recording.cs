using Engine;
using Engine.Raylib;
using Game.Data;
using Game.Core;
using Sdk;

namespace Game.Desktop;

/// <summary>The program's glue for replays and for the settings that belong to the window.</summary>
internal static class Recording
{
    private static string? _buildId;

    /// <summary>This build's identity: the game's compiled code and its content files.</summary>
    public static string BuildId()
    {
        if (_buildId != null) return _buildId;
        string folder = ContentFiles.FindContentFolder();
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];
        return _buildId = ReplayFile.BuildOf(
            [typeof(Runtime).Assembly, typeof(RaylibHost).Assembly, typeof(GameManager).Assembly, typeof(LocalAdNetwork).Assembly, typeof(Recording).Assembly], files);
    }

    private const string AdsKey = "ads";
    /// <summary>The files a run writes besides the save, kept with a replay as the run found them.</summary>
    public static readonly string[] KeptFiles = [LocalAnalyticsService.FileName];

    /// <summary>What a recording keeps besides the input: the game's own values, the launch choices and how the local videos behave (never the ad key).</summary>
    public static Dictionary<string, string> StartValues(LaunchOptions options, LocalAdSettings ads)
    {
        var values = RunRecording.StartValues(options.ReplayedChoices(), KeptFiles);
        values[AdsKey] = Json.Write(ads);
        return values;
    }

    /// <summary>The local videos' behaviour kept with a replay, or null (then the settings of this machine stand).</summary>
    public static LocalAdSettings? AdSettingsOf(ReplayFile replay) =>
        replay.Values.TryGetValue(AdsKey, out var text) && Json.TryRead<LocalAdSettings>(text, out var ads, out _) ? ads : null;

    /// <summary>Full screen and the stick's speed follow the settings; F11 changes the setting.</summary>
    public static void WireWindow(RaylibHost window)
    {
        window.FullScreenToggled = on => SettingsStore.Change(s => s.FullScreen = on);
        Apply(window, SettingsStore.Current);
        SettingsStore.OnChanged.Subscribe(s => Apply(window, s));
    }

    private static void Apply(RaylibHost window, GameSettings s)
    {
        window.StickSensitivity = s.MouseSensitivity;
    }
}
