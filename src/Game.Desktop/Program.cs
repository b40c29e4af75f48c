using Engine;
using Game.Content;
using Game.Desktop;

// The launch, step by step. Every exit code is in ExitCodes.

// 1. The flags (the help, or a bad flag, ends here).
if (!Launch.ReadFlags(args, out var options, out int exitCode)) return exitCode;

// 2. What the game enters in the engine before anything is built, and its data folder's name.
GameRegistrations.RegisterAll();
DataFolder.SetAppName(AppFolder.Name);

// The level designer's check: the content, every problem printed, and nothing else.
if (options.CheckContent) return Launch.CheckContent(options);

// 3. The data folder (one game per folder) and the log.
using var folderLock = Launch.TakeDataFolder(options);
if (folderLock.Result == FolderLockResult.InUse) return FolderInUse.Tell(options);

// 4. A replay, with its seed and choices; else the seed of the flags or the clock.
if (!Launch.ReadReplay(options, out var replay)) return ExitCodes.RefusedReplay;
int seed = Launch.Seed(options, replay);

// 5. The settings, the services and the content, while the host is picked and the scenes are registered.
var start = Startup.Begin(options, replay, seed);
if (start.Finish() is int failed) return failed;

// 6. The input: the window's keys, a recording or a replay.
if (PlayRun.WireInput(options, start, replay, seed, out var recorder) is int unwritable) return unwritable;

// 7. The loop, then the save; the loop's own exit code.
return PlayRun.Run(options, start, recorder);
