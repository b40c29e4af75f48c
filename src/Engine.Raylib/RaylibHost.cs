using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// The desktop window through raylib: a resizable window (F11 toggles full screen), the mouse
/// as the pointer, the sound device, and drawing of a frame: lit meshes, see-through panes,
/// lines and trails, particles, world signs, then the interface. Our world is left-handed
/// (+z forward) and screen positions count from the bottom-left; the classes of this folder
/// alone mirror z and flip y for raylib.
/// </summary>
public sealed class RaylibHost : IHost
{
    private readonly MousePointer _mouse = new();
    private readonly PadPointer _pointer;
    private bool _fullScreen;
    private readonly int _width, _height;
    // Made when the window opens (see Open).
    private SceneDrawer _scene = null!;
    private Assets _assets = null!;
    private UIDrawer _ui = null!;
    private RaylibAudio? _audio;
    // The sound device and its sounds, made on a worker; taken over at the first frame that finds them ready.
    private Task<RaylibAudio?>? _audioStart;
    private readonly CancellationTokenSource _audioStop = new();
    private long _frames;

    /// <summary>Draw calls of the last frame's meshes (for the bench).</summary>
    public int MeshDrawCalls => _scene.DrawCalls;
    /// <summary>Mesh instances drawn in the last frame (the rest were out of view or hidden).</summary>
    public int MeshesDrawn => _scene.InstancesDrawn;
    /// <summary>Mesh instances in view left out in the last frame because nearer boxes hid them whole.</summary>
    public int MeshesOccluded => _scene.Occluded;
    public int ParticlesDrawn { get; private set; }
    /// <summary>A multiplier on how fast the pad's stick moves the pointer.</summary>
    public float StickSensitivity
    {
        get => _pointer.Sensitivity;
        set => _pointer.Sensitivity = value;
    }
    /// <summary>F11 switched full screen on or off (the new state); the game keeps it in its settings.</summary>
    public Action<bool>? FullScreenToggled { get; set; }

    /// <summary>Opens a window of this size: <see cref="Prepare"/> and <see cref="Open"/> in one.</summary>
    public RaylibHost(int width, int height, string title) : this(width, height) => Open(title);

    /// <summary>
    /// The engine's side of a window of this size, ready before the window is: the pointer and keys
    /// it will drive, the screen at the size asked for (the window's own size from its first frame
    /// on), and the workers that open the sound device and read the cache. The window itself opens
    /// in <see cref="Open"/>; between the two, another thread may build the first scene.
    /// </summary>
    public static RaylibHost Prepare(int width, int height) => new(width, height);

    private RaylibHost(int width, int height)
    {
        _width = width;
        _height = height;
        // No multisampling: it doubled the frame's cost on software rendering, and flat shapes read well without.
        RaylibLog.Install();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        PresentationModule.Ensure();
        // The mouse and the first gamepad drive one pointer and one keyboard.
        var pad = new RaylibGamepad();
        _pointer = new PadPointer(_mouse, pad);
        Runtime.PointerSource = _pointer;
        Runtime.KeySource = new PadKeys(new RaylibKeys(), pad);
        Screen.Width = width;
        Screen.Height = height;
        // On a worker the cached pictures are read while the window opens. The sound device opens
        // once the first frame is drawn (see BeginFrame).
        Assets.Prefetch();
        _started.Mark("prepared");
    }

    // How long each step of the start took, written to the log once the first frame is up.
    private readonly StartSteps _started = new();

    /// <summary>Opens the window and makes what drawing needs (raylib calls only: the engine's state is left to the thread that builds the scene).</summary>
    public void Open(string title)
    {
        // raylib crashes when it finds no display at all, so it is not asked then.
        bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (display) RL.InitWindow(_width, _height, title);
        if (!display || !RL.IsWindowReady())
        {
            StopAudio();
            throw new InvalidOperationException("no display to open a window on");
        }
        RL.SetWindowMinSize(480, 270);
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to raylib
        RL.SetTargetFPS(0); // the host keeps the frame rate itself (see BeginFrame)
        _started.Mark("window");
        // Made while loading: the fonts and the icons; the built-in shapes and the mesh shaders
        // once the first frame is up (see BeginFrame), or by a frame that draws a mesh sooner.
        _scene = new SceneDrawer();
        _started.Mark("scene drawer");
        _assets = new Assets();
        _started.Mark("fonts");
        _ui = new UIDrawer(_assets);
        _started.Mark("interface");
    }

    // The sounds are heard from the frame that finds the worker done; looping voices that began
    // before then (the music) start there.
    private void TakeAudio()
    {
        if (_audioStart is not { IsCompleted: true } start) return;
        _audioStart = null;
        _audio = AudioOf(start);
        if (_audio == null) return;
        Audio.Output = _audio;
        _audio.CatchUp();
    }

