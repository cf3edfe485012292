using System.Numerics;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Raylib.Drawing;
using Drizzle.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Drizzle.Engine.Rendering.Camera;
using EngineColor = Drizzle.Engine.Rendering.Color;
using EngineMaterial = Drizzle.Engine.Rendering.Material;
using EngineMesh = Drizzle.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Draws the world's sky and mesh renderers through the active camera, and first the meshes seen by every
/// enabled camera with a target texture into a GPU picture of its own: every engine mesh uploaded once
/// per version, each sub-mesh with its material slot's GPU shader (by shader name) and properties.
/// Renderers whose bounds are wholly outside the camera's view are left out.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GpuShaderLibrary _shaders = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly SkyPainter _sky = new();
    private readonly List<EngineCamera> _cameras = [];
    private readonly List<EngineCamera> _targetCameras = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<(MeshRenderer Renderer, EngineMesh Mesh)> _silhouetted = [];
    private readonly List<(float Size, int Index, MeshRenderer Renderer, EngineMesh Mesh)> _held = [];
    private readonly EngineMaterial _silhouette = new(ShaderSources.SilhouetteShader) { Name = "Silhouette" };
    private readonly Occluders _occluders = new();
    private readonly MeshDrawer _drawer = new();
    private readonly List<MeshRenderer> _hideable = [];
    private long _frame;
    // Stamps of the views drawn (each camera's pass its own, below zero so never a frame's number): a shader sets
    // a view's light, eye and fog once, and again for the next view even within the same frame.
    private long _view;
    private bool _blending = true;

    public GpuTextureCache Textures => _textures;

    /// <summary>Draws the scene over a target of <paramref name="width"/> x <paramref name="height"/> pixels (the window, or a smaller texture).</summary>
    public void Draw(World world, int width, int height)
    {
        _frame++;
        var settings = world.Render;
        var camera = ActiveCamera(world);
        ClearBackground(ToRl(settings.SkyHorizon));
        if (camera is null)
        {
            _sky.Draw(ToRl(settings.SkyTop), ToRl(settings.SkyHorizon), height, width, height);
            return;
        }

        var t = camera.Transform;
        var top = ToRl(settings.SkyTop);
        var horizon = ToRl(settings.SkyHorizon);
        // An opaque sky replaces what is under it, so it needs no blending (which software GL pays per pixel).
        Rlgl.DrawRenderBatchActive();
        SetBlending(top.A < 255 || horizon.A < 255);
        _sky.Draw(top, horizon, SkyPainter.HorizonScreenY(t.Position, t.Position + t.Forward, camera.FieldOfView, height), width, height, clearedToHorizon: true);

        // Software GL shades only what has been flushed: each pass handed over early fills pixels on the
        // rasteriser threads while the next one is still being sent (here the sky, then the meshes).
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        NativeGl.Flush();
        DrawView(world, camera, width, height, overlays: true);
        _meshes.Sweep(_frame);
        _textures.Sweep(_frame);
    }

    /// <summary>
    /// Every enabled camera with a target texture draws the scene into a GPU picture of its own, for the
    /// interface to show in this same frame. Called before the screen's scene pass, outside any texture mode.
    /// </summary>
    public void DrawCameraTargets(World world)
    {
        _textures.UploadChanged(_frame);
        _targetCameras.Clear();
        world.Scene.FindAll(_targetCameras);
        for (var i = 0; i < _targetCameras.Count; i++)
        {
            var c = _targetCameras[i];
            if (c.IsActiveAndEnabled && c.TargetTexture is not null) DrawIntoTarget(world, c);
        }
        _targetCameras.Clear();
    }

    /// <summary>The GPU picture an off-screen camera drew into <paramref name="texture"/>, if one has.</summary>
    public bool TryGetTarget(RenderTexture texture, out RlTexture picture)
    {
        if (_targets.TryGetValue(texture, out var target))
        {
            picture = target.Texture;
            return true;
        }
        picture = default;
        return false;
    }

    /// <summary>A camera with a target texture draws the scene into a GPU picture of the target's size, cleared to its background.</summary>
    private void DrawIntoTarget(World world, EngineCamera camera)
    {
        var texture = camera.TargetTexture!;
        if (!_targets.TryGetValue(texture, out var target) || target.Texture.Width != texture.Width || target.Texture.Height != texture.Height)
        {
            if (target.Id != 0) UnloadRenderTexture(target);
            target = LoadRenderTexture(texture.Width, texture.Height);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _targets[texture] = target;
        }
        BeginTextureMode(target);
        ClearBackground(ToRl(camera.BackgroundColor));
        DrawView(world, camera, texture.Width, texture.Height, overlays: false);
        EndTextureMode();
    }

    /// <summary>The scene's meshes (and, for the screen, its particles and overlays) through one camera.</summary>
    private void DrawView(World world, EngineCamera camera, int width, int height, bool overlays)
    {
        var settings = world.Render;
        var t = camera.Transform;
        var position = t.Position;
        var target = position + t.Forward;
        _view--;
        var cam = camera.Orthographic
            ? new Camera3D(position, target, t.Up, camera.OrthographicSize * 2f, CameraProjection.Orthographic)
            : new Camera3D(position, target, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        var lighting = Lighting(world, settings, position);
        var contentRoot = world.Resources.ContentRoot;
        // The camera's own clip range: raylib's default near plane of 0.01 wastes the depth buffer, and floors a
        // few centimetres apart would fight at arena distances.
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        BeginMode3D(cam);
        // The game's axes are left-handed (x right when looking along +z); mirror x at the projection
        // and cull the other face so meshes keep their winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
        _drawer.BeginView();

        var frustum = camera.Orthographic
            ? Frustum.None
            : new Frustum(position, t.Forward, t.Up, t.Right, camera.FieldOfView, width, height, camera.NearClip, camera.FarClip);
        _occluders.Begin(!camera.Orthographic, position, t.Forward, t.Up, t.Right, camera.FieldOfView, height);
        _renderers.Clear();
        _silhouetted.Clear();
        world.Scene.FindAll(_renderers);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if (!frustum.MayShow(r.Mesh.Bounds, r.Transform.WorldMatrix, out var pixels)) continue;
            var mesh = r.MeshAt(pixels);
            // Those that show through go last, once everything that can hide them is in the depth buffer.
            if (r.SilhouetteColor.a > 0f) _silhouetted.Add((r, mesh));
            else
            {
                _occluders.Add(mesh, r.Transform.WorldMatrix);
                if (!HoldBack(r, mesh, i, contentRoot, world.Log, lighting)) DrawRenderer(r, mesh, contentRoot, world.Log, lighting);
            }
        }
        DrawHeld(contentRoot, world.Log, lighting);
        if (_silhouetted.Count > 0) DrawSilhouettes(contentRoot, world.Log, lighting);
        for (var i = 0; i < _silhouetted.Count; i++) DrawRenderer(_silhouetted[i].Renderer, _silhouetted[i].Mesh, contentRoot, world.Log, lighting);
        _silhouetted.Clear();
        SetBlending(true);

        _drawer.End();
        Rlgl.DrawRenderBatchActive();
        NativeGl.Flush();
        if (overlays)
        {
            ParticleRenderer.Draw(world, _shaders.Default, lighting, _textures, _frame);
            NavGridOverlay.Draw(world);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
    }

    /// <summary>
    /// Opaque meshes wait until the pass's end and then go smallest first (roughly front to back): a floor comes after
    /// what stands on it, and a wider plain under the floor after both. Software GL tests depth before it runs a
    /// fragment shader, so it skips the shading of whatever is covered. True when <paramref name="r"/> was held;
    /// something see-through draws the held first, as it blends over what is behind it. Only where two surfaces meet
    /// at exactly equal depth (a seam, a foot on the floor) does the order change which shows: a pixel on that line.
    /// </summary>
    private bool HoldBack(MeshRenderer r, EngineMesh mesh, int index, string? contentRoot, GameLog log, in SceneLighting lighting)
    {
        var slots = r.SharedMaterials;
        for (var s = 0; s < slots.Length; s++)
        {
            if (slots[s] is { } m && ToRl(m.Color).A < 255)
            {
                DrawHeld(contentRoot, log, lighting);
                return false;
            }
        }
        _held.Add((Occluders.WorldBox(r.Mesh.Bounds, r.Transform.WorldMatrix).Extents.LengthSquared(), index, r, mesh));
        return true;
    }

    private void DrawHeld(string? contentRoot, GameLog log, in SceneLighting lighting)
    {
        if (_held.Count == 0) return;
        _held.Sort(static (a, b) => a.Size != b.Size ? a.Size.CompareTo(b.Size) : a.Index.CompareTo(b.Index));
        for (var i = 0; i < _held.Count; i++) DrawRenderer(_held[i].Renderer, _held[i].Mesh, contentRoot, log, lighting);
        _held.Clear();
    }

    private void DrawRenderer(MeshRenderer r, EngineMesh mesh, string? contentRoot, GameLog log, in SceneLighting lighting)
    {
        NativeGl.FlushIfDue();
        var parts = _meshes.Get(mesh, _frame);
        var slots = r.SharedMaterials;
        var n = Math.Min(parts.Length, slots.Length);
        if (n == 0) return;
        // raylib's matrices are the transpose of System.Numerics' row-vector ones.
        var model = Matrix4x4.Transpose(r.Transform.WorldMatrix);
        for (var s = 0; s < n; s++)
        {
            var material = slots[s];
            if (parts[s].VertexCount == 0 || material is null) continue;
            var shader = _shaders.Get(material.ShaderName, contentRoot, log);
            shader.PrepareFrame(_view, lighting);
            shader.Bind(material, r.Glossiness, _textures, _frame);
            // A scene shader's alpha is its material's: an opaque colour writes over what is behind unblended.
            SetBlending(ToRl(material.Color).A < 255);
            _drawer.Draw(parts[s], shader.Material, model);
        }
    }

    /// <summary>
    /// The hidden parts of the renderers that show through: drawn flat where the depth buffer holds something
    /// nearer, without writing depth. Their own drawing afterwards covers whatever of them is in plain view.
    /// </summary>
    private void DrawSilhouettes(string? contentRoot, GameLog log, in SceneLighting lighting)
    {
        // A flat shape needs no detail: the coarse mesh whatever the size, if there is one. Only where something
        // drawn could stand in front of it.
        _hideable.Clear();
        for (var i = 0; i < _silhouetted.Count; i++)
        {
            var r = _silhouetted[i].Renderer;
            if (_occluders.MayHide((r.CoarseMesh ?? r.Mesh).Bounds, r.Transform.WorldMatrix)) _hideable.Add(r);
        }
        if (_hideable.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        if (!NativeGl.DepthFunc(NativeGl.Greater)) return;
        Rlgl.DisableDepthMask();
        var shader = _shaders.Get(ShaderSources.SilhouetteShader, contentRoot, log);
        shader.PrepareFrame(_view, lighting);
        for (var i = 0; i < _hideable.Count; i++)
        {
            var r = _hideable[i];
            var parts = _meshes.Get(r.CoarseMesh ?? r.Mesh, _frame);
            var model = Matrix4x4.Transpose(r.Transform.WorldMatrix);
            _silhouette.Color = r.SilhouetteColor;
            shader.ForgetBound();
            shader.Bind(_silhouette, 0f, _textures, _frame);
            for (var s = 0; s < parts.Length; s++)
                if (parts[s].VertexCount > 0) _drawer.Draw(parts[s], shader.Material, model);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        NativeGl.DepthFunc(NativeGl.LessOrEqual);
        _hideable.Clear();
    }

    /// <summary>Switches colour blending (immediate GL state: flush the batch before a change that reaches batched drawing).</summary>
    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    private SceneLighting Lighting(World world, RenderSettings settings, Vector3 cameraPosition)
    {
        _lights.Clear();
        world.Scene.FindAll(_lights);
        Light? sun = null;
        for (var i = 0; i < _lights.Count; i++)
            if (_lights[i].IsActiveAndEnabled) { sun = _lights[i]; break; }
        var dir = sun?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var sunColor = sun?.Color ?? EngineColor.White;
        var intensity = sun?.Intensity ?? 1f;
        return new SceneLighting(
            dir,
            Rgb(Quantised(sunColor)) * intensity,
            Rgb(Quantised(settings.Ambient)),
            Rgb(Quantised(settings.Ambient * 0.7f)),
            cameraPosition,
            Rgb(Quantised(settings.FogColor)),
            settings.FogStart,
            settings.FogEnd);
    }

    // The toon look was tuned with colours that went through bytes; keep their rounding.
    private static EngineColor Quantised(EngineColor c)
    {
        var q = ToRl(c);
        return new EngineColor(q.R / 255f, q.G / 255f, q.B / 255f, q.A / 255f);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    private EngineCamera? ActiveCamera(World world) => EngineCamera.FindDrawing(world.Scene, _cameras);

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var target in _targets.Values) UnloadRenderTexture(target);
        _targets.Clear();
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }
}

/// <summary>
/// The view volume of a perspective camera as four side planes plus near and far, for leaving out renderers
/// whose bounds lie wholly outside. It is symmetric about the view axis, so the x mirror changes nothing.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector3 _eye, _forward, _left, _right, _top, _bottom;
    private readonly float _near, _far, _pixelsPerSlope;
    private readonly bool _enabled;

    public static Frustum None => default;

    public Frustum(Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovDegrees, int width, int height, float near, float far)
    {
        _enabled = true;
        _eye = eye;
        _forward = forward;
        var halfV = fovDegrees * 0.5f * MathF.PI / 180f;
        var halfH = MathF.Atan(MathF.Tan(halfV) * (width / (float)Math.Max(height, 1)));
        // Pixels of the view's height that a size of 1 at a distance of 1 spans.
        _pixelsPerSlope = height * 0.5f / MathF.Tan(halfV);
        // Inward normals of planes through the eye.
        _top = (forward * MathF.Sin(halfV)) - (up * MathF.Cos(halfV));
        _bottom = (forward * MathF.Sin(halfV)) + (up * MathF.Cos(halfV));
        _right = (forward * MathF.Sin(halfH)) - (right * MathF.Cos(halfH));
        _left = (forward * MathF.Sin(halfH)) + (right * MathF.Cos(halfH));
        _near = near;
        _far = far;
    }

    /// <summary>
    /// False only when the mesh's local bounds, placed by <paramref name="world"/>, are surely out of view;
    /// <paramref name="pixels"/> is about how many pixels across they look (infinite when not measured).
    /// </summary>
    public bool MayShow(in Drizzle.Engine.Rendering.MeshBounds bounds, in Matrix4x4 world, out float pixels)
    {
        pixels = float.PositiveInfinity;
        if (!_enabled) return true;
        var (middle, extents) = Occluders.WorldBox(bounds, world);
        var centre = middle - _eye;
        // The box's diagonal seen at the distance of its middle; anything reaching the eye counts as near.
        var depth = Vector3.Dot(_forward, centre);
        var diagonal = 2f * extents.Length();
        if (depth > diagonal) pixels = diagonal * _pixelsPerSlope / depth;
        return Inside(_forward, centre, extents, -_near)
            && Inside(-_forward, centre, extents, _far)
            && Inside(_top, centre, extents, 0f)
            && Inside(_bottom, centre, extents, 0f)
            && Inside(_left, centre, extents, 0f)
            && Inside(_right, centre, extents, 0f);
    }

    private static bool Inside(Vector3 normal, Vector3 centre, Vector3 extents, float offset) =>
        Vector3.Dot(normal, centre) + Vector3.Dot(Vector3.Abs(normal), extents) + offset >= 0f;
}

