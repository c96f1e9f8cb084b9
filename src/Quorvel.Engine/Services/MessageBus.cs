using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>
/// Named messages with an optional payload. Listeners run synchronously inside
/// <see cref="Send"/>, in the order they subscribed; one that throws is logged and the others still
/// run. Subscribing or unsubscribing during a send takes effect from the next send.
/// </summary>
public sealed class MessageBus
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Action<object?>>> _listeners = new(StringComparer.Ordinal);

    /// <summary>Adds <paramref name="listener"/> for messages named <paramref name="name"/>; a listener already there is not added twice.</summary>
    public void Subscribe(string name, Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out List<Action<object?>>? list))
            {
                _listeners[name] = list = new List<Action<object?>>();
            }

            if (!list.Contains(listener))
            {
                list.Add(listener);
            }
        }
    }

    /// <summary>Removes <paramref name="listener"/> from <paramref name="name"/>; true when it was subscribed.</summary>
    public bool Unsubscribe(string name, Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out List<Action<object?>>? list) || !list.Remove(listener))
            {
                return false;
            }

            if (list.Count == 0)
            {
                _listeners.Remove(name);
            }

            return true;
        }
    }

    /// <summary>Removes every listener of <paramref name="name"/>.</summary>
    public void UnsubscribeAll(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            _listeners.Remove(name);
        }
    }

    /// <summary>Number of listeners of <paramref name="name"/>.</summary>
    public int ListenerCount(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            return _listeners.TryGetValue(name, out List<Action<object?>>? list) ? list.Count : 0;
        }
    }

    /// <summary>Calls every listener of <paramref name="name"/> with <paramref name="data"/>; returns how many were called.</summary>
    public int Send(string name, object? data = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Action<object?>[] snapshot;
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out List<Action<object?>>? list))
            {
                return 0;
            }

            snapshot = list.ToArray();
        }

        foreach (Action<object?> listener in snapshot)
        {
            try
            {
                listener(data);
            }
            catch (Exception e)
            {
                Log.Error($"A listener of message \"{name}\" failed: {e}");
            }
        }

        return snapshot.Length;
    }
}
