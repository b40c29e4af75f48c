using System.Globalization;

namespace Game.Desktop;

/// <summary>The program's command-line flags.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public float? FixedDelta { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public long ScreenshotFrame { get; private set; } = 1;
    public long? ScreenshotEvery { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Scene { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Levels { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? RecordPath { get; private set; }
    public string? ReplayPath { get; private set; }
    public bool CheckContent { get; private set; }
    /// <summary>The folder --check-content checks (null: the shipped content).</summary>
    public string? CheckContentFolder { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>"rewarded" or "interstitial": show one video as soon as it has loaded.</summary>
    public string? ShowAd { get; private set; }
    public bool Stats { get; private set; }
    /// <summary>The autoplay pilot's skill profile by name (null: the regular hand).</summary>
    public string? Skill { get; private set; }
    /// <summary>Quit after this many levels have been won.</summary>
    public int? Wins { get; private set; }
    /// <summary>Where the run's record of level attempts is written (JSON).</summary>
    public string? RunRecordPath { get; private set; }
    /// <summary>The content folder to play (null: the shipped one next to the program).</summary>
    public string? ContentFolder { get; private set; }
    /// <summary>A fresh save starts at this level number, with this money and these weapons (the last carried).</summary>
    public int? StartLevel { get; private set; }
    public int? StartMoney { get; private set; }
    public string[]? StartWeapons { get; private set; }
    /// <summary>Open the level editor (on <see cref="EditLevel"/>, or a new level when null).</summary>
    public bool Edit { get; private set; }
    public string? EditLevel { get; private set; }
    /// <summary>A headless run waits before each frame as the window does, so its costs are what play's are.</summary>
    public bool Paced { get; private set; }

    public const string HelpText =
"""
Tower Breach: hang under the helicopter, circle the tower, clear every floor.

Usage: TowerBreach [options]

  --headless               run without a window (nothing drawn, no sound)
  --frames N               quit after N frames
  --fixed-dt SECONDS       advance every frame by exactly SECONDS (real and game time follow it)
  --seed N                 seed the game's random source with N
  --data-dir DIR           keep the save file, analytics and log in DIR instead of the user's data folder
  --screenshot PATH        write frame N (see --screenshot-frame) as a PNG to PATH, then go on
  --screenshot-frame N     which frame --screenshot captures (default 1)
  --screenshot-every N     also write every N-th frame, numbered, beside PATH
  --width PIXELS           window width (default 1280)
  --height PIXELS          window height (default 720)
  --scene NAME             open the named scene (a demo or test arena) instead of the game
  --autoplay               let the computer play: aim at enemies, fire, start and restart levels
  --levels N               quit after N levels have ended
  --record FILE            write this run's seed and input to FILE, to be played again with --replay
  --replay FILE            play a recorded run again (headless or in the window), into an empty --data-dir
  --check-content [DIR]    check a content folder (the shipped one by default) and print every problem;
                           exit 3 when there is one, else 0 with "content ok: N levels, M weapons"
  --edit [LEVEL]           open the level editor on LEVEL (a catalogue name such as Level_3, or a file name;
                           a name not in the catalogue starts a new level); F1 in the editor lists its keys
  --verbose                echo every log line to the terminal (normally only warnings and errors; all go to log.txt)
  --show-ad KIND           show a "rewarded" or "interstitial" video as soon as one has loaded (tries the ad network)
  --stats                  at exit, print one line of what the frames cost and allocated
  --skill NAME             the autoplay pilot's hand: novice, regular (the default) or expert
  --wins N                 quit after N levels have been won
  --run-record FILE        write every level attempt of this run (result, time, hits, money...) to FILE as JSON
  --content DIR            play the levels and weapons of DIR instead of the shipped content
  --start-level N          a fresh save starts at level N (its catalogue number)
  --start-money N          a fresh save starts with N money
  --start-weapons A,B      a fresh save starts owning these weapons, carrying the last
  --paced                  headless: each frame waits as a 60 fps window's does (costs as players get them)
  --help                   show this text

In the game: drag with the left mouse button to aim, hold it to fire (or pick pointer aim in Settings);
Esc pauses; F11 toggles full screen; F12 saves a screenshot next to the save file; F3 shows the frames
per second. A gamepad works too: left stick aims, right trigger fires, Start pauses, the pad's cross and
A move through the buttons and press them.
""";

    /// <summary>Parses the flags; a bad flag throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{flag} needs a value");
                return args[++i];
            }
            switch (flag)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveLong(flag, Value()); break;
                case "--fixed-dt":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0f) || dt > 1f)
                            throw new ArgumentException($"--fixed-dt needs seconds between 0 and 1, got '{v}'");
                        o.FixedDelta = dt;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                            throw new ArgumentException($"--seed needs a whole number, got '{v}'");
                        o.Seed = s;
                        break;
                    }
                case "--data-dir": o.DataDir = Folder(flag, Value()); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--screenshot-frame": o.ScreenshotFrame = PositiveLong(flag, Value()); break;
                case "--screenshot-every": o.ScreenshotEvery = PositiveLong(flag, Value()); break;
                case "--width": o.Width = (int)Math.Min(PositiveLong(flag, Value()), 16384); break;
                case "--height": o.Height = (int)Math.Min(PositiveLong(flag, Value()), 16384); break;
                case "--scene": o.Scene = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--stats": o.Stats = true; break;
                case "--paced": o.Paced = true; break;
                case "--levels": o.Levels = (int)Math.Min(PositiveLong(flag, Value()), int.MaxValue); break;
                case "--record": o.RecordPath = Value(); break;
                case "--replay": o.ReplayPath = Value(); break;
                case "--check-content":
                    o.CheckContent = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.CheckContentFolder = args[++i];
                    break;
                case "--edit":
                    o.Edit = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.EditLevel = args[++i];
                    break;
                case "--verbose": o.Verbose = true; break;
                case "--show-ad":
                    {
                        var v = Value();
                        if (v is not ("rewarded" or "interstitial"))
                            throw new ArgumentException($"--show-ad needs 'rewarded' or 'interstitial', got '{v}'");
                        o.ShowAd = v;
                        break;
                    }
                case "--skill":
                    {
                        var v = Value();
                        if (Game.Autoplay.PilotSkill.Named(v) == null)
                            throw new ArgumentException($"--skill needs one of {string.Join(", ", Game.Autoplay.PilotSkill.All.Select(k => k.Name))}, got '{v}'");
                        o.Skill = v.ToLowerInvariant();
                        break;
                    }
                case "--wins": o.Wins = (int)Math.Min(PositiveLong(flag, Value()), int.MaxValue); break;
                case "--run-record": o.RunRecordPath = Value(); break;
                case "--content": o.ContentFolder = Folder(flag, Value()); break;
                case "--start-level": o.StartLevel = (int)Math.Min(PositiveLong(flag, Value()), int.MaxValue); break;
                case "--start-money":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) || m < 0)
                            throw new ArgumentException($"--start-money needs a whole number of 0 or more, got '{v}'");
                        o.StartMoney = m;
                        break;
                    }
                case "--start-weapons":
                    o.StartWeapons = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option '{flag}' (see --help)");
            }
        }
        if (o.RecordPath != null && o.ReplayPath != null) throw new ArgumentException("--record and --replay can't be used together");
        return o;
    }

    // A folder the program can make a full path of: not empty, no NUL or other control character.
    private static string Folder(string flag, string v)
    {
        if (v.Trim().Length == 0 || v.Any(char.IsControl)) throw new ArgumentException($"{flag} needs a folder, got '{v}'");
        try { _ = System.IO.Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{flag} needs a folder, got '{v}' ({e.Message})");
        }
        return v;
    }

    /// <summary>The launch choices a replay keeps, so it is played with the same ones.</summary>
    public IEnumerable<KeyValuePair<string, string>> ReplayedChoices()
    {
        if (Autoplay) yield return new("autoplay", "true");
        if (Levels is { } n) yield return new("levels", n.ToString(CultureInfo.InvariantCulture));
        if (Scene != null) yield return new("scene", Scene);
        if (ShowAd != null) yield return new("show-ad", ShowAd);
        if (Skill != null) yield return new("skill", Skill);
        if (Wins is { } w) yield return new("wins", w.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the launch choices of a replay in place of the command line's.</summary>
    public void UseReplayedChoices(Func<string, string?> recorded)
    {
        Autoplay = recorded("autoplay") == "true";
        Levels = int.TryParse(recorded("levels"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
        Scene = recorded("scene");
        ShowAd = recorded("show-ad");
        Skill = recorded("skill");
        Wins = int.TryParse(recorded("wins"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w > 0 ? w : null;
    }

    private static long PositiveLong(string flag, string v)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new ArgumentException($"{flag} needs a whole number of 1 or more, got '{v}'");
        return n;
    }
}
