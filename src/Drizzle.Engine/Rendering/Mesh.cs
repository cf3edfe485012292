namespace Drizzle.Engine.Rendering;

public enum PrimitiveShape { Plane, Box, Sphere, Cylinder, Capsule }

/// <summary>
/// A mesh. The built-in primitives have unit sizes: box 1 x 1 x 1, sphere and cylinder 1 across
/// (cylinder 1 high), capsule 1 across and 2 high, plane 1 x 1 facing up; all centred on the origin.
/// </summary>
public sealed class Mesh
{
    private Mesh(string name, PrimitiveShape shape)
    {
        Name = name;
        Shape = shape;
    }

    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane);
    public static readonly Mesh Box = new("Box", PrimitiveShape.Box);
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere);
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder);
    public static readonly Mesh Capsule = new("Capsule", PrimitiveShape.Capsule);

    public string Name { get; }
    public PrimitiveShape Shape { get; }
}
