namespace Engine;

/// <summary>
/// Shared storage for the signal types: a growable array of callbacks that an invoke walks in
/// place. An invoke calls exactly the callbacks subscribed when it began: one subscribed mid-invoke
/// waits for the next invoke, and one unsubscribed mid-invoke is still called by the invokes already
/// running (not by any that begin after), so nothing is skipped or called twice. While an invoke
/// runs, an unsubscribed callback is only marked with the moment it left; the array is compacted
/// once the last invoke returns. Subscribing, unsubscribing and invoking allocate nothing once the
/// pool of arrays holds the sizes in use.
/// </summary>
public abstract class SignalBase<TDelegate> where TDelegate : Delegate
{
    private struct Entry
    {
        public TDelegate? Callback;
        // When the callback was unsubscribed during an invoke (a value of _removals), 0 while subscribed.
        public int RemovedAt;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private int _length;     // slots in use, the marked ones included
    private int _live;       // slots still subscribed
    private int _depth;      // invokes running
    private int _removals;   // unsubscriptions marked since the array was last compact

    public int Count => _live;

    // Set by Keep: the signal holds on to its array while empty.
    private bool _kept;

    /// <summary>
    /// Makes room for <paramref name="callbacks"/> subscriptions now and keeps it while the signal is
    /// empty: for a signal that a fight subscribes to and leaves again and again (a boss's attack
    /// listening to its animation), so no subscription of the fight takes or gives back an array.
    /// </summary>
    public void Keep(int callbacks)
    {
        _kept = true;
        while (_entries.Length < callbacks) Grow();
    }

    public void Subscribe(TDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_length == _entries.Length) Grow();
        _entries[_length++] = new Entry { Callback = callback };
        _live++;
    }

    /// <summary>Removes the last subscription equal to <paramref name="callback"/>; unknown callbacks are ignored.</summary>
    public void Unsubscribe(TDelegate callback)
    {
        for (int i = _length - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            if (e.RemovedAt != 0 || !e.Callback!.Equals(callback)) continue;
            Remove(i);
            return;
        }
    }

    public void Clear()
    {
        for (int i = _length - 1; i >= 0; i--)
            if (_entries[i].RemovedAt == 0) Remove(i);
    }

    private void Remove(int i)
    {
        _live--;
        if (_depth > 0)
        {
            _entries[i].RemovedAt = ++_removals;
            return;
        }
        Array.Copy(_entries, i + 1, _entries, i, _length - i - 1);
        _entries[--_length] = default;
        if (_length == 0 && !_kept) Release();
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
        ref var e = ref _entries[i];
        return e.RemovedAt == 0 || e.RemovedAt > since ? e.Callback : null;
    }

    /// <summary>Closes an invoke; the last one to close drops the callbacks unsubscribed meanwhile.</summary>
    private protected void End()
    {
        if (--_depth > 0 || _removals == 0) return;
        int kept = 0;
        for (int i = 0; i < _length; i++)
            if (_entries[i].RemovedAt == 0) _entries[kept++] = _entries[i];
        Array.Clear(_entries, kept, _length - kept);
        _length = kept;
        _removals = 0;
        if (_length == 0 && !_kept) Release();
    }

    // ---- storage -----------------------------------------------------------------------------
    // Many signals hold a callback for a while and then none (a spot's, a shot's), so an emptied
    // signal hands its array back to a pool of arrays by size that the next growing signal of its
    // kind takes from. Each thread keeps its own pool.

    private const int SmallestSize = 4;
    private const int PooledSizes = 8;          // 4 .. 512 slots
    private const int ArraysPerSize = 64;
    [ThreadStatic] private static Stack<Entry[]>?[]? _pool;

    private void Grow()
    {
        int size = Math.Max(SmallestSize, _entries.Length * 2);
        var next = Rent(size);
        Array.Copy(_entries, next, _length);
        Return(_entries);
        _entries = next;
    }

    private void Release()
    {
        Return(_entries);
        _entries = Array.Empty<Entry>();
    }

    private static int SizeClass(int size) => System.Numerics.BitOperations.Log2((uint)size) - 2;

    private static Entry[] Rent(int size)
    {
        int k = SizeClass(size);
        if (k < PooledSizes && _pool?[k] is { Count: > 0 } stack) return stack.Pop();
        return new Entry[size];
    }

    private static void Return(Entry[] array)
    {
        int k = array.Length == 0 ? -1 : SizeClass(array.Length);
        if (k < 0 || k >= PooledSizes) return;
        Array.Clear(array);
        var stack = (_pool ??= new Stack<Entry[]>?[PooledSizes])[k] ??= new Stack<Entry[]>();
        if (stack.Count < ArraysPerSize) stack.Push(array);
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
