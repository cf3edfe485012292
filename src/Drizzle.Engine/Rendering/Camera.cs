using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>
    /// The camera that draws the frame: enabled, on screen (no target texture), highest depth; null when
    /// there is none. <paramref name="scratch"/> is the caller's list to search with, left empty.
    /// </summary>
    public static Camera? FindDrawing(SceneGraph scene, List<Camera> scratch)
    {
        scratch.Clear();
        scene.FindAll(scratch);
        Camera? best = null;
        for (var i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.IsActiveAndEnabled && c.TargetTexture is null && (best is null || c.Depth > best.Depth)) best = c;
        }
        scratch.Clear();
        return best;
    }

    /// <summary>Width over height for a view of this size: <see cref="Aspect"/> when set.</summary>
    public float AspectFor(float width, float height) => Aspect > 0f ? Aspect : height > 0f ? width / height : 1f;

    /// <summary>
    /// Where a world point shows on a screen of this size: x and y in pixels from the bottom-left corner
    /// (y up, as the interface measures), z the distance in front of the camera along its view
    /// direction, negative when the point is behind (x and y are then mirrored, as a projection does).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var t = Transform;
        var d = world - t.Position;
        var rotation = t.Rotation;
        var x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation));
        var y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation));
        var z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        var aspect = AspectFor(screenWidth, screenHeight);
        float nx, ny;
        if (Orthographic)
        {
            nx = x / (OrthographicSize * aspect);
            ny = y / OrthographicSize;
        }
        else
        {
            var halfHeight = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            // On the camera's own plane nothing projects; a hair in front keeps the numbers finite.
            var depth = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
            nx = x / (depth * halfHeight * aspect);
            ny = y / (depth * halfHeight);
        }
        return new Vector3((nx + 1f) * 0.5f * screenWidth, (ny + 1f) * 0.5f * screenHeight, z);
    }

    /// <summary>The screen point of <paramref name="world"/>; false when it lies behind the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight, out Vector2 screen)
    {
        var p = WorldToScreenPoint(world, screenWidth, screenHeight);
        screen = new Vector2(p.X, p.Y);
        return p.Z > 0f;
    }

    /// <summary>
    /// The ray from the near plane through a screen point (pixels from the bottom-left, y up; a pointer
    /// position, y down, is flipped first: y = height - y).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen, float screenWidth, float screenHeight)
    {
        var origin = ScreenToWorldPoint(screen, NearClip, screenWidth, screenHeight);
        if (Orthographic) return new Ray(origin, Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
        return new Ray(origin, Vector3.Normalize(ScreenToWorldPoint(screen, 1f, screenWidth, screenHeight) - Transform.Position));
    }

    /// <summary>
    /// The world point that shows at a screen point (pixels from the bottom-left, y up) at
    /// <paramref name="depth"/> in front of the camera along its view direction: the inverse of
    /// <see cref="WorldToScreenPoint(Vector3, float, float)"/>, which gives that depth as z.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth, float screenWidth, float screenHeight)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var aspect = AspectFor(screenWidth, screenHeight);
        var nx = screenWidth > 0f ? (screen.X / screenWidth * 2f) - 1f : 0f;
        var ny = screenHeight > 0f ? (screen.Y / screenHeight * 2f) - 1f : 0f;
        var halfHeight = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return t.Position + (forward * depth) + (right * (nx * halfHeight * aspect)) + (up * (ny * halfHeight));
    }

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

/// <summary>A half-line: where it starts and its unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>The sun: a directional light along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
