/*
 * Checks the three outcomes of Deadline.Run: work that finishes, work that throws and hands its
 * exception out, and work still running when the limit passes.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class DeadlineTests
{
    [Fact]
    public void WorkThatEndsIsDoneAndWorkThatThrowsIsFailedWithItsError()
    {
        int ran = 0;
        // Thirty seconds is far beyond what the work needs, so a slow machine can't turn this into
        // a timeout.
        Assert.Equal(DeadlineResult.Done, Deadline.Run(() => ran++, TimeSpan.FromSeconds(30), out var none));
        Assert.Equal((1, null), (ran, none));

        Assert.Equal(DeadlineResult.Failed, Deadline.Run(() => throw new InvalidOperationException("device gone"), TimeSpan.FromSeconds(30), out var failure));
        Assert.Equal("device gone", failure?.Message);
    }

    [Fact]
    public void WorkThatNeverComesBackIsLeftBehindAtTheDeadline()
    {
        // Stands for a sound server's thread that never returns (let go at the end of the test).
        using var never = new ManualResetEventSlim();
        Assert.Equal(DeadlineResult.TimedOut, Deadline.Run(() => never.Wait(), TimeSpan.FromMilliseconds(20), out var failure));
        Assert.Null(failure);
        // Releases the abandoned wait before the event is disposed at the end of the scope.
        never.Set();
    }
}
