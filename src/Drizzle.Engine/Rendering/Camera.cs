using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Rendering;

/// <summary>Points in a camera's frame where attached command buffers run, in this order.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque,
    AfterForwardOpaque,
    BeforeSkybox,
    AfterSkybox,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    BeforeImageEffects,
    AfterImageEffects,
    AfterEverything,
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene. The enabled camera with the highest depth and no target texture draws the
/// frame. Scene geometry is drawn only by the back-end for that camera; <see cref="Render"/> on any camera
/// (typically a disabled off-screen one) clears its target texture if it has one and runs its command
/// buffers in event order.
/// </summary>
public sealed class Camera : Component
{
    private readonly List<(CameraEvent Event, CommandBuffer Buffer)> _buffers = [];

    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 800f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>Width over height; 0 takes the screen's (or the target's).</summary>
    public float Aspect { get; set; }
    public int Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = Color.Clear;
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Where this camera renders instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int CommandBufferCount => _buffers.Count;

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers.Add((evt, buffer));

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers.Remove((evt, buffer));

    public void RemoveCommandBuffers(CameraEvent evt)
    {
        for (var i = _buffers.Count - 1; i >= 0; i--)
            if (_buffers[i].Event == evt) _buffers.RemoveAt(i);
    }

    public void RemoveAllCommandBuffers() => _buffers.Clear();

    /// <summary>Renders once now, off-screen: see the class summary.</summary>
    public void Render()
    {
        var graphics = World.Graphics;
        var target = TargetTexture;
        if (target is not null && ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) target.Fill(BackgroundColor);
        for (var e = CameraEvent.BeforeForwardOpaque; e <= CameraEvent.AfterEverything; e++)
            for (var i = 0; i < _buffers.Count; i++)
                if (_buffers[i].Event == e) graphics.Execute(_buffers[i].Buffer, target);
    }
}

/// <summary>The sun: a directional light along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
