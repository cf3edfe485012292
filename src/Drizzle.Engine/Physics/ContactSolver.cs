using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Physics;

/// <summary>
/// Finds, on every physics step, the solid colliders each moving body touches (within the world's contact
/// offset), with the contact points and normals of that step, and raises collision enter on the first
/// step of a touch and collision stay on every later one, on both objects. A touch that ends is dropped
/// quietly, and so is one whose collider leaves the world, so touching again raises enter again.
/// </summary>
internal sealed class ContactSolver(PhysicsWorld world)
{
    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public Collision? ForA;
        public Collision? ForB;
        public int Seen;
        public bool Fresh;
        public int Generation;
    }

    private readonly record struct Live(Pair Pair, int Generation, bool Enter);

    private static readonly Comparison<Pair> s_byRegistration = static (x, y) =>
        x.A.slot != y.A.slot ? x.A.slot.CompareTo(y.A.slot) : x.B.slot.CompareTo(y.B.slot);

    private readonly Dictionary<(long, long), Pair> _byKey = [];
    private readonly List<Pair> _pairs = [];
    private readonly Stack<Pair> _spare = new();
    private readonly List<Live> _events = [];
    private readonly List<Collider> _candidates = [];
    private readonly List<Feature> _features = [];
    private int _step;
    private int _bodies;

    public int PairCount => _pairs.Count;

    public void Remove(Collider c)
    {
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A == c || p.B == c) Release(p);
            else _pairs[kept++] = p;
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    public void Step(List<Collider> colliders)
    {
        _step++;
        _bodies = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var x = colliders[i];
            if (x.IsMovingBody && !x.IsTrigger && x.poseValid) Touch(x);
        }
        if (_bodies == 0 && _pairs.Count == 0) return;

        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Seen != _step) Release(p);
            else _pairs[kept++] = p;
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
        _pairs.Sort(s_byRegistration);

        _events.Clear();
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            _events.Add(new Live(p, p.Generation, p.Fresh));
            p.Fresh = false;
        }
        for (var i = 0; i < _events.Count; i++)
        {
            var (p, generation, enter) = _events[i];
            if (p.Generation != generation) continue;
            Send(p.A.SceneObject, p.ForA!, enter);
            if (p.Generation == generation) Send(p.B.SceneObject, p.ForB!, enter);
        }
        _events.Clear();
    }

    private static void Send(SceneObject obj, Collision collision, bool enter)
    {
        var list = obj.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (enter) c.OnCollisionEnter(collision);
            else c.OnCollisionStay(collision);
        }
    }

    private void Touch(Collider x)
    {
        _bodies++;
        var offset = world.ContactOffset;
        var range = x.Bounds;
        range.Extents += new Vector3(offset);
        world.Query(range, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var y = _candidates[i];
            if (y == x || y.IsTrigger || !y.poseValid) continue;
            // Two bodies meet once, from the one registered first.
            if (y.IsMovingBody && y.slot < x.slot) continue;
            if (PhysicsWorld.SameBody(x, y)) continue;
            _features.Clear();
            var flip = Features(x, y, offset);
            if (_features.Count == 0) continue;
            var pair = Get(x, y);
            Fill(pair, x, y, flip);
        }
        _candidates.Clear();
    }

    /// <summary>Fills the features of x touching y; true when their normals point out of x instead of out of y.</summary>
    private bool Features(Collider x, Collider y, float offset)
    {
        var a = world.scratchA;
        if (x.shape.IsRound)
        {
            Shapes.RoundedFeatures(x.shape.A, x.shape.B, x.shape.Radius, y, offset, a, _features);
            return false;
        }
        if (x.shape.Kind == ShapeKind.Box)
        {
            Shapes.BoxFeatures(x.shape, x.Bounds, y, offset, a, _features);
            return false;
        }
        // A mesh body: let the other shape probe it.
        if (y.shape.IsRound) Shapes.RoundedFeatures(y.shape.A, y.shape.B, y.shape.Radius, x, offset, a, _features);
        else if (y.shape.Kind == ShapeKind.Box) Shapes.BoxFeatures(y.shape, y.Bounds, x, offset, a, _features);
        return true;
    }

    private Pair Get(Collider x, Collider y)
    {
        var key = x.id < y.id ? (x.id, y.id) : (y.id, x.id);
        if (_byKey.TryGetValue(key, out var pair)) return pair;
        pair = _spare.Count > 0 ? _spare.Pop() : new Pair();
        (pair.A, pair.B) = x.slot < y.slot ? (x, y) : (y, x);
        pair.ForA ??= new Collision(pair.B);
        pair.ForB ??= new Collision(pair.A);
        pair.Fresh = true;
        _byKey.Add(key, pair);
        _pairs.Add(pair);
        return pair;
    }

    private void Fill(Pair pair, Collider x, Collider y, bool flip)
    {
        var forX = pair.A == x ? pair.ForA! : pair.ForB!;
        var forY = pair.A == x ? pair.ForB! : pair.ForA!;
        forX.Reset(y);
        forY.Reset(x);
        for (var i = 0; i < _features.Count; i++)
        {
            var f = _features[i];
            if (Merged(f, i)) continue;
            // Normals seen from x point out of y.
            var n = flip ? -f.Normal : f.Normal;
            forX.AddContact(new ContactPoint(f.Point, n, x, y));
            forY.AddContact(new ContactPoint(f.Point, -n, y, x));
        }
        pair.Seen = _step;
    }

    /// <summary>Neighbouring triangles of a mesh often give the same point; keep it once.</summary>
    private bool Merged(in Feature f, int index)
    {
        for (var j = 0; j < index; j++)
        {
            var o = _features[j];
            if (Vector3.DistanceSquared(o.Point, f.Point) < 1e-6f && Vector3.Dot(o.Normal, f.Normal) > 0.999f) return true;
        }
        return false;
    }

    private void Release(Pair p)
    {
        _byKey.Remove(p.A.id < p.B.id ? (p.A.id, p.B.id) : (p.B.id, p.A.id));
        p.Generation++;
        p.A = null!;
        p.B = null!;
        _spare.Push(p);
    }
}
