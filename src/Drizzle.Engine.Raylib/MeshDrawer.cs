using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Draws meshes as raylib's DrawMesh does (the same uniforms, computed by the same matrix functions), but keeps
/// the program, the textures and the vertex array bound from one draw to the next and works out a transform's
/// matrices once for all its sub-meshes. DrawMesh unbinds everything after each draw, so GL validates its whole
/// state again for the next one: software GL does that on the calling thread, draw after draw.
/// <see cref="End"/> puts the bindings back before anything else draws.
/// </summary>
internal sealed unsafe class MeshDrawer
{
    private const int MaxTextureUnits = 12;

    private Matrix4x4 _view, _projection, _stack;
    private Matrix4x4 _transform, _model, _normal, _modelViewProjection;
    private bool _haveTransform;
    private bool _open;
    // Texture units bound since the last End, one bit a unit.
    private int _units;

    /// <summary>Takes the view and projection raylib holds now (after BeginMode3D and any change to them).</summary>
    public void BeginView()
    {
        End();
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _stack = Rlgl.GetMatrixTransform();
        _haveTransform = false;
    }

    /// <summary>Draws <paramref name="mesh"/> through <paramref name="material"/> at <paramref name="transform"/> (raylib's convention).</summary>
    public void Draw(RlMesh mesh, Material material, in Matrix4x4 transform)
    {
        _open = true;
        var shader = material.Shader;
        var locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        SetColor(locs[(int)ShaderLocationIndex.ColorDiffuse], material.Maps[(int)MaterialMapIndex.Albedo].Color);
        SetColor(locs[(int)ShaderLocationIndex.ColorSpecular], material.Maps[(int)MaterialMapIndex.Metalness].Color);
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], _view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], _projection);
        if (!_haveTransform || transform != _transform)
        {
            _haveTransform = true;
            _transform = transform;
            _model = Raymath.MatrixMultiply(transform, _stack);
            _normal = Matrix4x4.Transpose(Raymath.MatrixInvert(_model));
            _modelViewProjection = Raymath.MatrixMultiply(Raymath.MatrixMultiply(_model, _view), _projection);
        }
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], _model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], _normal);

        for (var i = 0; i < MaxTextureUnits; i++)
        {
            var id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &i, (int)ShaderUniformDataType.Int, 1);
            _units |= 1 << i;
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], _modelViewProjection);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the draws since the last call left bound, as raylib's own drawing expects.</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        for (var i = 0; i < MaxTextureUnits; i++)
        {
            if ((_units & (1 << i)) == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        _units = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static void SetColor(int location, Color c)
    {
        if (location == -1) return;
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }
}
