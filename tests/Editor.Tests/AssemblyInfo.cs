// The engine and the game keep process-wide state (scenes, time, the game state): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Editor.Tests
{
    internal static class RandomStart
    {
        // The game's random source would otherwise start from the clock, so tests that run before
        // any seeding (and every test after them) drew different numbers on each run. A fixed start
        // keeps every run the same; TOWER_BREACH_TEST_SEED tries another to shake out tests that
        // lean on particular draws.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Seed() =>
            Engine.Rng.Seed(int.TryParse(System.Environment.GetEnvironmentVariable("TOWER_BREACH_TEST_SEED"), out int seed) ? seed : 1);
    }
}
