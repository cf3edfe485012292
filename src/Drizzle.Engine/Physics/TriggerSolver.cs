using System.Runtime.CompilerServices;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Physics;

/// <summary>
/// Keeps the set of overlapping pairs in which at least one collider is a trigger, and raises enter, stay
/// and exit on every physics step. Only colliders that moved, changed or arrived since the last step are
/// tested again; a pair of colliders that both stood still keeps its state. Pairs live in a list, and in
/// a short list on each of their two colliders for look-ups; pairs and lists are reused, so a steady
/// stage allocates nothing.
/// </summary>
internal sealed class TriggerSolver(PhysicsWorld world, ColliderGrid grid)
{
    private enum Kind
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct Live(TriggerPair Pair, int Generation);

    /// <summary>An ended pair; each side hears the exit only if it heard the enter.</summary>
    private readonly record struct Ending(Collider A, Collider B, bool ToA, bool ToB);

    private static readonly Comparison<TriggerPair> s_byRegistration = static (x, y) =>
        x.A.slot != y.A.slot ? x.A.slot.CompareTo(y.A.slot) : x.B.slot.CompareTo(y.B.slot);

    // Up to this many new pairs are slid into place one by one; more are sorted with the rest.
    private const int FewAdded = 16;

    private readonly List<TriggerPair> _pairs = [];
    private readonly Stack<TriggerPair> _spare = new();
    private readonly List<Ending> _gone = [];
    private readonly List<Ending> _exits = [];
    private readonly List<Live> _enters = [];
    private readonly List<Live> _stays = [];
    // Slots of the colliders whose boxes meet the one being re-tested.
    private readonly List<int> _candidates = [];
    private int _step;
    private int _retest;
    // Pairs added since the list was last put in registration order (removing keeps the order).
    private int _added;

    public int PairCount => _pairs.Count;

