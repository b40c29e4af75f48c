// The engine and the game keep process-wide state (scenes, time, the game state): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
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

    internal static class Registrations
    {
        // The game's layers, sounds and pictures, entered in the engine before the first test as the
        // program enters them at start; and the data folder's name, for a test that goes back to it.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterAll()
        {
            Game.Content.GameRegistrations.RegisterAll();
            Engine.DataFolder.SetAppName(Game.Desktop.AppFolder.Name);
        }
    }
}
