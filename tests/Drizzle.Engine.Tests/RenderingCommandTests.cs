/*
 * Tests that blits, command buffers and camera renders reach the right shader program and render
 * target in the right order. ProbeProgram stands in for a real shader: it logs each call as text
 * and leaves a colour that can be worked out beforehand, so a test can check both the sequence of
 * calls and the pixels. It has to be registered with world.Graphics.Shaders before anything is
 * drawn with a material of its name.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Tests;

public class RenderingCommandTests
{
    /// <summary>Writes its pass number plus "_Add" into red; a mesh pass paints the texels its sub-mesh covers, in green.</summary>
    private sealed class ProbeProgram() : ShaderProgram("Test/Probe")
    {
        /// <summary>
        /// Grows by one entry per pass in the order the passes run; tests join it with '|' to
        /// compare the whole sequence at once.
        /// </summary>
        public List<string> Calls { get; } = [];

        public override int PassCount => 2;

        public override void RenderBlit(Texture? source, RenderTexture target, Material material, int pass)
        {
            Calls.Add($"blit {pass} from {source?.Name} main {material.MainTexture?.Name}");
            // Pass 1 with _Add at 2 gives (1 + 2) / 10 = 0.3 in red. Each pass fills the whole
            // target, so the last one decides the colour.
            target.Fill(new Color((pass + material.GetFloat("_Add")) / 10f, 0f, 0f, 1f));
        }

        public override void RenderMesh(RenderTexture target, Mesh mesh, int subMeshIndex, Matrix4x4 localToWorld, Material material, int pass)
        {
            Calls.Add($"mesh {pass} sub {subMeshIndex} at {localToWorld.Translation.X}");
            var painter = new Painter(target);
            // The rasteriser calls Visit for the texels the sub-mesh covers in texture space, so
            // the object's position shows up in the log but does not move the painted area.
            TextureSpaceRasterizer.Rasterize(mesh, subMeshIndex, target.Width, target.Height, ref painter);
        }

        private readonly struct Painter(RenderTexture target) : ITexelVisitor
        {
            public void Visit(int x, int y, int a, int b, int c, Vector3 weights) => target.SetPixel(x, y, new Color(0f, 1f, 0f, 1f));
        }
    }

    /// <summary>
    /// Pass -1 runs both passes in turn, 1 runs that pass alone, and 5 is beyond PassCount and runs
    /// nothing, leaving red at 0. The log also shows that the source has become the material's main
    /// texture by the time a pass runs.
    /// </summary>
    [Theory]
    [InlineData(-1, "blit 0 from src main src|blit 1 from src main src", 0.3f)]
    [InlineData(1, "blit 1 from src main src", 0.3f)]
    [InlineData(5, "", 0f)]
    public void A_blit_with_a_material_runs_the_named_program_pass_by_pass(int pass, string calls, float red)
    {
        using var world = new World();
        var program = new ProbeProgram();
        var material = new Material("Test/Probe"); // made before its program is known
        material.SetFloat("_Add", 2f);
        world.Graphics.Shaders.Register(program);
        var target = new RenderTexture(2, 2);

        world.Graphics.Blit(new Texture2D(2, 2) { Name = "src" }, target, material, pass);

        Assert.Equal(calls, string.Join('|', program.Calls));
        // The tolerance is one step of an 8-bit colour channel.
        Assert.Equal(red, target.GetPixel(1, 1).r, 1f / 255f);
    }

    /// <summary>
    /// Find returns a shader even for a name nobody registered. It reports itself as unsupported,
    /// and a blit with it must leave the white target as it was.
    /// </summary>
    [Fact]
    public void An_unknown_shader_draws_nothing()
    {
        using var world = new World();
        var target = new RenderTexture(2, 2);
        target.Fill(Color.White);
        var shader = world.Graphics.Shaders.Find("Hidden/Nothing");

        world.Graphics.Blit(new Texture2D(2, 2), target, new Material(shader));

        Assert.False(shader.IsSupported);
        Assert.Equal(Color.White, target.GetPixel(0, 0));
    }

    [Fact]
    public void An_off_screen_camera_runs_its_buffers_in_event_order_once_per_render()
    {
        using var world = new World();
        var program = new ProbeProgram();
        world.Graphics.Shaders.Register(program);
        var cameraObject = world.Scene.Create("PaintCamera");
        var camera = cameraObject.AddComponent<Camera>();
        // The camera is off, so its buffers run only through the explicit Render calls below.
        camera.Enabled = false;
        var surface = world.Scene.Create("Ground");
        surface.Transform.LocalPosition = new Vector3(7f, 0f, 0f);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreatePlane(2, 1, cellsAsSubMeshes: true);
        var a = new RenderTexture(4, 4);
        var b = new RenderTexture(4, 4);
        var outer = new RenderTexture(1, 1);
        RenderTexture.Active = outer;

        // This buffer is added first although its event comes last. If buffers ran in the order
        // they were added, the black clear in the other one would wipe out the green drawn here.
        var late = new CommandBuffer();
        late.SetRenderTarget(b);
        late.DrawRenderer(renderer, new Material("Test/Probe"), 1, 0);
        var early = new CommandBuffer();
        // The target changes halfway through the buffer, and each clear must go to the one set
        // just before it.
        early.SetRenderTarget(a);
        early.ClearRenderTarget(true, true, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        early.SetRenderTarget(b);
        early.ClearRenderTarget(true, true, Color.Black);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, late);
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, early);
        camera.Render();
        Assert.Equal(0.6f, a.GetPixel(0, 0).b, 1f / 255f);
        // With the buffers gone the second Render must neither clear the white target again nor
        // add a call to the log.
        camera.RemoveAllCommandBuffers();
        a.Fill(Color.White);
        camera.Render();

        Assert.Equal(Color.White, a.GetPixel(3, 3));
        Assert.Equal("mesh 0 sub 1 at 7", string.Join('|', program.Calls));
        // Sub-mesh 1 is the plane's +x half: the right half of texture space.
        Assert.Equal(Color.Black, b.GetPixel(1, 2));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), b.GetPixel(2, 2));
        // The buffers set targets of their own, but the target that was active before the renders
        // must be active after them.
        Assert.Same(outer, RenderTexture.Active);
    }

    /// <summary>
    /// The clear colour is fully transparent, so it has to replace the white, alpha included;
    /// blending it over would leave the target white.
    /// </summary>
    [Fact]
    public void A_clear_command_colours_the_current_target()
    {
        using var world = new World();
        var target = new RenderTexture(3, 3, 0, TextureFormat.RGBAFloat);
        target.Fill(Color.White);
        var buffer = new CommandBuffer();
        buffer.SetRenderTarget(target);
        buffer.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 0f));

        world.Graphics.ExecuteCommandBuffer(buffer);

        Assert.Equal(Color.Clear, target.GetPixel(2, 1));
    }
}
