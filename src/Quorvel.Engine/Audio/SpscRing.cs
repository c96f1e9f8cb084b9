namespace Quorvel.Engine.Audio;

/// <summary>
/// Fixed-capacity queue for exactly one producer thread and one consumer thread. Neither side locks
/// or allocates, which is what the audio render thread needs.
/// </summary>
internal sealed class SpscRing<T> where T : class
{
    private readonly T?[] _items;
    private readonly int _mask;
    private long _head; // next slot to read; written by the consumer only
    private long _tail; // next slot to write; written by the producer only

    public SpscRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), capacityPowerOfTwo, "Capacity must be a power of two.");
        }

        _items = new T?[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    /// <summary>Producer side: false when the ring is full.</summary>
    public bool TryEnqueue(T item)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length)
        {
            return false;
        }

        _items[tail & _mask] = item;
        // The release write publishes the slot's contents before the new tail becomes visible.
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Consumer side.</summary>
    public bool TryDequeue(out T? item)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            item = null;
            return false;
        }

        item = _items[head & _mask];
        _items[head & _mask] = null;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
