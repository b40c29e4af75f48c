using Engine;
using Game.UI;

namespace Game.Stages;

/// <summary>
/// A screen that only tells the player something the game can't go on past (another game already
/// holds the save folder) and a QUIT button; Enter or Esc quit too. The game ends with
/// <paramref name="exitCode"/> once the player has read it (or closes the window).
/// </summary>
public static class MessageScene
{
    public const string Name = "message";

    public static void Register(string title, string text, int exitCode) => Scenes.Register(Name, _ => Build(title, text, exitCode));

    private static void Build(string title, string text, int exitCode)
    {
        var canvas = UIBuild.ScreenCanvas("Message", sortOrder: 10);
        var o = canvas.Object;
        o.Add(new UIRect());
        UIBuild.Image("Shade", o, Icons.White, Palette.Card, new Vec2(0.5f), Vec2.Zero, new Vec2(1280f, 720f));
        UIBuild.Text("Title", o, title, 40f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 120f), new Vec2(1100f, 60f), bold: true);
        UIBuild.Text("Text", o, text, 26f, Rgba.White, new Vec2(0.5f), new Vec2(0f, 20f), new Vec2(1100f, 120f));
        var quit = UIBuild.Button("Quit", o, "QUIT", Palette.Orange, new Vec2(0.5f), new Vec2(0f, -120f), new Vec2(260f, 80f));
        quit.IsDefault = true;
        quit.OnClick.Wire(() => GameLoop.Quit(exitCode));
        o.Add(new QuitOnEscape { ExitCode = exitCode });
    }

    private sealed class QuitOnEscape : Component
    {
        public int ExitCode;

        protected override void OnFrame()
        {
            if (Keyboard.Pressed(Key.Escape)) GameLoop.Quit(ExitCode);
        }
    }
}
