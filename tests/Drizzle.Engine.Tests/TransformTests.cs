using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void A_parented_transform_agrees_with_its_world_matrix_for_rotation_axes_and_placement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(3f, 1f, -2f);
        parent.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0f, 90f, 0f));
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        child.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(30f, 0f, 0f));

        var m = child.Transform.WorldMatrix;
        var forwardFromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        AssertNear(forwardFromMatrix, child.Transform.Forward);
        AssertNear(Vector3.Transform(Vector3.Zero, m), child.Transform.Position);
        // Turned a quarter to the right, the parent carries the child's forward towards +x.
        Assert.True(child.Transform.Forward.X > 0.8f);

        // Setting the world rotation back gives the same local rotation.
        var world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        AssertNear(Vector3.Transform(Vector3.UnitZ, child.Transform.LocalRotation), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(new Vector3(30f, 0f, 0f))));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
