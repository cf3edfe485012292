using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Physics;

/// <summary>
/// A static triangle mesh in the object's local space, given as positions and triangle indices (three per
/// triangle). Triangles are two-sided: a ray hits either face and the normal faces back along the ray.
/// A mesh is a surface with no inside: a shape that lies wholly within a closed mesh touches none of its
/// triangles and so does not overlap it. Meshes stand still; as a moving body a mesh reports no contacts.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleTree? _tree;
    private Matrix4x4 _toLocal;
    private Matrix4x4 _normalToWorld;
    private Matrix4x4 _toWorld;
    private float _stretch = 1f;

    public int TriangleCount => _tree?.TriangleCount ?? 0;

    /// <summary>Sets the triangles; the arrays are read now and may be reused afterwards.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {positions.Length} positions.", nameof(indices));
        }
        _tree = indices.Length == 0 ? null : new TriangleTree(positions, indices);
        ShapeChanged();
    }

    /// <summary>Takes the triangles of every sub-mesh of <paramref name="mesh"/>, as it is now.</summary>
    public void SetMesh(Mesh mesh)
    {
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
        var indices = new int[total];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            tris.CopyTo(indices.AsSpan(at));
            at += tris.Length;
        }
        SetTriangles(mesh.Positions, indices);
    }

    private protected override bool Rebuild(in Matrix4x4 toWorld, out Bounds bounds)
    {
        shape = new WorldShape { Kind = ShapeKind.Mesh, A = Vector3.Transform(Vector3.Zero, toWorld) };
        _toWorld = toWorld;
        if (_tree is null)
        {
            bounds = new Bounds(shape.A, Vector3.Zero);
            return false;
        }
        bounds = Bounds.Transform(_tree.LocalBounds.Center, _tree.LocalBounds.Extents, toWorld);
        shape.A = bounds.Center;
        if (!Matrix4x4.Invert(toWorld, out _toLocal)) return false;
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        // The Frobenius norm bounds how much the inverse can stretch a length.
        _stretch = MathF.Sqrt(
            (_toLocal.M11 * _toLocal.M11) + (_toLocal.M12 * _toLocal.M12) + (_toLocal.M13 * _toLocal.M13) +
            (_toLocal.M21 * _toLocal.M21) + (_toLocal.M22 * _toLocal.M22) + (_toLocal.M23 * _toLocal.M23) +
            (_toLocal.M31 * _toLocal.M31) + (_toLocal.M32 * _toLocal.M32) + (_toLocal.M33 * _toLocal.M33));
        return true;
    }

    /// <summary>Adds the triangles whose boxes may meet the world box; their corners come from <see cref="GetTriangle"/>.</summary>
    internal void GatherTriangles(in Bounds world, List<int> into)
    {
        if (_tree is null) return;
        var local = Bounds.Transform(world.Center, world.Extents, _toLocal);
        _tree.Gather(local.Min, local.Max, into);
    }

    /// <summary>
    /// Hands <paramref name="visitor"/> the triangles <see cref="GatherTriangles"/> would list until it answers
    /// true. <paramref name="witness"/> (a triangle index, or -1) is asked first and becomes the one that answered.
    /// </summary>
    internal bool AnyTriangle<T>(in Bounds world, ref T visitor, ref int witness) where T : struct, ITriangleVisitor
    {
        if (_tree is null) return false;
        var local = Bounds.Transform(world.Center, world.Extents, _toLocal);
        return _tree.Any(local.Min, local.Max, ref visitor, ref witness);
    }

    /// <summary>Adds the triangles a ball of <paramref name="radius"/> moving along the ray may touch.</summary>
    internal void GatherAlongRay(Vector3 origin, Vector3 direction, float maxDistance, float radius, List<int> into)
    {
        if (_tree is null) return;
        // The local direction is not renormalised, so t keeps its meaning in both spaces.
        var o = Vector3.Transform(origin, _toLocal);
        var d = Vector3.TransformNormal(direction, _toLocal);
        _tree.GatherAlongRay(o, d, maxDistance, radius * _stretch, into);
    }

    /// <summary>World corners of a triangle from <see cref="GatherTriangles"/>.</summary>
    internal void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        _tree!.GetTriangle(index, out a, out b, out c);
        a = Vector3.Transform(a, _toWorld);
        b = Vector3.Transform(b, _toWorld);
        c = Vector3.Transform(c, _toWorld);
    }

    /// <summary>Nearest point of the surface (a mesh has no inside).</summary>
    internal Vector3 ClosestOnSurface(Vector3 point) =>
        _tree is null ? point : _tree.Closest(point, Vector3.Transform(point, _toLocal), _toWorld, _stretch);

    private protected override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        if (_tree is null) return false;
        var o = Vector3.Transform(origin, _toLocal);
        var d = Vector3.TransformNormal(direction, _toLocal);
        if (!_tree.Raycast(o, d, maxDistance, out distance, out var local)) return false;
        normal = Vector3.Normalize(Vector3.TransformNormal(local, _normalToWorld));
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }
}
