using System.Numerics;
using Drizzle.Engine.Particles;
using Raylib_cs;
using EngineColor = Drizzle.Engine.Rendering.Color;
using EngineMaterial = Drizzle.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Draws every live particle as a small lit droplet: a low sphere stretched a little along its velocity,
/// through the toon shader, in the particle's colour. Droplets are written into dynamic meshes on the CPU
/// and drawn in a few batches (one per colour, detail level and thousand droplets), so hundreds of
/// particles cost a handful of draw calls. Software GL pays per triangle, so droplets that look small
/// from the camera get an icosahedron (20 triangles) and only near ones the rounder 80. Call it inside
/// the 3D pass, after the meshes.
/// </summary>
internal sealed unsafe class ParticleRenderer
{
    private const int DropletsPerBatch = 1024;
    private const float Glossiness = 0.75f;
    // Stretch grows with speed up to this much longer than wide.
    private const float StretchPerSpeed = 0.04f;
    private const float MaxStretch = 0.6f;
    // Size over distance above which a droplet gets the round mesh: about 15 pixels tall at 720 rows.
    private const float FineAngularSize = 0.02f;
    private const ulong FineBit = 1UL << 32;

    private static ParticleRenderer? s_current;

    private readonly GpuShader _shader;
    private readonly MeshDrawer _drawer = new();
    private readonly EngineMaterial _material = new();
    private readonly Droplet _coarse = new(0);
    private readonly Droplet _fine = new(1);
    private Vector3[] _centres = new Vector3[256];
    private Vector3[] _velocities = new Vector3[256];
    private float[] _sizes = new float[256];
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];

    private ParticleRenderer(GpuShader shader) => _shader = shader;

    /// <summary>Draws the world's particles with <paramref name="shader"/> (the toon shader) lit as this frame.</summary>
    public static void Draw(World world, GpuShader shader, in SceneLighting lighting, GpuTextureCache textures, long frame)
    {
        if (s_current is null || s_current._shader != shader)
        {
            // A new window brings a new shader; the old GPU objects went with the old context.
            s_current?.FreeCpuCopies();
            s_current = new ParticleRenderer(shader);
        }
        s_current.DrawAll(world, lighting, textures, frame);
    }

    private void DrawAll(World world, in SceneLighting lighting, GpuTextureCache textures, long frame)
    {
        var count = Gather(world, lighting.ViewPosition);
        if (count == 0) return;
        Array.Sort(_keys, _order, 0, count);
        _shader.PrepareFrame(frame, lighting);
        _drawer.BeginView();

        var start = 0;
        while (start < count)
        {
            var key = _keys[start];
            var end = start + 1;
            while (end < count && _keys[end] == key && end - start < DropletsPerBatch) end++;
            DrawBatch((key & FineBit) != 0 ? _fine : _coarse, start, end, (uint)key, textures, frame);
            start = end;
        }
        _drawer.End();
    }

    /// <summary>Live particles of every active system, in world space, keyed by detail level and colour.</summary>
    private int Gather(World world, Vector3 eye)
    {
        var n = 0;
        var systems = world.Particles.Systems;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!system.IsActiveAndEnabled || system.ParticleCount == 0) continue;
            var live = system.LiveParticles;
            var local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
            var position = system.Transform.Position;
            var rotation = Quaternion.Normalize(system.Transform.Rotation);
            Reserve(n + live.Length);
            for (var i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                if (p.Size <= 0f || p.Color.a <= 0f) continue;
                var centre = local ? position + Vector3.Transform(p.Position, rotation) : p.Position;
                var fine = p.Size > FineAngularSize * Vector3.Distance(centre, eye);
                _centres[n] = centre;
                _velocities[n] = local ? Vector3.Transform(p.Velocity, rotation) : p.Velocity;
                _sizes[n] = p.Size;
                _keys[n] = Pack(p.Color) | (fine ? FineBit : 0UL);
                _order[n] = n;
                n++;
            }
        }
        return n;
    }

    private void DrawBatch(Droplet droplet, int start, int end, uint colour, GpuTextureCache textures, long frame)
    {
        var mesh = droplet.Mesh;
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var shapePositions = droplet.Positions;
        var shapeNormals = droplet.Normals;
        var stride = shapePositions.Length;
        for (var k = start; k < end; k++)
        {
            var i = _order[k];
            var c = _centres[i];
            var s = _sizes[i];
            var v = _velocities[i];
            var speed = v.Length();
            var stretch = speed > 1e-4f ? 1f + MathF.Min(speed * StretchPerSpeed, MaxStretch) : 1f;
            var axis = speed > 1e-4f ? v / speed : Vector3.UnitY;
            // Lengthen along the axis; normals take the inverse stretch so the light still reads round.
            var grow = stretch - 1f;
            var shrink = (1f / stretch) - 1f;
            var at = (k - start) * stride;
            for (var j = 0; j < stride; j++)
            {
                var u = shapePositions[j];
                var m = shapeNormals[j];
                vertices[at + j] = c + (s * (u + (grow * Vector3.Dot(u, axis) * axis)));
                normals[at + j] = Vector3.Normalize(m + (shrink * Vector3.Dot(m, axis) * axis));
            }
        }
        var droplets = end - start;
        var used = droplets * stride;
        Rl.UpdateMeshBuffer(mesh, 0, (ReadOnlySpan<Vector3>)vertices[..used], 0);
        Rl.UpdateMeshBuffer(mesh, 2, (ReadOnlySpan<Vector3>)normals[..used], 0);

        _material.Color = Unpack(colour);
        // One material recoloured per batch: it must be sent again every time.
        _shader.ForgetBound();
        _shader.Bind(_material, Glossiness, textures, frame);
        var part = mesh;
        part.TriangleCount = droplets * droplet.TrianglesPerDroplet;
        _drawer.Draw(part, _shader.Material, Matrix4x4.Identity);
    }

    private void Reserve(int n)
    {
        if (n <= _centres.Length) return;
        var size = Math.Max(n, _centres.Length * 2);
        Array.Resize(ref _centres, size);
        Array.Resize(ref _velocities, size);
        Array.Resize(ref _sizes, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _order, size);
    }

    private void FreeCpuCopies()
    {
        _coarse.FreeCpuCopy();
        _fine.FreeCpuCopy();
    }

    // Colours batch by their 8-bit value, which is all the GPU sees of them anyway.
    private static uint Pack(EngineColor c) =>
        ((uint)Byte(c.r) << 24) | ((uint)Byte(c.g) << 16) | ((uint)Byte(c.b) << 8) | Byte(c.a);

    private static EngineColor Unpack(uint k) =>
        new(((k >> 24) & 255) / 255f, ((k >> 16) & 255) / 255f, ((k >> 8) & 255) / 255f, (k & 255) / 255f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>One droplet shape (an icosphere of diameter 1) and a dynamic GPU mesh with room for a batch of them.</summary>
    private sealed class Droplet
    {
        private RlMesh _mesh;

        public Droplet(int subdivisions)
        {
            (Positions, var triangles) = Icosphere(subdivisions);
            Normals = new Vector3[Positions.Length];
            for (var i = 0; i < Positions.Length; i++) Normals[i] = Vector3.Normalize(Positions[i]);
            TrianglesPerDroplet = triangles.Length / 3;

            _mesh = new RlMesh(Positions.Length * DropletsPerBatch, TrianglesPerDroplet * DropletsPerBatch);
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocTexCoords();
            _mesh.AllocIndices();
            var indices = _mesh.IndicesAs<ushort>();
            for (var d = 0; d < DropletsPerBatch; d++)
            {
                var baseVertex = d * Positions.Length;
                var at = d * triangles.Length;
                for (var k = 0; k < triangles.Length; k++) indices[at + k] = checked((ushort)(baseVertex + triangles[k]));
            }
            _mesh.VerticesAs<float>().Clear();
            _mesh.NormalsAs<float>().Clear();
            _mesh.TexCoordsAs<float>().Clear();
            Rl.UploadMesh(ref _mesh, true);
        }

        public Vector3[] Positions { get; }
        public Vector3[] Normals { get; }
        public int TrianglesPerDroplet { get; }
        public RlMesh Mesh => _mesh;

        public void FreeCpuCopy()
        {
            Rl.MemFree(_mesh.Vertices);
            Rl.MemFree(_mesh.Normals);
            Rl.MemFree(_mesh.TexCoords);
            Rl.MemFree(_mesh.Indices);
            _mesh = default;
        }

        /// <summary>An icosahedron split <paramref name="subdivisions"/> times, wound outward like every mesh of the game.</summary>
        private static (Vector3[] Positions, int[] Triangles) Icosphere(int subdivisions)
        {
            var t = (1f + MathF.Sqrt(5f)) / 2f;
            var points = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            var triangles = new List<int>
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
                1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
                4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };
            var midpoints = new Dictionary<long, int>();
            for (var level = 0; level < subdivisions; level++)
            {
                var finer = new List<int>(triangles.Count * 4);
                for (var f = 0; f < triangles.Count; f += 3)
                {
                    int a = triangles[f], b = triangles[f + 1], c = triangles[f + 2];
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    finer.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
                }
                triangles = finer;
            }
            var positions = new Vector3[points.Count];
            for (var i = 0; i < positions.Length; i++) positions[i] = Vector3.Normalize(points[i]) * 0.5f;
            // Front faces have (b - a) x (c - a) pointing out.
            var tris = triangles.ToArray();
            for (var i = 0; i < tris.Length; i += 3)
            {
                var pa = positions[tris[i]];
                var pb = positions[tris[i + 1]];
                var pc = positions[tris[i + 2]];
                if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), pa + pb + pc) < 0f) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            }
            return (positions, tris);

            int Mid(int a, int b)
            {
                var key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                if (midpoints.TryGetValue(key, out var m)) return m;
                points.Add((points[a] + points[b]) * 0.5f);
                return midpoints[key] = points.Count - 1;
            }
        }
    }
}
