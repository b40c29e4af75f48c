using Game.Content;

namespace Game.Desktop;

/// <summary>Every way the program ends, by its exit code. Several reasons share a number.</summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked: the player quit, the frames or levels ran out, the help was shown, the content is fine.</summary>
    public const int Ok = 0;
    /// <summary>The window could not be opened (no display, no graphics library); --headless runs without one.</summary>
    public const int NoWindow = 1;
    /// <summary>A flag was not understood or lacks its value.</summary>
    public const int BadFlag = 2;
    /// <summary>A replay was refused: made by another build, cut short, damaged or forged.</summary>
    public const int RefusedReplay = 2;
    /// <summary>No scene has the name --scene gave.</summary>
    public const int UnknownScene = 2;
    /// <summary>The --record file can't be written.</summary>
    public const int RecordingUnwritable = 2;
    /// <summary>The content has problems (the start refuses it, or --check-content found some); the content check returns it itself.</summary>
    public const int ContentProblems = ContentCheck.ProblemsExitCode;
    /// <summary>Another game holds the data folder.</summary>
    public const int FolderInUse = 4;
}
