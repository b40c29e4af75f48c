namespace Tests.Shared;

/// <summary>
/// What steady work allocates, counted on the test's own thread. The runtime may do one-off
/// work of its own on that thread in the middle of it (a method compiled again at a higher tier,
/// later on a busy machine than on a quiet one), so the work is run again, up to
/// <c>rounds</c> times, and the least is taken: an allocation the work itself makes shows in
/// every round. The rounds must be alike (the work leaves things as it found them).
/// </summary>
internal static class SteadyBytes
{
    public static long Of(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
