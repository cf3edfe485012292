using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Physics;

/// <summary>
/// A static triangle mesh in the object's local space, given as positions and triangle indices (three per
/// triangle). Triangles are two-sided: a ray hits either face and the normal faces back along the ray.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleTree? _tree;
    private Matrix4x4 _toLocal;
    private Matrix4x4 _normalToWorld;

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
        if (_tree is null)
        {
            bounds = new Bounds(Vector3.Transform(Vector3.Zero, toWorld), Vector3.Zero);
            return false;
        }
        bounds = Bounds.Transform(_tree.LocalBounds.Center, _tree.LocalBounds.Extents, toWorld);
        if (!Matrix4x4.Invert(toWorld, out _toLocal)) return false;
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        return true;
    }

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
