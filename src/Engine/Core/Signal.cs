namespace Engine;

/// <summary>
/// Shared storage for the signal types: a growable array of callbacks that an invoke walks in
/// place. An invoke calls exactly the callbacks subscribed when it began: one subscribed mid-invoke
/// waits for the next invoke, and one unsubscribed mid-invoke is still called by the invokes already
/// running (not by any that begin after), so nothing is skipped or called twice. While an invoke
/// runs, an unsubscribed callback is only marked with the moment it left; the array is compacted
/// once the last invoke returns. Subscribing, unsubscribing and invoking allocate nothing once the
/// array has grown to the most callbacks the signal holds at a time.
/// </summary>
public abstract class SignalBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate?[] _callbacks = Array.Empty<TDelegate>();
    // When each callback was unsubscribed during an invoke (a value of _removals), 0 while subscribed.
    private int[] _removedAt = Array.Empty<int>();
    private int _length;     // slots in use, the marked ones included
    private int _live;       // slots still subscribed
    private int _depth;      // invokes running
    private int _removals;   // unsubscriptions marked since the array was last compact

    public int Count => _live;

    public void Subscribe(TDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_length == _callbacks.Length)
        {
            int size = Math.Max(4, _callbacks.Length * 2);
            Array.Resize(ref _callbacks, size);
            Array.Resize(ref _removedAt, size);
        }
        _callbacks[_length] = callback;
        _removedAt[_length] = 0;
        _length++;
        _live++;
    }

    /// <summary>Removes the last subscription equal to <paramref name="callback"/>; unknown callbacks are ignored.</summary>
    public void Unsubscribe(TDelegate callback)
    {
        for (int i = _length - 1; i >= 0; i--)
        {
            if (_removedAt[i] != 0 || !_callbacks[i]!.Equals(callback)) continue;
            Remove(i);
            return;
        }
    }

    public void Clear()
    {
        for (int i = _length - 1; i >= 0; i--)
            if (_removedAt[i] == 0) Remove(i);
    }

    private void Remove(int i)
    {
        _live--;
        if (_depth > 0)
        {
            _removedAt[i] = ++_removals;
            return;
        }
        Array.Copy(_callbacks, i + 1, _callbacks, i, _length - i - 1);
        Array.Copy(_removedAt, i + 1, _removedAt, i, _length - i - 1);
        _callbacks[--_length] = null;
    }

    /// <summary>Opens an invoke: the callbacks it calls are those of slots below <paramref name="end"/> that <see cref="Take"/> gives.</summary>
    private protected void Begin(out int end, out int since)
    {
        end = _length;
        since = _removals;
        _depth++;
    }

    /// <summary>The callback of slot <paramref name="i"/> if it was still subscribed when the invoke that saw <paramref name="since"/> began.</summary>
    private protected TDelegate? Take(int i, int since)
    {
        int removed = _removedAt[i];
        return removed == 0 || removed > since ? _callbacks[i] : null;
    }

    /// <summary>Closes an invoke; the last one to close drops the callbacks unsubscribed meanwhile.</summary>
    private protected void End()
    {
        if (--_depth > 0 || _removals == 0) return;
        int kept = 0;
        for (int i = 0; i < _length; i++)
        {
            if (_removedAt[i] != 0) continue;
            _callbacks[kept] = _callbacks[i];
            _removedAt[kept] = 0;
            kept++;
        }
        Array.Clear(_callbacks, kept, _length - kept);
        _length = kept;
        _removals = 0;
    }
}

/// <summary>A multicast list of callbacks, run in subscription order.</summary>
public sealed class Signal : SignalBase<Action>
{
    public void Invoke()
    {
        Begin(out int end, out int since);
        try
        {
            for (int i = 0; i < end; i++) Take(i, since)?.Invoke();
        }
        finally { End(); }
    }
}

/// <summary>A multicast list of callbacks with one argument, run in subscription order.</summary>
public sealed class Signal<T> : SignalBase<Action<T>>
{
    public void Invoke(T value)
    {
        Begin(out int end, out int since);
        try
        {
            for (int i = 0; i < end; i++) Take(i, since)?.Invoke(value);
        }
        finally { End(); }
    }
}

/// <summary>A multicast list of callbacks with two arguments, run in subscription order.</summary>
public sealed class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        Begin(out int end, out int since);
        try
        {
            for (int i = 0; i < end; i++) Take(i, since)?.Invoke(a, b);
        }
        finally { End(); }
    }
}
