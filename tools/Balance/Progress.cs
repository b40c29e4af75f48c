using System.Diagnostics;

namespace Balance;

/// <summary>
/// The progress bar on the terminal: runs done of all, failures, and the time left at the pace so
/// far. On a terminal the bar is redrawn in place; otherwise a line is written at every tenth.
/// Notes (a failed run) are written on their own lines above it.
/// </summary>
public sealed class Progress(TextWriter output, bool terminal)
{
    private readonly Stopwatch _clock = new();
    private readonly object _lock = new();
    private int _total, _done, _failed, _retried, _lastTenth = -1;

    public void Begin(int total)
    {
        _total = total;
        _clock.Restart();
        Draw();
    }

    public void Step(bool failed, bool retried)
    {
        lock (_lock)
        {
            _done++;
            if (failed) _failed++;
            if (retried) _retried++;
            Draw();
        }
    }

    public void Note(string line)
    {
        lock (_lock)
        {
            if (terminal) output.Write("\r\x1b[K");
            output.WriteLine(line);
            Draw();
        }
    }

    public void End()
    {
        lock (_lock)
        {
            if (terminal) output.WriteLine();
            output.WriteLine($"{_done} runs in {Clock(_clock.Elapsed)}, {_retried} tried again, {_failed} failed");
            output.Flush();
        }
    }

    private void Draw()
    {
        int tenth = _total == 0 ? 10 : _done * 10 / _total;
        if (!terminal && tenth == _lastTenth) return;
        _lastTenth = tenth;
        const int width = 30;
        int filled = _total == 0 ? width : _done * width / _total;
        string left = _done == 0 ? "--:--" : Clock(TimeSpan.FromTicks(_clock.Elapsed.Ticks / _done * (_total - _done)));
        string line = $"[{new string('#', filled)}{new string('.', width - filled)}] {_done}/{_total} runs, {_failed} failed, {left} left";
        if (terminal) output.Write("\r\x1b[K" + line);
        else output.WriteLine(line);
        output.Flush();
    }

    private static string Clock(TimeSpan t) => t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes}:{t.Seconds:00}";
}
