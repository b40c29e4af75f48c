namespace Game.Persistence;

/// <summary>
/// What the player must be told in the window (progress that can't be kept, a file of theirs
/// kept aside), in words. Each kind of trouble is told once a run, however often it happens
/// (a full disk fails every save): the first of a key is queued, later ones are dropped. The
/// level screens show the queue one notice at a time (<c>Game.UI.NoticeBanner</c>); the
/// terminal and the log get their own lines as before. Posted from any thread (the settings
/// are read on a worker while the window opens).
/// </summary>
public static class Notices
{
    private static readonly object Gate = new();
    private static readonly List<string> Queue = new();
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal);

    /// <summary>Queues <paramref name="text"/> unless a notice of <paramref name="key"/> was posted already this run.</summary>
    public static void Post(string key, string text)
    {
        lock (Gate)
            if (Keys.Add(key)) Queue.Add(text);
    }

    /// <summary>The notice to show next, or null.</summary>
    public static string? Next
    {
        get { lock (Gate) return Queue.Count > 0 ? Queue[0] : null; }
    }

    /// <summary>The notices not yet shown, oldest first.</summary>
    public static IReadOnlyList<string> Pending
    {
        get { lock (Gate) return Queue.ToArray(); }
    }

    /// <summary>The notice <see cref="Next"/> gave has been shown in full.</summary>
    public static void Shown(string text)
    {
        lock (Gate)
            if (Queue.Count > 0 && Queue[0] == text) Queue.RemoveAt(0);
    }

    /// <summary>Nothing posted yet (a fresh process, for tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Queue.Clear();
            Keys.Clear();
        }
    }
}
