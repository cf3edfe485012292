namespace Drizzle.Engine.Rendering;

/// <summary>
/// A recorded list of off-screen work, run by a camera (<see cref="Camera.AddCommandBuffer"/> and
/// <see cref="Camera.Render"/>) or by <see cref="Graphics.ExecuteCommandBuffer"/>. <see cref="Clear"/> keeps
/// the storage, so a buffer rebuilt every use does not allocate.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Kind { SetTarget, ClearTarget, DrawRenderer, Blit, Invoke }

    internal struct Command
    {
        public Kind Kind;
        public RenderTexture? Target;
        public Texture? Source;
        public Material? Material;
        public MeshRenderer? Renderer;
        public int SubMeshIndex;
        public int Pass;
        public bool ClearDepth;
        public bool ClearColor;
        public Color Color;
        public Action? Action;
        // Filled in when the buffer is started on a helper thread.
        public ShaderProgram? Program;
        public bool Resolved;
    }

    internal readonly List<Command> commands = [];

    public string Name { get; set; } = "CommandBuffer";

    public int Count => commands.Count;

    /// <summary>Later draws and clears go into <paramref name="target"/>.</summary>
    public void SetRenderTarget(RenderTexture target) =>
        commands.Add(new Command { Kind = Kind.SetTarget, Target = target });

    /// <summary>Clears the current target's colour to <paramref name="backgroundColor"/> (targets have no depth to clear).</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        commands.Add(new Command { Kind = Kind.ClearTarget, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor });

    /// <summary>Draws one sub-mesh of a renderer's mesh with a material into the current target (every pass when -1).</summary>
    public void DrawRenderer(MeshRenderer renderer, Material material, int subMeshIndex = 0, int shaderPass = -1) =>
        commands.Add(new Command { Kind = Kind.DrawRenderer, Renderer = renderer, Material = material, SubMeshIndex = subMeshIndex, Pass = shaderPass });

    public void Blit(Texture? source, RenderTexture target, Material? material = null, int pass = -1) =>
        commands.Add(new Command { Kind = Kind.Blit, Source = source, Target = target, Material = material, Pass = pass });

    /// <summary>
    /// Calls <paramref name="action"/> at this point of the run, on the thread that runs the buffer: for setting up
    /// materials the later commands read, where the buffer runs on a helper and the caller has moved on.
    /// </summary>
    public void Invoke(Action action) =>
        commands.Add(new Command { Kind = Kind.Invoke, Action = action });

    public void Clear() => commands.Clear();
}
