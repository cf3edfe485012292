namespace Drizzle.Game.Paint;

/// <summary>
/// A surface's splat queue, oldest first. A batch takes entries from the front and may skip some (another
/// brush texture); the skipped ones keep their places. Kept as a ring so taking a batch moves only what
/// the batch walked over, never the whole queue.
/// </summary>
public sealed class PaintQueue
{
    private Paint?[] _items = new Paint?[64];
    private int _head;
    private int _count;

    public int Count => _count;

    /// <summary>Entry <paramref name="index"/> counted from the oldest.</summary>
    public Paint this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
            return _items[(_head + index) & (_items.Length - 1)]!;
        }
    }

    public void Add(Paint paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (_count == _items.Length) Grow();
        _items[(_head + _count) & (_items.Length - 1)] = paint;
        _count++;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++) _items[(_head + i) & (_items.Length - 1)] = null;
        _head = 0;
        _count = 0;
    }

    /// <summary>Marks entry <paramref name="index"/> taken; <see cref="RemoveTaken"/> closes the gaps.</summary>
    internal Paint Take(int index)
    {
        var slot = (_head + index) & (_items.Length - 1);
        var paint = _items[slot]!;
        _items[slot] = null;
        return paint;
    }

    /// <summary>Drops the taken entries among the first <paramref name="walked"/>, keeping the others in order.</summary>
    internal void RemoveTaken(int walked)
    {
        var mask = _items.Length - 1;
        var write = walked - 1;
        for (var read = walked - 1; read >= 0; read--)
        {
            var p = _items[(_head + read) & mask];
            if (p is null) continue;
            if (write != read)
            {
                _items[(_head + write) & mask] = p;
                _items[(_head + read) & mask] = null;
            }
            write--;
        }
        var taken = write + 1;
        _head = (_head + taken) & mask;
        _count -= taken;
    }

    private void Grow()
    {
        var bigger = new Paint?[_items.Length * 2];
        for (var i = 0; i < _count; i++) bigger[i] = _items[(_head + i) & (_items.Length - 1)];
        _items = bigger;
        _head = 0;
    }
}