    /// <summary>A collider left the world: its pairs end now and their exits go out on the next step.</summary>
    public void Remove(Collider c)
    {
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A != c && p.B != c)
            {
                _pairs[kept++] = p;
                continue;
            }
            End(p, _gone);
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(List<Collider> colliders)
    {
        _step++;
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].stale) Retest(colliders[i], colliders);

        _exits.Clear();
        _exits.AddRange(_gone);
        _gone.Clear();
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Seen != _step && (p.A.stale || p.B.stale))
            {
                End(p, _exits);
                continue;
            }
            _pairs[kept++] = p;
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
        for (var i = 0; i < colliders.Count; i++) colliders[i].stale = false;

        if (_added > 0) PutInOrder();
        _enters.Clear();
        _stays.Clear();
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Fresh) _enters.Add(new Live(p, p.Generation));
            p.Fresh = false;
            _stays.Add(new Live(p, p.Generation));
        }

        // Callbacks may switch colliders on and off; what they change shows on the next step.
        for (var i = 0; i < _exits.Count; i++)
        {
            var e = _exits[i];
            if (e.ToA) Send(e.A.SceneObject, e.B, Kind.Exit);
            if (e.ToB) Send(e.B.SceneObject, e.A, Kind.Exit);
        }
        Raise(_enters, Kind.Enter);
        Raise(_stays, Kind.Stay);
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Raise(List<Live> events, Kind kind)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var (p, generation) = events[i];
            if (p.Generation != generation) continue;
            var a = p.A;
            var b = p.B;
            if (kind == Kind.Enter) p.EnteredA = true;
            Send(a.SceneObject, b, kind);
            if (p.Generation != generation) continue;
            if (kind == Kind.Enter) p.EnteredB = true;
            Send(b.SceneObject, a, kind);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Send(SceneObject obj, Collider other, Kind kind)
    {
        var wanted = kind switch
        {
            Kind.Enter => TriggerCalls.Enter,
            Kind.Stay => TriggerCalls.Stay,
            _ => TriggerCalls.Exit,
        };
        if ((obj.TriggerCalls & wanted) == 0) return;
        var list = obj.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Most components hear no trigger calls at all: skip the empty ones.
            if ((c.TriggerCalls & wanted) == 0 || !c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case Kind.Enter: c.OnTriggerEnter(other); break;
                case Kind.Stay: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Retest(Collider m, List<Collider> colliders)
    {
        if (!m.poseValid) return;
        // Each partner of a live pair is marked with it, so finding a candidate's pair is one look.
        var mark = ++_retest;
        if (mark == 0) mark = _retest = 1;
        var live = m.triggerPairs;
        for (var i = 0; i < live.Count; i++)
        {
            var p = live[i];
            var other = p.A == m ? p.B : p.A;
            other.pairMark = mark;
            other.markedPair = p;
        }
        // New pairs are sorted into registration order below, so the order they are found in does not matter.
        // A cell costs about as much as eight colliders' boxes read in a row: over many cells, every box is looked at.
        if (m.inLargeList || m.gridCells.Count * 8L > colliders.Count) AllNear(m, colliders);
        else grid.Near(m, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var o = colliders[_candidates[i]];
            if (o == m || !o.poseValid || (!m.IsTrigger && !o.IsTrigger)) continue;
            // A stale collider earlier in the list has already tested this pair.
            if (o.stale && o.slot < m.slot) continue;
            if (PhysicsWorld.SameBody(m, o)) continue;
            var pair = o.pairMark == mark ? o.markedPair : null;
            var witness = pair?.Witness ?? -1;
            if (!Shapes.Overlap(m, o, world.scratchA, world.scratchB, ref witness)) continue;
            if (pair is null)
            {
                pair = _spare.Count > 0 ? _spare.Pop() : new TriggerPair();
                (pair.A, pair.B) = m.slot < o.slot ? (m, o) : (o, m);
                pair.Fresh = true;
                pair.EnteredA = pair.EnteredB = false;
                m.triggerPairs.Add(pair);
                o.triggerPairs.Add(pair);
                _pairs.Add(pair);
                _added++;
            }
            pair.Witness = witness;
            pair.Seen = _step;
        }
        _candidates.Clear();
    }

    /// <summary>The slots of every collider whose box meets <paramref name="m"/>'s, itself included, in registration order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AllNear(Collider m, List<Collider> colliders)
    {
        _candidates.Clear();
        var box = m.Bounds;
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].Bounds.Intersects(box)) _candidates.Add(i);
    }

    /// <summary>
    /// Puts the pairs back in registration order. No two pairs share both slots, so the order is the same
    /// whichever way it is reached; a few new pairs are cheaper to slide in than to sort everything.
    /// </summary>
    private void PutInOrder()
    {
        if (_added > FewAdded)
        {
            _pairs.Sort(s_byRegistration);
        }
        else
        {
            for (var i = 1; i < _pairs.Count; i++)
            {
                var p = _pairs[i];
                var j = i - 1;
                for (; j >= 0 && Before(p, _pairs[j]); j--) _pairs[j + 1] = _pairs[j];
                _pairs[j + 1] = p;
            }
        }
        _added = 0;
    }

    private static bool Before(TriggerPair x, TriggerPair y) => x.A.slot != y.A.slot ? x.A.slot < y.A.slot : x.B.slot < y.B.slot;

    private void End(TriggerPair p, List<Ending> into)
    {
        if (p.EnteredA || p.EnteredB) into.Add(new Ending(p.A, p.B, p.EnteredA, p.EnteredB));
        Release(p);
    }

    private void Release(TriggerPair p)
    {
        Unlink(p.A.triggerPairs, p);
        Unlink(p.B.triggerPairs, p);
        p.Generation++;
        p.A = null!;
        p.B = null!;
        _spare.Push(p);
    }

    private static void Unlink(List<TriggerPair> list, TriggerPair p)
    {
        // Only looked up, never walked in order: the last entry takes the place of the removed one.
        var i = list.IndexOfSame(p);
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}

/// <summary>Two overlapping colliders, at least one a trigger; A was registered first.</summary>
internal sealed class TriggerPair
{
    public Collider A = null!;
    public Collider B = null!;
    public int Seen;
    public bool Fresh;
    public bool EnteredA;
    public bool EnteredB;
    public int Generation;

    /// <summary>Where one side is a mesh: the triangle that touched the other at the last test, or -1.</summary>
    public int Witness = -1;
}
