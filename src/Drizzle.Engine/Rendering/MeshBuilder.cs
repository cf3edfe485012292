using System.Numerics;

namespace Drizzle.Engine.Rendering;

/// <summary>Collects vertices and triangles (in one or more sub-meshes) and turns them into a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<List<int>> _subMeshes = [[]];

    public int VertexCount => _positions.Count;

    public int SubMeshCount => _subMeshes.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Triangles added from now on go into a new sub-mesh.</summary>
    public void BeginSubMesh() => _subMeshes.Add([]);

    /// <summary>Adds a triangle exactly as wound.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = _subMeshes[^1];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Adds a triangle wound so its front faces the way its vertex normals point; drops it if it has no area.</summary>
    public void AddTriangleFacing(int a, int b, int c)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, _normals[a] + _normals[b] + _normals[c]) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>
    /// A flat quad of side 1 along <paramref name="right"/> and <paramref name="up"/> (unit axes) around
    /// <paramref name="centre"/>, mapped to the whole uv square with u along right and v along up.
    /// </summary>
    public void AddQuad(Vector3 centre, Vector3 normal, Vector3 right, Vector3 up)
    {
        var hr = right * 0.5f;
        var hu = up * 0.5f;
        var i0 = AddVertex(centre - hr - hu, normal, new Vector2(0f, 0f));
        var i1 = AddVertex(centre + hr - hu, normal, new Vector2(1f, 0f));
        var i2 = AddVertex(centre + hr + hu, normal, new Vector2(1f, 1f));
        var i3 = AddVertex(centre - hr + hu, normal, new Vector2(0f, 1f));
        AddTriangleFacing(i0, i1, i2);
        AddTriangleFacing(i0, i2, i3);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var lists = new int[_subMeshes.Count][];
        for (var i = 0; i < lists.Length; i++) lists[i] = [.. _subMeshes[i]];
        var mesh = new Mesh(name);
        mesh.SetGeometry([.. _positions], [.. _normals], [.. _uvs], lists);
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _subMeshes.Clear();
        _subMeshes.Add([]);
    }
}