    // A sound device that fails in any way leaves the game silent, never stopped.
    private static RaylibAudio? AudioOf(Task<RaylibAudio?> start)
    {
        try
        {
            return start.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"sound device failed ({e.Message}): playing silently");
            return null;
        }
    }

    /// <summary>The longest the game's end waits on the sound device.</summary>
    public static readonly TimeSpan AudioCloseLimit = TimeSpan.FromSeconds(2);

    // A run that ends before the sounds are made cuts them short; the device closes either way.
    // Closing it can hang for ever (the sound library joins a thread of a sound server that went
    // away), as can a device still opening: both are waited on for a moment at most, then left to
    // the process's end. Every save is on disk before this (saves are written whole when made).
    private void StopAudio()
    {
        _audioStop.Cancel();
        var start = _audioStart;
        var audio = _audio;
        _audioStart = null;
        _audio = null;
        if (audio != null && Audio.Output == audio) Audio.Output = null;
        if (start == null && audio == null) return;
        var result = Deadline.Run(() => (audio ?? (start != null ? AudioOf(start) : null))?.Dispose(), AudioCloseLimit, out var failure);
        if (result == DeadlineResult.TimedOut)
            Log.Warning($"the sound device did not close within {AudioCloseLimit.TotalSeconds:0} s; leaving it to the end of the program");
        else if (failure != null)
            Log.Warning($"the sound device failed to close ({failure.Message})");
    }

    private bool _shaderFailureTold;

    // A driver that cannot compile the mesh shaders cannot show the game: said in the log (and on
    // the terminal, as every error is), and the run ends, as it does when no window opens.
    private void EndIfShadersFailed()
    {
        if (_scene.ShaderFailure is not { } why || _shaderFailureTold) return;
        _shaderFailureTold = true;
        Log.Error($"{why}: this display's graphics driver cannot draw the game");
        GameLoop.Quit(1);
    }

    public bool CloseRequested => RL.WindowShouldClose();
    public float FrameSeconds => RL.GetFrameTime();

    // The frame rate is kept here, before a frame begins, not by raylib at the end of drawing: so
    // the time a frame takes to draw is the drawing alone (what --stats reports), without the wait.
    private readonly FramePacer _pacer = new();

    public void BeginFrame()
    {
        // The sound device opens, and its sounds are made, on a worker once the first frame is on
        // the screen (the frames go on without them until they are there): opening it beside the
        // window held up the start for the player and cost a run of one frame the device's whole
        // opening and closing.
        if (++_frames == 2)
        {
            _started.Mark("first frame");
            _audioStart = RaylibAudio.Open(_audioStop.Token);
            _scene.MakeReady();
            EndIfShadersFailed();
            _started.Mark("shapes and mesh shaders");
            _started.Write();
        }
        TakeAudio();
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            Screen.FullScreen = !Screen.FullScreen;
            FullScreenToggled?.Invoke(Screen.FullScreen);
        }
        // Screen.FullScreen is what the game asks for (F11 or its settings); the window follows.
        if (Screen.FullScreen != _fullScreen)
        {
            _fullScreen = Screen.FullScreen;
            RL.ToggleBorderlessWindowed();
        }
        _pacer.Wait(Time.TargetFrameRate);
        Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Screen.Height = Math.Max(1, RL.GetScreenHeight());
        _mouse.Update();
        _pointer.Update(RL.GetFrameTime());
    }

    public void Draw(string? screenshotPath)
    {
        UILayout.UpdateBeforeDrawing();
        _ui.PrepareTexts();
        _scene.PrepareMeshes();
        var cam = Camera.Main;
        RL.BeginDrawing();
        RL.ClearBackground(Conv.ToColor(cam?.Background ?? Rgba.Black));
        if (cam != null) Draw3D(cam);
        _ui.DrawScreenCanvases();
        DrawScreenTexts();
        if (screenshotPath != null) WriteScreenshot(screenshotPath);
        RL.EndDrawing();
        EndIfShadersFailed();
    }

    /// <summary>A frame that only clears the window (the bench's yardstick).</summary>
    public void DrawClearOnly()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Conv.ToColor(Camera.Main?.Background ?? Rgba.Black));
        RL.EndDrawing();
    }

    private void Draw3D(Camera cam)
    {
        var t = cam.Transform;
        Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 0.1f, cam.Far));
        var c3 = new Camera3D(Conv.Mirror(t.Position), Conv.Mirror(t.Position + t.Forward), Conv.Mirror(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(c3);
        // What the camera sees, worked out once for every pass of the frame.
        var view = ViewVolume.Of(cam);
        _scene.SetLight(cam);
        _scene.DrawOpaque(view);
        var atlas = _assets.Atlas;
        EffectsDrawer.DrawDevelopmentLines();
        _scene.DrawTransparent();
        EffectsDrawer.DrawRibbons(view, atlas);
        _ui.DrawWorldCanvases(view);
        ParticlesDrawn = EffectsDrawer.DrawParticles(view, atlas);
        RL.EndMode3D();
        _ui.DrawWorldTexts(cam);
    }

    private void DrawScreenTexts()
    {
        var texts = ScreenText.All;
        for (int i = 0; i < texts.Count; i++)
        {
            var tx = texts[i];
            RL.DrawTextEx(_assets.Regular, tx.Text, new Vector2(tx.Position.X, Screen.Height - tx.Position.Y - tx.Size), tx.Size, 0f, Conv.ToColor(tx.Color));
        }
    }

    private static void WriteScreenshot(string path)
    {
        // raylib's own screenshot drops the folder and may catch a half-drawn frame: flush, read back, export.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!RL.ExportImage(img, full)) Log.Error($"screenshot '{full}' could not be written");
        else Log.Info($"screenshot written to {full}");
        RL.UnloadImage(img);
    }

    public void Dispose()
    {
        StopAudio();
        if (!RL.IsWindowReady()) return;
        _scene.Dispose();
        _ui.Dispose();
        _assets.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>The steps of a window's start and how long each took, as one log line.</summary>
internal sealed class StartSteps
{
    private readonly long _begin = Stopwatch.GetTimestamp();
    private long _last;
    private readonly System.Text.StringBuilder _line = new("start:");

    public StartSteps() => _last = _begin;

    public void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        _line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {step} {Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds:0.0} ms,");
        _last = now;
    }

    public void Write() => Log.Info(_line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {Stopwatch.GetElapsedTime(_begin).TotalMilliseconds:0.0} ms in all").ToString());
}
