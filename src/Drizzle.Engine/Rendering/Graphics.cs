using System.Runtime.InteropServices;
using Drizzle.Engine.Jobs;
using Drizzle.Engine.Resources;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// The world's off-screen graphics: its shader library, the active render target, blits and command
/// buffers. All of it runs on the CPU, so results are exact and the same with or without a window.
/// </summary>
public sealed class Graphics(ResourceStore resources)
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly JobGroup _async = new();
    private Action<object?>? _runAsync;

    public ShaderLibrary Shaders { get; } = new();

    /// <summary>Same as <see cref="RenderTexture.Active"/>.</summary>
    public RenderTexture? ActiveRenderTarget { get; set; }

    /// <summary>
    /// Runs <paramref name="material"/>'s shader from <paramref name="source"/> into <paramref name="target"/>,
    /// one pass or every pass (-1). Without a material it copies, resampling when the sizes differ and
    /// reading the source's mip level nearest the target's size. A shader without a program draws nothing.
    /// </summary>
    public void Blit(Texture? source, RenderTexture target, Material? material = null, int pass = -1) =>
        Blit(source, target, material, pass, trackActive: true);

    /// <summary>Runs a command buffer now, starting with the active render target as its target.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer) => Execute(buffer, ActiveRenderTarget);

    /// <summary>
    /// Starts a buffer of blits and clears on a helper thread and returns; <see cref="WaitForAsync"/> waits for
    /// it. Until then nothing else may read or write the textures it writes, write what it reads, or change
    /// its materials; programs must take concurrent calls for different targets. It starts without a target
    /// and leaves the active render target alone. A buffer that draws renderers runs now instead.
    /// </summary>
    public void ExecuteAsync(CommandBuffer buffer) => ExecuteAsync(buffer, _async);

    /// <summary>
    /// As <see cref="ExecuteAsync(CommandBuffer)"/>, as part of <paramref name="group"/>: <see cref="WaitForAsync(JobGroup, int)"/>
    /// waits for that group's buffers alone.
    /// </summary>
    public void ExecuteAsync(CommandBuffer buffer, JobGroup group)
    {
        var list = buffer.commands;
        for (var c = 0; c < list.Count; c++)
        {
            var command = list[c];
            if (command.Kind == CommandBuffer.Kind.DrawRenderer)
            {
                Execute(buffer, null);
                return;
            }
            // A source may be shared with other buffers: its storage is made here, not by racing helpers.
            if (command.Kind == CommandBuffer.Kind.Blit) command.Source?.EnsureStorage();
            // Looked up here, so the helper never touches the library.
            if (command.Kind == CommandBuffer.Kind.Blit && command.Material is not null)
            {
                command.Program = Shaders.Find(command.Material.ShaderName).Program;
                command.Resolved = true;
                list[c] = command;
            }
        }
        WorkerPool.Shared.Enqueue(group, _runAsync ??= RunAsync, buffer);
    }

    /// <summary>Returns once every buffer started by <see cref="ExecuteAsync(CommandBuffer)"/> has run.</summary>
    public void WaitForAsync() => WorkerPool.Shared.Wait(_async);

    /// <summary>Returns once no more than <paramref name="left"/> buffers started as part of <paramref name="group"/> are still to run (by default none).</summary>
    public static void WaitForAsync(JobGroup group, int left = 0) => WorkerPool.Shared.Wait(group, left);

    /// <summary>Runs independent buffers (as <see cref="ExecuteAsync"/> describes them) at once and waits for them.</summary>
    public void ExecuteConcurrently(IReadOnlyList<CommandBuffer> buffers)
    {
        for (var i = 0; i < buffers.Count; i++) ExecuteAsync(buffers[i]);
        WaitForAsync();
    }

    private void RunAsync(object? buffer) => Run((CommandBuffer)buffer!, null, trackActive: false);

    private void Blit(Texture? source, RenderTexture target, Material? material, int pass, bool trackActive, ShaderProgram? resolved = null, bool isResolved = false)
    {
        if (material is null)
        {
            if (source is not null && source != target) Copy(source, target);
            return;
        }
        var program = isResolved ? resolved : Shaders.Find(material.ShaderName).Program;
        if (program is null) return;
        material.SetTexture(Material.MainTextureProperty, source);
        target.EnsureStorage();
        var previous = ActiveRenderTarget;
        if (trackActive) ActiveRenderTarget = target;
        try
        {
            if (pass >= 0)
            {
                if (pass < program.PassCount) program.RenderBlit(source, target, material, pass);
            }
            else
            {
                for (var p = 0; p < program.PassCount; p++) program.RenderBlit(source, target, material, p);
            }
        }
        finally
        {
            if (trackActive) ActiveRenderTarget = previous;
        }
    }

    /// <summary>
    /// A texture from a PNG under the content folder, by path without extension ("Textures/Splat"); loaded
    /// once per path.
    /// </summary>
    public Texture2D LoadTexture(string path)
    {
        if (_loaded.TryGetValue(path, out var tex)) return tex;
        var file = Path.HasExtension(path) ? path : path + ".png";
        var bytes = resources.ReadBytes(file);
        try
        {
            tex = Texture2D.FromPng(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"Texture {Path.Combine(resources.ContentRoot, file)} cannot be read: {e.Message}", file, null, e);
        }
        _loaded[path] = tex;
        return tex;
    }

    internal void Execute(CommandBuffer buffer, RenderTexture? target) => Run(buffer, target, trackActive: true);

    private void Run(CommandBuffer buffer, RenderTexture? target, bool trackActive)
    {
        var previous = ActiveRenderTarget;
        try
        {
            var list = buffer.commands;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                switch (c.Kind)
                {
                    case CommandBuffer.Kind.SetTarget:
                        target = c.Target;
                        break;
                    case CommandBuffer.Kind.ClearTarget:
                        if (target is not null && c.ClearColor) target.Fill(c.Color);
                        break;
                    case CommandBuffer.Kind.DrawRenderer:
                        if (target is not null) DrawRenderer(c.Renderer!, c.Material!, c.SubMeshIndex, c.Pass, target);
                        break;
                    case CommandBuffer.Kind.Blit:
                        Blit(c.Source, c.Target!, c.Material, c.Pass, trackActive, c.Program, c.Resolved && !trackActive);
                        break;
                    case CommandBuffer.Kind.Invoke:
                        c.Action!();
                        break;
                }
            }
        }
        finally
        {
            if (trackActive) ActiveRenderTarget = previous;
        }
    }

    private void DrawRenderer(MeshRenderer renderer, Material material, int subMeshIndex, int pass, RenderTexture target)
    {
        var program = Shaders.Find(material.ShaderName).Program;
        var mesh = renderer.Mesh;
        if (program is null || (uint)subMeshIndex >= (uint)mesh.SubMeshCount) return;
        target.EnsureStorage();
        ActiveRenderTarget = target;
        var world = renderer.Transform.WorldMatrix;
        if (pass >= 0)
        {
            if (pass < program.PassCount) program.RenderMesh(target, mesh, subMeshIndex, world, material, pass);
            return;
        }
        for (var p = 0; p < program.PassCount; p++) program.RenderMesh(target, mesh, subMeshIndex, world, material, p);
    }

    private static void Copy(Texture source, RenderTexture target)
    {
        source.EnsureStorage();
        target.EnsureStorage();
        var tw = target.Width;
        var th = target.Height;
        var level = 0;
        if (source.MipCount > 1)
        {
            var ratio = MathF.Max((float)source.Width / tw, (float)source.Height / th);
            if (ratio > 1f) level = Math.Clamp((int)MathF.Round(MathF.Log2(ratio)), 0, source.MipCount - 1);
            if (level > 0) source.EnsureMips(level);
        }
        var lw = source.MipWidth(level);
        var lh = source.MipHeight(level);
        if (lw == tw && lh == th)
        {
            if (level == 0 && source.Format == target.Format)
            {
                source.GetRawData().CopyTo(target.Format == TextureFormat.RGBA32 ? target.GetWritableBytes() : MemoryMarshal.AsBytes(target.GetWritableFloats()));
                return;
            }
            for (var y = 0; y < th; y++)
                for (var x = 0; x < tw; x++)
                    target.StoreTexel(((y * tw) + x) * 4, source.Texel(level, x, y, lw));
        }
        else
        {
            var bilinear = source.FilterMode == FilterMode.Bilinear;
            for (var y = 0; y < th; y++)
            {
                var v = (y + 0.5f) / th;
                for (var x = 0; x < tw; x++)
                {
                    var u = (x + 0.5f) / tw;
                    var s = bilinear
                        ? source.Bilinear(level, u, v)
                        : source.Texel(level, source.Address((int)MathF.Floor(u * lw), lw), source.Address((int)MathF.Floor(v * lh), lh), lw);
                    target.StoreTexel(((y * tw) + x) * 4, s);
                }
            }
        }
        target.MarkRows(0, th - 1);
    }
}
