/*
 * Steps registered work items once per Tick and drops an item when its MoveNext returns false.
 * Register only queues, so an item added while Tick is looping leaves _items alone and first runs
 * on the next tick.
 */
using R3;

namespace Drizzle.Engine.Timing;

/// <summary>R3 frame provider ticked once per frame by the world, for "observe a value every frame".</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = [];
    private readonly List<IFrameRunnerWorkItem> _added = [];
    private long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback) => _added.Add(callback);

    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _items.AddRange(_added);
            _added.Clear();
        }
        // Compacts in place, keeping registration order.
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.MoveNext(_frame)) _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _frame++;
    }
}
