namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>Unit-sized shapes the arena is built from; see <see cref="PrimitiveMeshes"/> for their sizes.</summary>
public enum PrimitiveKind
{
    Plane,
    Box,
    Sphere,
    Cylinder,
    Capsule,
}
