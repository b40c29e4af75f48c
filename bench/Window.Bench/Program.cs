using Raylib_cs;

// The yardstick for the game's launch: a bare window of the same size that presents one cleared
// frame and closes. Time the whole process beside the game's one-frame run, e.g.
//   /usr/bin/time -f %e bench/Window.Bench/bin/Release/net10.0/Window.Bench
//   /usr/bin/time -f %e src/Game.Desktop/bin/Release/net10.0/TowerBreach --frames 1 --data-dir /tmp/x
int width = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1280;
int height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 720;
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Window bench");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
