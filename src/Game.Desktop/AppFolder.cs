namespace Game.Desktop;

/// <summary>The game's folder in the user's data folder (the save, the settings, analytics, the log).</summary>
public static class AppFolder
{
    public const string Name = "tower-breach";
}
