using Engine;
using Engine.Raylib;
using Game.Content.Data;
using Game.Core;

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
            [typeof(Runtime).Assembly, typeof(RaylibHost).Assembly, typeof(GameManager).Assembly, typeof(Recording).Assembly], files);
    }

    /// <summary>Full screen, the frame counter and the stick's speed follow the settings; F11 changes the setting.</summary>
    public static void WireWindow(RaylibHost window)
    {
        window.FullScreenToggled = on => SettingsStore.Change(s => s.FullScreen = on);
        Apply(window, SettingsStore.Current);
        SettingsStore.OnChanged.Subscribe(s => Apply(window, s));
    }

    private static void Apply(RaylibHost window, GameSettings s)
    {
        window.ShowFps = s.ShowFps;
        window.StickSensitivity = s.MouseSensitivity;
    }
}
