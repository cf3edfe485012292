using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Rendering;

/// <summary>A view into the scene. The enabled camera with the highest depth draws the frame.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 800f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 10f;
    public int Depth { get; set; }
}

/// <summary>The sun: a directional light along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
