using System.Numerics;
using Drizzle.Engine.Raylib.Drawing;
using Drizzle.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Drizzle.Engine.Rendering.Camera;
using EngineColor = Drizzle.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Drizzle.Engine.Raylib;

/// <summary>Draws the world's sky and meshes through the active camera.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly ToonShader _shader = new();
    private readonly PrimitiveMeshes _meshes;
    private readonly SkyPainter _sky = new();
    private readonly List<EngineCamera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Light> _lights = [];

    public SceneRenderer() => _meshes = new PrimitiveMeshes(_shader);

    public void Draw(World world)
    {
        var settings = world.Render;
        var camera = ActiveCamera(world);
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        ClearBackground(ToRl(settings.SkyHorizon));
        if (camera is null)
        {
            _sky.Draw(ToRl(settings.SkyTop), ToRl(settings.SkyHorizon));
            return;
        }

        var t = camera.Transform;
        var position = t.Position;
        var target = position + t.Forward;
        var cam = new Camera3D(position, target, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        _sky.Draw(ToRl(settings.SkyTop), ToRl(settings.SkyHorizon),
            SkyPainter.HorizonScreenY(position, target, camera.FieldOfView, height), width, height);

        ApplyLight(world, settings, position);
        BeginMode3D(cam);
        // The game's axes are left-handed (x right when looking along +z); mirror x at the projection
        // and cull the other face so meshes keep their winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);

        _renderers.Clear();
        world.Scene.FindAll(_renderers);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            _meshes.Draw((PrimitiveKind)(int)r.Mesh.Shape, r.Transform.WorldMatrix, ToRl(r.Material.Color), r.Glossiness,
                ToRl(r.Material.GetColor("_EmissionColor")));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
    }

    private void ApplyLight(World world, RenderSettings settings, Vector3 cameraPosition)
    {
        _lights.Clear();
        world.Scene.FindAll(_lights);
        Light? sun = null;
        for (var i = 0; i < _lights.Count; i++)
            if (_lights[i].IsActiveAndEnabled) { sun = _lights[i]; break; }
        var dir = sun?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        _shader.SetLight(dir, ToRl(sun?.Color ?? EngineColor.White), sun?.Intensity ?? 1f);
        _shader.SetAmbient(ToRl(settings.Ambient), ToRl(settings.Ambient * 0.7f));
        _shader.SetFog(ToRl(settings.FogColor), settings.FogStart, settings.FogEnd);
        _shader.SetCameraPosition(cameraPosition);
    }

    private EngineCamera? ActiveCamera(World world)
    {
        _cameras.Clear();
        world.Scene.FindAll(_cameras);
        EngineCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
