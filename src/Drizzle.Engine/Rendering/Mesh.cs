using System.Numerics;

namespace Drizzle.Engine.Rendering;

/// <summary>Which built-in primitive a mesh is; <see cref="Custom"/> for meshes built in code.</summary>
public enum PrimitiveShape { Plane, Box, Sphere, Cylinder, Capsule, Custom }

/// <summary>
/// Geometry: per-vertex positions, normals and texture coordinates (0..1, v up), and one triangle list per
/// sub-mesh. Front faces have (b - a) x (c - a) along their outward normal. The built-in primitives have
/// unit sizes, all centred on the origin: plane 1 x 1 in XZ facing +y, box 1 x 1 x 1 (each face the whole
/// uv square), sphere 1 across, cylinder 1 across and 1 high, capsule 1 across and 2 high. They are shared
/// and read-only; <see cref="Clone"/> one to change it. <see cref="Version"/> grows on every change, so a
/// renderer re-uploads the mesh only when it moved on.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "Mesh") => Name = name;

    private Mesh(string name, PrimitiveShape shape, Mesh source)
        : this(name)
    {
        Shape = shape;
        CopyFrom(source);
        IsReadOnly = true;
    }

    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane, PrimitiveGenerator.Plane());
    public static readonly Mesh Box = new("Box", PrimitiveShape.Box, PrimitiveGenerator.Box(false));
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere, PrimitiveGenerator.Sphere(24, 40));
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder, PrimitiveGenerator.Cylinder(40));
    public static readonly Mesh Capsule = new("Capsule", PrimitiveShape.Capsule, PrimitiveGenerator.Capsule(12, 40));

    public string Name { get; set; }

    /// <summary>The primitive this mesh is, or <see cref="PrimitiveShape.Custom"/>.</summary>
    public PrimitiveShape Shape { get; private set; } = PrimitiveShape.Custom;

    /// <summary>True for the shared built-in primitives.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Grows by one on every change of geometry.</summary>
    public int Version { get; private set; }

    public int VertexCount => _positions.Length;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>Local axis-aligned bounds of the positions.</summary>
    public MeshBounds Bounds { get; private set; }

    /// <summary>Number of triangle lists; growing it adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            CheckWritable();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == _subMeshes.Length) return;
            var old = _subMeshes;
            _subMeshes = new int[value][];
            for (var i = 0; i < value; i++) _subMeshes[i] = i < old.Length ? old[i] : [];
            Version++;
        }
    }

    /// <summary>Vertex indices of a sub-mesh, three per triangle.</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh) => _subMeshes[subMesh];

    public int GetTriangleCount(int subMesh) => _subMeshes[subMesh].Length / 3;

    /// <summary>Replaces the vertices. Normals and uvs are either as many as the positions or empty (zeros).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs)
    {
        CheckWritable();
        if (normals.Length != 0 && normals.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {positions.Length} positions.", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {uvs.Length} uvs for {positions.Length} positions.", nameof(uvs));
        foreach (var list in _subMeshes)
            foreach (var index in list)
                if (index >= positions.Length)
                    throw new ArgumentException($"Mesh '{Name}': triangles use vertex {index}, the new vertices are only {positions.Length}; set the triangles first.", nameof(positions));
        _positions = positions.ToArray();
        _normals = normals.Length == 0 ? new Vector3[positions.Length] : normals.ToArray();
        _uvs = uvs.Length == 0 ? new Vector2[positions.Length] : uvs.ToArray();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Replaces one sub-mesh's triangle list (grows <see cref="SubMeshCount"/> if needed).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        CheckWritable();
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        foreach (var index in triangles)
            if ((uint)index >= (uint)_positions.Length)
                throw new ArgumentException($"Mesh '{Name}': index {index} outside the {_positions.Length} vertices.", nameof(triangles));
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles.ToArray();
        Version++;
    }

    /// <summary>Smooth normals from the triangles around each vertex (vertices that are not shared stay hard).</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var normals = new Vector3[_positions.Length];
        foreach (var list in _subMeshes)
            for (var t = 0; t + 2 < list.Length; t += 3)
            {
                var a = list[t];
                var b = list[t + 1];
                var c = list[t + 2];
                // Unnormalised: larger triangles weigh more.
                var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        _normals = normals;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _positions[0];
        var max = _positions[0];
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = MeshBounds.FromMinMax(min, max);
    }

    /// <summary>A writable copy (of a primitive, for instance).</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name);
        copy.CopyFrom(this);
        copy.Shape = Shape;
        return copy;
    }

    /// <summary>
    /// A unit sphere like <see cref="Sphere"/> with a chosen tessellation: fewer rings (pole to pole) and
    /// segments (around) for small or far props, where the built-in one's triangles would be wasted.
    /// </summary>
    public static Mesh CreateSphere(int rings, int segments)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var mesh = PrimitiveGenerator.Sphere(rings, segments);
        mesh.Shape = PrimitiveShape.Sphere;
        return mesh;
    }

    /// <summary>A unit cylinder like <see cref="Cylinder"/> with <paramref name="segments"/> sides.</summary>
    public static Mesh CreateCylinder(int segments)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var mesh = PrimitiveGenerator.Cylinder(segments);
        mesh.Shape = PrimitiveShape.Cylinder;
        return mesh;
    }

    /// <summary>
    /// A box whose six faces can be separate sub-meshes, in the order +x, -x, +y, -y, +z, -z; each face
    /// maps the whole uv square.
    /// </summary>
    public static Mesh CreateBox(bool facesAsSubMeshes)
    {
        var mesh = PrimitiveGenerator.Box(facesAsSubMeshes);
        mesh.Shape = PrimitiveShape.Box;
        return mesh;
    }

    /// <summary>
    /// A box of edge <paramref name="size"/> whose six faces each get their own cell of a 3 x 2 uv layout (the
    /// built-in box maps every face onto the whole square), for surfaces that store something per texel, such
    /// as paint. With <paramref name="facePairsAsSubMeshes"/> the x, y and z face pairs are three sub-meshes.
    /// </summary>
    public static Mesh CreateUnwrappedBox(float size = 1f, bool facePairsAsSubMeshes = false)
    {
        // A margin round each cell leaves room for texture-space seam growth, so faces do not bleed.
        const float pad = 0.03f;
        (Vector3 Normal, Vector3 Right, Vector3 Up)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var half = size * 0.5f;
        var span = new Vector2((1f / 3f) - (2f * pad), 0.5f - (2f * pad));
        var b = new MeshBuilder();
        for (var f = 0; f < faces.Length; f++)
        {
            if (facePairsAsSubMeshes && f > 0 && f % 2 == 0) b.BeginSubMesh();
            var (n, r, u) = faces[f];
            var origin = new Vector2(((f % 3) / 3f) + pad, ((f / 3) / 2f) + pad);
            var i0 = b.AddVertex((n - r - u) * half, n, origin);
            var i1 = b.AddVertex((n + r - u) * half, n, origin + new Vector2(span.X, 0f));
            var i2 = b.AddVertex((n + r + u) * half, n, origin + span);
            var i3 = b.AddVertex((n - r + u) * half, n, origin + new Vector2(0f, span.Y));
            b.AddTriangleFacing(i0, i1, i2);
            b.AddTriangleFacing(i0, i2, i3);
        }
        return b.ToMesh("UnwrappedBox");
    }

    /// <summary>
    /// A 1 x 1 plane in XZ facing +y made of columns x rows cells, with one uv square over the whole plane;
    /// the cells can be sub-meshes (row by row from -z, each row from -x), to split a ground into regions.
    /// </summary>
    public static Mesh CreatePlane(int columns, int rows, bool cellsAsSubMeshes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        var b = new MeshBuilder();
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                if (cellsAsSubMeshes && (r > 0 || c > 0)) b.BeginSubMesh();
                var u0 = (float)c / columns;
                var u1 = (float)(c + 1) / columns;
                var v0 = (float)r / rows;
                var v1 = (float)(r + 1) / rows;
                var i0 = b.AddVertex(new Vector3(u0 - 0.5f, 0f, v0 - 0.5f), Vector3.UnitY, new Vector2(u0, v0));
                var i1 = b.AddVertex(new Vector3(u1 - 0.5f, 0f, v0 - 0.5f), Vector3.UnitY, new Vector2(u1, v0));
                var i2 = b.AddVertex(new Vector3(u1 - 0.5f, 0f, v1 - 0.5f), Vector3.UnitY, new Vector2(u1, v1));
                var i3 = b.AddVertex(new Vector3(u0 - 0.5f, 0f, v1 - 0.5f), Vector3.UnitY, new Vector2(u0, v1));
                b.AddTriangleFacing(i0, i1, i2);
                b.AddTriangleFacing(i0, i2, i3);
            }
        var mesh = b.ToMesh("Plane");
        if (columns == 1 && rows == 1) mesh.Shape = PrimitiveShape.Plane;
        return mesh;
    }

    internal void SetGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[][] subMeshes)
    {
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _subMeshes = subMeshes.Length == 0 ? [[]] : subMeshes;
        RecalculateBounds();
        Version++;
    }

    private void CopyFrom(Mesh source)
    {
        var lists = new int[source._subMeshes.Length][];
        for (var i = 0; i < lists.Length; i++) lists[i] = (int[])source._subMeshes[i].Clone();
        SetGeometry((Vector3[])source._positions.Clone(), (Vector3[])source._normals.Clone(), (Vector2[])source._uvs.Clone(), lists);
    }

    private void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"The built-in mesh '{Name}' is shared; Clone() it before changing it.");
    }

    public override string ToString() => Name;
}

/// <summary>An axis-aligned box in a mesh's local space.</summary>
public readonly record struct MeshBounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static MeshBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}
