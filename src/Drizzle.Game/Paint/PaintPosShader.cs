using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Paint;

/// <summary>
/// "Hidden/PaintPos": draws a sub-mesh in texture space, writing into each texel its triangles cover the
/// world position of the surface point mapped there (xyz, w = 1). Texels it does not cover keep what the
/// target held (the surface clears it to zero first, so w = 0 marks texels off the mesh).
/// </summary>
public sealed class PaintPosShader() : ShaderProgram(ShaderName)
{
    public const string ShaderName = "Hidden/PaintPos";

    // Kept between draws so a surface that moves every frame does not allocate every frame.
    private float[] _scratch = [];
    private Vector3[] _positions = [];
    private Mesh? _mesh;
    private int _meshVersion;

    public override void RenderMesh(RenderTexture target, Mesh mesh, int subMeshIndex, Matrix4x4 localToWorld, Material material, int pass)
    {
        if (pass != 0 || target.Format != TextureFormat.RGBAFloat || (uint)subMeshIndex >= (uint)mesh.SubMeshCount) return;
        if (mesh.GetTriangleCount(subMeshIndex) == 0) return;
        // Rasterise into a scratch copy, since the visitor cannot hold a span; written back once.
        var floats = target.GetWritableFloats();
        if (_scratch.Length != floats.Length) _scratch = new float[floats.Length];
        floats.CopyTo(_scratch);
        if (_mesh != mesh || _meshVersion != mesh.Version)
        {
            _positions = mesh.Positions.ToArray();
            _mesh = mesh;
            _meshVersion = mesh.Version;
        }
        var visitor = new PositionWriter(_scratch, target.Width, _positions, localToWorld);
        TextureSpaceRasterizer.Rasterize(mesh, subMeshIndex, target.Width, target.Height, ref visitor);
        _scratch.AsSpan(0, floats.Length).CopyTo(floats);
    }

    private readonly struct PositionWriter(float[] texels, int width, Vector3[] positions, Matrix4x4 localToWorld) : ITexelVisitor
    {
        // Runs per texel while a stage is set up, the first match's included: compiled optimised from the start.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Visit(int x, int y, int a, int b, int c, Vector3 weights)
        {
            var local = (positions[a] * weights.X) + (positions[b] * weights.Y) + (positions[c] * weights.Z);
            var world = Vector3.Transform(local, localToWorld);
            var i = ((y * width) + x) * 4;
            texels[i] = world.X;
            texels[i + 1] = world.Y;
            texels[i + 2] = world.Z;
            texels[i + 3] = 1f;
        }
    }
}
