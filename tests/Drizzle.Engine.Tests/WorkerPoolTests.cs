/*
 * Checks the promises of WorkerPool and JobGroup: jobs are queued under a group, run on helper
 * threads or on the caller, and Wait returns when the group is done. Where the thread that runs a
 * job matters, the tests hold a helper inside a job with an event, so that the outcome does not
 * depend on timing. Events that could leave a failing test stuck are mostly waited on with a
 * time-out, so that it ends in an assertion.
 */
using Drizzle.Engine.Jobs;

namespace Drizzle.Engine.Tests;

public class WorkerPoolTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 200)]
    [InlineData(3, 200)]
    public void Every_queued_job_has_run_when_the_wait_returns_however_many_helpers(int helpers, int idleSpinMicroseconds)
    {
        var pool = new WorkerPool(helpers) { IdleSpin = TimeSpan.FromMicroseconds(idleSpinMicroseconds) };
        var group = new JobGroup();
        var ran = new int[200];
        // Rounds with pauses between them let the helpers fall asleep (after looking for work a while, where they
        // do), so waking them is part of what is tested.
        for (var round = 0; round < 4; round++)
        {
            // The index travels as the job's state; a captured loop variable would already have
            // moved on by the time a helper read it.
            for (var i = 0; i < ran.Length; i++) pool.Enqueue(group, state => Interlocked.Increment(ref ran[(int)state!]), i);
            pool.Wait(group);
            // An exact count catches a job that ran twice as well as one that was lost.
            Assert.All(ran, count => Assert.Equal(round + 1, count));
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void Without_helpers_a_job_runs_on_the_caller_before_enqueue_returns()
    {
        // The count may still be changed here because no job has been queued yet.
        var pool = new WorkerPool(2) { HelperCount = 0 };
        var group = new JobGroup();
        Thread? runner = null;

        pool.Enqueue(group, _ => runner = Thread.CurrentThread, null);

        Assert.Same(Thread.CurrentThread, runner);
        Assert.Equal(0, group.Outstanding);
    }

    /// <summary>
    /// With no helpers the job fails inside Enqueue, yet the exception must still be kept for the
    /// wait and not escape from Enqueue.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_failed_job_is_rethrown_by_the_wait_once(int helpers)
    {
        var pool = new WorkerPool(helpers);
        var group = new JobGroup();
        pool.Enqueue(group, _ => throw new InvalidDataException("bad batch"), null);
        // A job queued after the failure must not keep the group from finishing.
        pool.Enqueue(group, _ => { }, null);

        Assert.Equal("bad batch", Assert.Throws<InvalidDataException>(() => pool.Wait(group)).Message);
        // The failure was handed over by the first wait, so this one has to return quietly.
        pool.Wait(group);
    }

    [Fact]
    public void A_wait_runs_its_own_group_s_queued_jobs_and_leaves_the_others_to_the_helpers()
    {
        var pool = new WorkerPool(1);
        using var gate = new ManualResetEventSlim();
        var busy = new JobGroup();
        var other = new JobGroup();
        var own = new JobGroup();
        Thread? otherRunner = null, ownRunner = null;
        using var started = new ManualResetEventSlim();
        // The one helper is held up, so everything queued after this waits in the queue.
        pool.Enqueue(busy, _ => { started.Set(); gate.Wait(); }, null);
        // Makes sure that the helper is inside the busy job before anything else is queued;
        // otherwise it might still be free to take a later job.
        started.Wait();
        pool.Enqueue(other, _ => otherRunner = Thread.CurrentThread, null);
        pool.Enqueue(own, _ => ownRunner = Thread.CurrentThread, null);

        pool.Wait(own);

        Assert.Same(Thread.CurrentThread, ownRunner);
        Assert.Null(otherRunner);
        Assert.Equal(1, other.Outstanding);
        // Freed, the helper takes the job left to it.
        gate.Set();
        // Polls instead of calling Wait, because a waiting thread could take the job itself and
        // the test is about the helper taking it.
        Assert.True(SpinWait.SpinUntil(() => other.Outstanding == 0, TimeSpan.FromSeconds(10)));
        Assert.NotNull(otherRunner);
        Assert.NotSame(Thread.CurrentThread, otherRunner);
        // The busy job uses the gate, so it has to be finished before the gate is disposed.
        pool.Wait(busy);
    }

    [Fact]
    public void While_a_helper_runs_its_group_s_last_job_a_wait_runs_other_queued_work()
    {
        var pool = new WorkerPool(1);
        using var gate = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var own = new JobGroup();
        var other = new JobGroup();
        Thread? otherRunner = null;
        // The group's job runs on the helper and holds it until the other job has run; the time-out keeps a
        // wait that only idles from hanging the test.
        pool.Enqueue(own, _ => { started.Set(); gate.Wait(TimeSpan.FromSeconds(10)); }, null);
        started.Wait();
        // Only this job opens the gate, and the one helper is stuck behind it, so the waiting
        // thread has to run it. If the wait only idled, the gate would time out and the runner
        // would not be this thread.
        pool.Enqueue(other, _ => { otherRunner = Thread.CurrentThread; gate.Set(); }, null);

        pool.Wait(own);

        Assert.Same(Thread.CurrentThread, otherRunner);
        Assert.Equal(0, other.Outstanding);
        pool.Wait(other);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_in_order_group_runs_its_jobs_one_at_a_time_oldest_first_on_helpers_and_waiter_alike(int helpers)
    {
        var pool = new WorkerPool(helpers) { IdleSpin = TimeSpan.FromMicroseconds(200) };
        var group = new JobGroup(inOrder: true);
        var order = new List<int>();
        var running = 0;
        var overlaps = 0;
        for (var round = 0; round < 5; round++)
        {
            for (var i = 0; i < 100; i++)
                pool.Enqueue(group, state =>
                {
                    // Any value but 1 means that another job of the group was inside at the same
                    // moment.
                    if (Interlocked.Increment(ref running) != 1) Interlocked.Increment(ref overlaps);
                    // Long enough for a second runner to take the next job if it were allowed to.
                    Thread.SpinWait(2000);
                    // The lock keeps the list whole even if jobs do overlap, so that a broken
                    // order shows in the assertions and not as a damaged list.
                    lock (order) order.Add((int)state!);
                    Interlocked.Decrement(ref running);
                }, (round * 100) + i);
            // The waiting thread takes jobs too.
            pool.Wait(group);
        }

        Assert.Equal(0, overlaps);
        Assert.Equal(Enumerable.Range(0, 500), order);
    }

    [Fact]
    public void A_wait_that_leaves_one_returns_once_all_but_the_newest_job_of_an_in_order_group_have_run()
    {
        var pool = new WorkerPool(1);
        var group = new JobGroup(inOrder: true);
        using var gate = new ManualResetEventSlim();
        var firstDone = false;
        var lastDone = false;
        pool.Enqueue(group, _ => { Thread.SpinWait(20000); firstDone = true; }, null);
        pool.Enqueue(group, _ => { gate.Wait(TimeSpan.FromSeconds(10)); lastDone = true; }, null);

        // Returns with up to one job outstanding. The waiter must not take the last job itself: it
        // would sit at the gate until the time-out, and lastDone would then be true.
        pool.Wait(group, 1);

        Assert.True(firstDone);
        Assert.False(lastDone);
        Assert.Equal(1, group.Outstanding);
        gate.Set();
        pool.Wait(group);
        Assert.True(lastDone);
    }

    [Fact]
    public void The_helper_count_cannot_change_once_the_helpers_run()
    {
        var pool = new WorkerPool(1);
        var group = new JobGroup();
        pool.Enqueue(group, _ => { }, null);
        pool.Wait(group);

        // The first job has set the helpers going, so the count is now fixed, and the refused
        // change must leave it at 1.
        Assert.Throws<InvalidOperationException>(() => pool.HelperCount = 0);
        Assert.Equal(1, pool.HelperCount);
    }
}
