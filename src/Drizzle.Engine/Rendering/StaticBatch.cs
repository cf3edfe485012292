using System.Numerics;
using System.Runtime.InteropServices;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// Merges scenery that never moves into a few big meshes: every sub-mesh of the enabled renderers under a
/// root whose material has the same shader and properties (and the same glossiness) goes into one mesh,
/// transforms baked in, drawn by a new child of the root. The originals stay in the tree (colliders and
/// names keep working) with their renderers switched off. Each combined mesh keeps under
/// <see cref="MaxVertices"/> vertices so it still fits 16-bit indices; bigger groups are split.
/// </summary>
public static class StaticBatch
{
    public const int MaxVertices = 65535;

    private sealed class Group(Material material, float glossiness, Vector3Int cell)
    {
        public readonly Material Material = material;
        public readonly float Glossiness = glossiness;
        public readonly Vector3Int Cell = cell;
        public readonly List<(MeshRenderer Renderer, int SubMesh)> Parts = [];
    }

    private readonly record struct Vector3Int(int X, int Y, int Z);

    /// <summary>
    /// Combines the renderers under <paramref name="root"/> (the root's own included). With a
    /// <paramref name="cellSize"/> above zero, parts are also grouped by the cell of the world grid their
    /// centre falls in, so the combined meshes stay small enough to be left out when off screen.
    /// Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> Combine(SceneObject root, float cellSize = 0f)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        var rootInverse = Matrix4x4.Invert(root.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

        var groups = new List<Group>();
        var combined = new List<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || !ActiveUpTo(r.SceneObject, root)) continue;
            var mesh = r.Mesh;
            var slots = r.SharedMaterials;
            var n = Math.Min(mesh.SubMeshCount, slots.Length);
            if (n == 0 || mesh.VertexCount == 0) continue;
            var cell = default(Vector3Int);
            if (cellSize > 0f)
            {
                var c = Vector3.Transform(mesh.Bounds.Center, r.Transform.WorldMatrix) / cellSize;
                cell = new Vector3Int((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            }
            for (var s = 0; s < n; s++)
            {
                var material = slots[s];
                if (material is null || mesh.GetTriangleCount(s) == 0) continue;
                GroupFor(groups, material, r.Glossiness, cell).Parts.Add((r, s));
            }
        }

        var remap = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var group in groups)
        {
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            triangles.Clear();
            foreach (var (renderer, subMesh) in group.Parts)
            {
                var mesh = renderer.Mesh;
                var tris = mesh.GetTriangles(subMesh);
                var used = CountUsed(tris, remap);
                if (used > MaxVertices)
                    throw new InvalidOperationException($"Static batch: sub-mesh {subMesh} of '{mesh.Name}' has {used} vertices, more than one combined mesh holds ({MaxVertices}).");
                if (positions.Count + used > MaxVertices)
                {
                    combined.Add(Emit(root, group, combined.Count, positions, normals, uvs, triangles));
                    positions.Clear();
                    normals.Clear();
                    uvs.Clear();
                    triangles.Clear();
                }
                Append(mesh, tris, renderer.Transform.WorldMatrix * rootInverse, remap, positions, normals, uvs, triangles);
            }
            if (triangles.Count > 0) combined.Add(Emit(root, group, combined.Count, positions, normals, uvs, triangles));
        }

        // Only after every mesh was read: a renderer can hold parts of several groups.
        foreach (var group in groups)
            foreach (var (renderer, _) in group.Parts)
                renderer.Enabled = false;
        return combined;
    }

    /// <summary>True when two materials draw the same: same shader and equal properties of every kind.</summary>
    public static bool SameLook(Material a, Material b)
    {
        if (ReferenceEquals(a, b)) return true;
        return a.ShaderName == b.ShaderName
            && SameTable(a.vectors, b.vectors, static (x, y) => x == y)
            && SameTable(a.floats, b.floats, static (x, y) => x.Equals(y))
            && SameTable(a.ints, b.ints, static (x, y) => x == y)
            && SameTable(a.matrices, b.matrices, static (x, y) => x == y)
            && SameTable(a.matrixArrays, b.matrixArrays, static (x, y) => x.AsSpan().SequenceEqual(y))
            && SameTable(a.vectorArrays, b.vectorArrays, static (x, y) => x.AsSpan().SequenceEqual(y))
            && SameTable(a.textures, b.textures, static (x, y) => ReferenceEquals(x, y));
    }

    private static bool SameTable<T>(Dictionary<string, T> a, Dictionary<string, T> b, Func<T, T, bool> same)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || !same(value, other)) return false;
        return true;
    }

    private static Group GroupFor(List<Group> groups, Material material, float glossiness, Vector3Int cell)
    {
        foreach (var g in groups)
            if (g.Cell == cell && g.Glossiness.Equals(glossiness) && SameLook(g.Material, material)) return g;
        var group = new Group(material, glossiness, cell);
        groups.Add(group);
        return group;
    }

    // Inactive objects are left alone: switching one on later should show it as it was.
    private static bool ActiveUpTo(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (t.SceneObject == root) return true;
        }
        return true;
    }

    private static int CountUsed(ReadOnlySpan<int> tris, Dictionary<int, int> remap)
    {
        remap.Clear();
        foreach (var index in tris) remap.TryAdd(index, 0);
        return remap.Count;
    }

    private static void Append(Mesh mesh, ReadOnlySpan<int> tris, Matrix4x4 toRoot, Dictionary<int, int> remap,
        List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> triangles)
    {
        // Normals go through the inverse transpose so squashed spheres keep their shading.
        var normalMatrix = Matrix4x4.Invert(toRoot, out var inverse) ? Matrix4x4.Transpose(inverse) : toRoot;
        // A mirroring transform turns the winding around; swap two corners to keep front faces front.
        var mirrored = toRoot.GetDeterminant() < 0f;
        remap.Clear();
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = Vertex(mesh, tris[i], toRoot, normalMatrix, remap, positions, normals, uvs);
            var b = Vertex(mesh, tris[i + 1], toRoot, normalMatrix, remap, positions, normals, uvs);
            var c = Vertex(mesh, tris[i + 2], toRoot, normalMatrix, remap, positions, normals, uvs);
            triangles.Add(a);
            triangles.Add(mirrored ? c : b);
            triangles.Add(mirrored ? b : c);
        }
    }

    private static int Vertex(Mesh mesh, int from, in Matrix4x4 toRoot, in Matrix4x4 normalMatrix, Dictionary<int, int> remap,
        List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs)
    {
        if (remap.TryGetValue(from, out var to)) return to;
        to = positions.Count;
        remap[from] = to;
        positions.Add(Vector3.Transform(mesh.Positions[from], toRoot));
        var n = Vector3.TransformNormal(mesh.Normals[from], normalMatrix);
        normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(mesh.Uvs[from]);
        return to;
    }

    private static MeshRenderer Emit(SceneObject root, Group group, int index, List<Vector3> positions,
        List<Vector3> normals, List<Vector2> uvs, List<int> triangles)
    {
        var mesh = new Mesh($"Combined {index}");
        mesh.SetVertices(
            CollectionsMarshal.AsSpan(positions),
            CollectionsMarshal.AsSpan(normals),
            CollectionsMarshal.AsSpan(uvs));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(triangles), 0);
        var obj = new SceneObject($"Combined {index}");
        obj.Transform.SetParent(root.Transform);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = [group.Material];
        renderer.Glossiness = group.Glossiness;
        return renderer;
    }
}
