// The engine and the game keep process-wide state (scenes, time, the game state): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
