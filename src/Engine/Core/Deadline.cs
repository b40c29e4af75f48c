namespace Engine;

/// <summary>What became of work given a deadline.</summary>
public enum DeadlineResult { Done, Failed, TimedOut }

/// <summary>
/// Work on something outside the game that may never come back (a sound server gone away):
/// it runs on a background thread of its own and is waited for at most a given time. Work still
/// running past it is left behind; being a background thread, it never keeps the process alive.
/// </summary>
public static class Deadline
{
    public static DeadlineResult Run(Action work, TimeSpan limit, out Exception? failure)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { caught = e; }
        }) { IsBackground = true, Name = "deadline" };
        thread.Start();
        if (!thread.Join(limit))
        {
            failure = null;
            return DeadlineResult.TimedOut;
        }
        failure = caught;
        return caught == null ? DeadlineResult.Done : DeadlineResult.Failed;
    }
}
