using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// The desktop window through raylib. Our world is left-handed (+z forward) and screen
/// positions count from the bottom-left; raylib is right-handed with a top-left screen,
/// so this class alone mirrors z and flips y.
/// </summary>
public sealed class RaylibHost : IHost
{
    private readonly MousePointer _mouse = new();
    private readonly List<MeshRenderer> _meshes = new(512);
    private readonly List<ScreenText> _texts = new(32);

    public RaylibHost(int width, int height, string title)
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("no display to open a window on");
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to raylib
        RL.SetTargetFPS(Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 0);
        Runtime.PointerSource = _mouse;
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
    }

    public bool CloseRequested => RL.WindowShouldClose();
    public float FrameSeconds => RL.GetFrameTime();

    public void BeginFrame()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleFullscreen();
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        _mouse.Update();
    }

    public void Draw(string? screenshotPath)
    {
        var cam = Camera.Main;
        RL.BeginDrawing();
        RL.ClearBackground(ToColor(cam?.Background ?? Rgba.Black));
        if (cam != null)
        {
            var t = cam.Transform;
            var c3 = new Camera3D(Mirror(t.Position), Mirror(t.Position + t.Forward), Mirror(t.Up), cam.FieldOfView, CameraProjection.Perspective);
            RL.BeginMode3D(c3);
            _meshes.Clear();
            Scenes.FindAll(_meshes);
            foreach (var m in _meshes) DrawMesh(m);
            RL.EndMode3D();
        }
        _texts.Clear();
        Scenes.FindAll(_texts);
        foreach (var tx in _texts)
            RL.DrawText(tx.Text, (int)tx.Position.X, (int)(Screen.Height - tx.Position.Y - tx.Size), (int)tx.Size, ToColor(tx.Color));
        if (screenshotPath != null) WriteScreenshot(screenshotPath);
        RL.EndDrawing();
    }

    private static unsafe void DrawMesh(MeshRenderer m)
    {
        if (!m.IsActiveAndEnabled) return;
        var w = MirrorMatrix(m.Transform.WorldMatrix);
        Rlgl.PushMatrix();
        float* f = stackalloc float[16];
        *(Matrix4x4*)f = w;
        Rlgl.MultMatrixf(f);
        var col = ToColor(m.Color);
        switch (m.Shape)
        {
            case MeshShape.Sphere: RL.DrawSphereEx(Vector3.Zero, 0.5f, 8, 10, col); break;
            case MeshShape.Cylinder: RL.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, 10, col); break;
            case MeshShape.Plane: RL.DrawPlane(Vector3.Zero, new Vector2(1, 1), col); break;
            default:
                RL.DrawCube(Vector3.Zero, 1, 1, 1, col);
                RL.DrawCubeWires(Vector3.Zero, 1, 1, 1, ToColor(m.Color * 0.6f));
                break;
        }
        Rlgl.PopMatrix();
    }

    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!RL.ExportImage(img, full)) Log.Error($"screenshot '{full}' could not be written");
        else Log.Info($"screenshot written to {full}");
        RL.UnloadImage(img);
    }

    public static Vector3 Mirror(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our row-vector world matrix, mirrored in z, laid out as raylib's column-major array.</summary>
    public static Matrix4x4 MirrorMatrix(Mat4 m)
    {
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    public static Color ToColor(Rgba c) => new(
        (byte)(MathUtil.Clamp01(c.R) * 255f + 0.5f), (byte)(MathUtil.Clamp01(c.G) * 255f + 0.5f),
        (byte)(MathUtil.Clamp01(c.B) * 255f + 0.5f), (byte)(MathUtil.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }

    /// <summary>The mouse as the pointer: left button held is the finger down; y counted from the bottom.</summary>
    private sealed class MousePointer : IPointerSource
    {
        private bool _moved;
        private Vector2 _first;
        public Vec2 Position { get; private set; }
        public bool IsDown { get; private set; }

        public void Update()
        {
            var p = RL.GetMousePosition();
            // Before the first real move raylib reports a stale position; hold it until the mouse moves.
            if (!_moved)
            {
                if (_first == default) _first = p;
                else if (p != _first) _moved = true;
            }
            Position = new Vec2(p.X, Screen.Height - p.Y);
            IsDown = RL.IsMouseButtonDown(MouseButton.Left);
        }
    }
}
