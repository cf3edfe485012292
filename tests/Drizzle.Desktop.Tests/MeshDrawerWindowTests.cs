/*
 * Draws one small scene twice in a hidden window, first through raylib's own DrawMesh and then
 * through the engine's MeshDrawer, and demands the same pixels from both. The test opens the
 * window, builds the caches, materials and placed meshes, and hands Render a begin, a draw and an
 * end step for each way of drawing. Render shares the rest between the passes: target size,
 * camera, shader binding and a last 2D rectangle. The caches serve both passes and need the window
 * open.
 */
using System.Numerics;
using Drizzle.Engine.Raylib;
using Drizzle.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drizzle.Engine.Rendering.Color;
using EngineMaterial = Drizzle.Engine.Rendering.Material;
using EngineMesh = Drizzle.Engine.Rendering.Mesh;
using EngineTexture = Drizzle.Engine.Rendering.Texture2D;

namespace Drizzle.Desktop.Tests;

/// <summary>raylib holds one window a process: tests that open it in the test process take turns.</summary>
[CollectionDefinition(nameof(InProcessWindowCollection))]
public sealed class InProcessWindowCollection;

/// <summary>The scene's mesh drawer keeps GL bindings between draws; what it draws must equal raylib's own DrawMesh.</summary>
[Collection(nameof(InProcessWindowCollection))]
public sealed class MeshDrawerWindowTests
{
    /// <summary>
    /// Side of the window and of the render target in pixels: 96 x 96, so the rectangle Render puts
    /// over a corner is 24 x 24.
    /// </summary>
    private const int Side = 96;
    private const string TexturedShader = "Test/TexturedCheck";

    [WindowFact]
    public void Meshes_drawn_keeping_their_bindings_give_the_same_pixels_as_raylib_and_leave_batched_drawing_intact()
    {
        // The colour depends on the normal, the texture coordinates, the tint texture and the
        // material colour, so a binding left over from another draw can show up in the pixels.
        // Light runs from 0.4 on faces turned away to 1.0, and alpha is fixed at 1.
        ShaderSources.Register(TexturedShader, """
            #version 330
            in vec3 fragPosition;
            in vec3 fragNormal;
            in vec2 fragTexCoord;
            uniform vec4 colDiffuse;
            uniform sampler2D _Tint;
            out vec4 finalColor;

            void main()
            {
                float lit = 0.4 + 0.6 * max(dot(normalize(fragNormal), normalize(vec3(0.3, 0.8, -0.5))), 0.0);
                finalColor = vec4(colDiffuse.rgb * texture(_Tint, fragTexCoord).rgb * lit, 1.0);
            }
            """);
        // raylib reads the flags when the window is created, so hiding it has to be asked for
        // first.
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(Side, Side, "mesh drawer");
        try
        {
            // Declared inside the try, so the caches are disposed before the finally closes the
            // window and takes the GL context with it.
            using var shaders = new GpuShaderLibrary();
            using var meshes = new GpuMeshCache();
            using var textures = new GpuTextureCache();
            var tint = new EngineTexture(2, 2) { FilterMode = FilterMode.Point };
            tint.SetPixel(0, 0, new EngineColor(1f, 0.2f, 0.2f));
            tint.SetPixel(1, 0, new EngineColor(0.2f, 1f, 0.2f));
            tint.SetPixel(0, 1, new EngineColor(0.2f, 0.2f, 1f));
            tint.SetPixel(1, 1, EngineColor.White);
            tint.Apply(false);
            var textured = new EngineMaterial(TexturedShader) { Color = new EngineColor(0.9f, 0.8f, 0.7f) };
            textured.SetTexture("_Tint", tint);
            var plain = new EngineMaterial { Color = new EngineColor(0.2f, 0.6f, 0.9f) };
            // Shaders alternate, two sub-meshes share a transform, and one transform scales unevenly (its normals need the inverse).
            (EngineMesh Mesh, EngineMaterial Material, Matrix4x4 World)[] draws =
            [
                (EngineMesh.CreateBox(facesAsSubMeshes: true), textured, Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(-1.2f, 0.6f, 0f)),
                (EngineMesh.Sphere, plain, Matrix4x4.CreateScale(1.4f, 0.5f, 0.8f) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(1.1f, -0.5f, 0f)),
                (EngineMesh.Sphere, textured, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(0.2f, 1.2f, -0.5f)),
                (EngineMesh.Cylinder, plain, Matrix4x4.CreateRotationX(1.1f) * Matrix4x4.CreateTranslation(-0.4f, -1.1f, 0.4f)),
            ];
            var lighting = new SceneLighting(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), Vector3.One, new Vector3(0.3f), new Vector3(0.2f),
                new Vector3(0f, 0f, -6f), Vector3.One, 500f, 600f);
            var drawer = new MeshDrawer();

            // DrawMesh binds and unbinds what it needs on each call, so this pass has nothing to
            // do before or after.
            var byRaylib = Render(shaders, meshes, textures, draws, lighting, -1, () => { }, (mesh, material, model) => DrawMesh(mesh, material, model), () => { });
            var kept = Render(shaders, meshes, textures, draws, lighting, -2, drawer.BeginView, (mesh, material, model) => drawer.Draw(mesh, material, model), drawer.End);

            var background = byRaylib[0];
            Assert.True(byRaylib.Count(p => !p.Equals(background)) > Side * Side / 8, "the meshes did not draw");
            // This is the colour of the rectangle drawn after the meshes, so batched drawing still
            // reached the target; the full comparison below holds the second pass to it as well.
            Assert.Contains(byRaylib, p => p is { R: 255, G: 0, B: 255 });
            Assert.Equal(byRaylib, kept);
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>
    /// The meshes through <paramref name="draw"/> (after <paramref name="begin"/>), then <paramref name="end"/> and a batched 2D rectangle over a corner, read
    /// back as y-down pixels.
    /// </summary>
    private static Raylib_cs.Color[] Render(GpuShaderLibrary shaders, GpuMeshCache meshes, GpuTextureCache textures,
        (EngineMesh Mesh, EngineMaterial Material, Matrix4x4 World)[] draws, SceneLighting lighting, long view,
        Action begin, Action<Raylib_cs.Mesh, Raylib_cs.Material, Matrix4x4> draw, Action end)
    {
        var target = LoadRenderTexture(Side, Side);
        BeginTextureMode(target);
        ClearBackground(new Raylib_cs.Color(30, 30, 40, 255));
        BeginMode3D(new Camera3D(new Vector3(0f, 0f, -6f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        begin();
        foreach (var (mesh, material, world) in draws)
        {
            var shader = shaders.Get(material.ShaderName, null, null);
            shader.PrepareFrame(view, lighting);
            shader.Bind(material, 0.2f, textures, -view);
            var parts = meshes.Get(mesh, 1);
            // Parts of a mesh share its binding and transform, and those without vertices are
            // skipped. System.Numerics keeps the translation in the last row and raylib expects it
            // in the last column, hence the transpose.
            for (var s = 0; s < parts.Length; s++)
                if (parts[s].VertexCount > 0) draw(parts[s], shader.Material, Matrix4x4.Transpose(world));
        }
        // The drawer has to finish before EndMode3D and the rectangle go back to raylib's batch,
        // which does its own binding.
        end();
        EndMode3D();
        DrawRectangle(0, 0, Side / 4, Side / 4, new Raylib_cs.Color(255, 0, 255, 255));
        var pixels = TargetPixels.Read(Side, Side);
        EndTextureMode();
        UnloadRenderTexture(target);
        return pixels;
    }
}
