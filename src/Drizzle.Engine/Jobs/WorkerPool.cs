using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Drizzle.Engine.Jobs;

/// <summary>
/// A few long-lived threads that run queued work while the queuing thread carries on; <see cref="Wait"/>
/// runs what is still queued of its group, then other queued work while a helper finishes the group, and
/// returns when the group's work is done. Work must not touch
/// the scene or the world's services (<see cref="World.Current"/> is unset on the helpers), nor anything
/// the queuing thread uses before it waits. Queuing allocates nothing once the threads exist.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its threads live as long as the process, and so do the events they wait on.")]
public sealed class WorkerPool
{
    private int _helperCount;
    // Oldest first. Few jobs wait at a time, so taking one out of the middle costs little.
    private readonly List<WorkItem> _queue = new(64);
    // A kernel semaphore: an idle helper goes straight to sleep, where the slim one spins and yields first.
    private readonly Semaphore _wake = new(0, int.MaxValue);
    private Thread[]? _threads;
    private int _queued;
    private int _sleeping;
    private long _idleSpinTicks;

    public WorkerPool(int helpers) => _helperCount = Math.Max(0, helpers);

    /// <summary>Shared by every world of the process.</summary>
    public static WorkerPool Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 2));

    /// <summary>
    /// Threads helping besides the caller; without any, queued work runs at once on the caller. The threads
    /// start with the first work queued, and the count can be changed only until then.
    /// </summary>
    public int HelperCount
    {
        get => _helperCount;
        set
        {
            lock (_queue)
            {
                if (_threads is not null) throw new InvalidOperationException("the helpers of this pool are already running");
                _helperCount = Math.Max(0, value);
            }
        }
    }

    /// <summary>
    /// How long a helper that runs out of work keeps looking for more before it sleeps; zero (the default)
    /// sleeps at once. Waking a sleeping helper takes 15-30 us, as long as many a job: where jobs come a few
    /// at a time in quick succession and the caller would otherwise run them itself, a short look pays.
    /// </summary>
    public TimeSpan IdleSpin
    {
        get => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _idleSpinTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            Volatile.Write(ref _idleSpinTicks, (long)(value.TotalSeconds * Stopwatch.Frequency));
        }
    }

    /// <summary>Queues <paramref name="job"/>(<paramref name="state"/>) as part of <paramref name="group"/>.</summary>
    public void Enqueue(JobGroup group, Action<object?> job, object? state)
    {
        if (Volatile.Read(ref _helperCount) == 0)
        {
            group.Added();
            Execute(new WorkItem(group, job, state));
            return;
        }
        lock (_queue)
        {
            _threads ??= StartThreads();
            group.Added();
            _queue.Add(new WorkItem(group, job, state));
            _queued++;
        }
        // The fence pairs with the helper's count of sleepers: either it sees the work or this sees it sleeping.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sleeping) > 0) _wake.Release();
    }

    /// <summary>
    /// Returns once no more than <paramref name="left"/> jobs of <paramref name="group"/> are queued or running (by
    /// default once every one has run; for a group run in order: once all but its newest <paramref name="left"/>
    /// have run); rethrows the first failure.
    /// </summary>
    public void Wait(JobGroup group, int left = 0)
    {
        // The group's jobs still queued run here rather than waiting for a helper to wake; other groups' jobs are
        // left to the helpers while the group has work here, so the waiting thread first does what it waits for.
        while (group.Outstanding > left && TryTake(group, out var item)) Execute(item);
        // What is left runs on a helper: rather than spin and sleep, take other queued work off the helpers meanwhile
        // (headless the one helper is mostly behind, and someone has to run that work anyway).
        while (group.Outstanding > left && TryTake(null, out var other)) Execute(other);
        group.WaitDone(left);
    }

    private Thread[] StartThreads()
    {
        var threads = new Thread[_helperCount];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Loop) { IsBackground = true, Name = "Drizzle worker " + i };
            threads[i].Start();
        }
        return threads;
    }

    private void Loop()
    {
        while (true)
        {
            if (TryTake(null, out var item))
            {
                Execute(item);
                continue;
            }
            if (WorkArrivesSoon()) continue;
            // Idle helpers sleep rather than spin on: spinning ate about half the process's CPU headless, where the
            // game thread is busy with the rest of a frame most of the time.
            Interlocked.Increment(ref _sleeping);
            if (Volatile.Read(ref _queued) == 0) _wake.WaitOne();
            // What is queued waits for its in-order group's running job: nobody wakes a sleeper for it.
            else Thread.Yield();
            Interlocked.Decrement(ref _sleeping);
        }
    }

    /// <summary>Whether work is queued within <see cref="IdleSpin"/>.</summary>
    private bool WorkArrivesSoon()
    {
        var ticks = Volatile.Read(ref _idleSpinTicks);
        if (ticks == 0) return false;
        var end = Stopwatch.GetTimestamp() + ticks;
        do
        {
            Thread.SpinWait(20);
            if (Volatile.Read(ref _queued) != 0) return true;
        }
        while (Stopwatch.GetTimestamp() < end);
        return false;
    }

    /// <summary>Takes the oldest queued job, of <paramref name="group"/> only when one is given.</summary>
    private bool TryTake(JobGroup? group, out WorkItem item)
    {
        lock (_queue)
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var owner = _queue[i].Group;
                if (group is not null && owner != group) continue;
                // A group run in order has one job running at most; its next waits in the queue until that is done.
                // (Set and cleared under this lock, so a scan never sees it change half-way.)
                if (owner.InOrder && owner.running) continue;
                if (owner.InOrder) owner.running = true;
                item = _queue[i];
                _queue.RemoveAt(i);
                _queued--;
                return true;
            }
            item = default;
            return false;
        }
    }

    private void Execute(in WorkItem item)
    {
        try
        {
            item.Job(item.State);
        }
        catch (Exception e)
        {
            item.Group.Fail(ExceptionDispatchInfo.Capture(e));
        }
        finally
        {
            if (item.Group.InOrder)
            {
                lock (_queue) item.Group.running = false;
            }
            item.Group.Finished();
        }
    }

    private readonly record struct WorkItem(JobGroup Group, Action<object?> Job, object? State);
}

/// <summary>
/// Work queued together on a <see cref="WorkerPool"/> and waited for together. A group made to run in order runs
/// its jobs one at a time, oldest first, so each may build on what the one before wrote.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A group lives as long as its owner and holds no unmanaged state.")]
public sealed class JobGroup(bool inOrder = false)
{
    internal readonly bool InOrder = inOrder;
    // Whether one of an in-order group's jobs runs; set and cleared under the pool's queue lock.
    internal bool running;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _done = new(true, 100);
    private int _outstanding;
    private ExceptionDispatchInfo? _error;

    /// <summary>Jobs queued or running.</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    internal void Added()
    {
        lock (_gate)
        {
            if (_outstanding++ == 0) _done.Reset();
        }
    }

    internal void Finished()
    {
        lock (_gate)
        {
            if (--_outstanding == 0) _done.Set();
        }
    }

    internal void Fail(ExceptionDispatchInfo error)
    {
        lock (_gate) _error ??= error;
    }

    internal void WaitDone(int left)
    {
        if (left == 0) _done.Wait();
        else
        {
            // Only the end of a running job is left to wait for: no sleeping.
            var spin = new SpinWait();
            while (Outstanding > left) spin.SpinOnce(sleep1Threshold: -1);
        }
        ExceptionDispatchInfo? error;
        lock (_gate)
        {
            error = _error;
            _error = null;
        }
        error?.Throw();
    }
}
