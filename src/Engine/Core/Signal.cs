namespace Engine;

/// <summary>
/// Shared storage for the signal types: a copy-on-write array of callbacks.
/// Subscribing copies the array; invoking walks the array it started with, so a
/// callback may unsubscribe itself or others mid-invoke and nothing is skipped or
/// called twice, and invoking allocates nothing.
/// </summary>
public abstract class SignalBase<TDelegate> where TDelegate : Delegate
{
    private protected TDelegate[] Callbacks = Array.Empty<TDelegate>();

    public int Count => Callbacks.Length;

    public void Subscribe(TDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var next = new TDelegate[Callbacks.Length + 1];
        Array.Copy(Callbacks, next, Callbacks.Length);
        next[^1] = callback;
        Callbacks = next;
    }

    /// <summary>Removes the last subscription equal to <paramref name="callback"/>; unknown callbacks are ignored.</summary>
    public void Unsubscribe(TDelegate callback)
    {
        var current = Callbacks;
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(callback)) continue;
            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            Callbacks = next;
            return;
        }
    }

    public void Clear() => Callbacks = Array.Empty<TDelegate>();
}

/// <summary>A multicast list of callbacks, run in subscription order.</summary>
public sealed class Signal : SignalBase<Action>
{
    public void Invoke()
    {
        var list = Callbacks;
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}

/// <summary>A multicast list of callbacks with one argument, run in subscription order.</summary>
public sealed class Signal<T> : SignalBase<Action<T>>
{
    public void Invoke(T value)
    {
        var list = Callbacks;
        for (int i = 0; i < list.Length; i++) list[i](value);
    }
}

/// <summary>A multicast list of callbacks with two arguments, run in subscription order.</summary>
public sealed class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        var list = Callbacks;
        for (int i = 0; i < list.Length; i++) list[i](a, b);
    }
}
