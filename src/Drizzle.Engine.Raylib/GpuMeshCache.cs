using System.Numerics;
using Raylib_cs;
using EngineMesh = Drizzle.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh, uploaded on first draw and again when the
/// mesh's version moves on; copies unused for a while are freed. Instanced draws get their own copies:
/// a raylib mesh drawn both instanced and plain stops showing in the plain draw from the second frame.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 120;

    private sealed class Entry
    {
        public int Version = -1;
        public RlMesh[] Parts = [];
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _plain = [];
    private readonly Dictionary<EngineMesh, Entry> _instanced = [];
    private readonly List<EngineMesh> _stale = [];
    private int[] _remap = [];

    /// <summary>The GPU meshes of each sub-mesh (vertex count 0 for an empty one).</summary>
    public RlMesh[] Get(EngineMesh mesh, long frame, bool instanced = false)
    {
        var table = instanced ? _instanced : _plain;
        if (!table.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            table[mesh] = entry;
        }
        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsed = frame;
        return entry.Parts;
    }

    /// <summary>Frees copies not drawn for a while (meshes the game dropped).</summary>
    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0) return;
        Sweep(_plain, frame);
        Sweep(_instanced, frame);
    }

    private void Sweep(Dictionary<EngineMesh, Entry> table, long frame)
    {
        _stale.Clear();
        foreach (var (mesh, entry) in table)
            if (frame - entry.LastUsed > EvictAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Unload(table[mesh]);
            table.Remove(mesh);
        }
    }

    private RlMesh[] Upload(EngineMesh mesh)
    {
        if (_remap.Length < mesh.VertexCount) _remap = new int[mesh.VertexCount];
        var parts = new RlMesh[mesh.SubMeshCount];
        for (var s = 0; s < parts.Length; s++) parts[s] = UploadPart(mesh, mesh.GetTriangles(s));
        return parts;
    }

    /// <summary>Only the vertices a sub-mesh uses, indexed while they fit 16-bit indices, else as a plain triangle list.</summary>
    private RlMesh UploadPart(EngineMesh mesh, ReadOnlySpan<int> tris)
    {
        if (tris.Length == 0) return default;
        var remap = _remap.AsSpan(0, mesh.VertexCount);
        remap.Fill(-1);
        var used = 0;
        foreach (var index in tris)
            if (remap[index] < 0) remap[index] = used++;
        var indexed = used <= ushort.MaxValue + 1;
        var part = new RlMesh(indexed ? used : tris.Length, tris.Length / 3);
        // raylib's allocator, so UnloadMesh frees these buffers.
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        if (indexed) part.AllocIndices();
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var vertexData = part.VerticesAs<float>();
        var normalData = part.NormalsAs<float>();
        var uvData = part.TexCoordsAs<float>();
        if (indexed)
        {
            var indexData = part.IndicesAs<ushort>();
            for (var v = 0; v < remap.Length; v++)
                if (remap[v] >= 0) Put(remap[v], v, positions, normals, uvs, vertexData, normalData, uvData);
            for (var i = 0; i < tris.Length; i++) indexData[i] = (ushort)remap[tris[i]];
        }
        else
        {
            for (var i = 0; i < tris.Length; i++) Put(i, tris[i], positions, normals, uvs, vertexData, normalData, uvData);
        }
        Rl.UploadMesh(ref part, false);
        return part;
    }

    private static void Put(int to, int from, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, Span<float> vertexData, Span<float> normalData, Span<float> uvData)
    {
        vertexData[to * 3] = positions[from].X;
        vertexData[(to * 3) + 1] = positions[from].Y;
        vertexData[(to * 3) + 2] = positions[from].Z;
        normalData[to * 3] = normals[from].X;
        normalData[(to * 3) + 1] = normals[from].Y;
        normalData[(to * 3) + 2] = normals[from].Z;
        uvData[to * 2] = uvs[from].X;
        uvData[(to * 2) + 1] = uvs[from].Y;
    }

    private static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts)
            if (part.VertexCount > 0) Rl.UnloadMesh(part);
        entry.Parts = [];
    }

    public void Dispose()
    {
        foreach (var entry in _plain.Values) Unload(entry);
        foreach (var entry in _instanced.Values) Unload(entry);
        _plain.Clear();
        _instanced.Clear();
    }
}
