/*
 * Checks that a transform's world values agree with its chain of parents and that their caching is
 * neither stale nor needlessly dropped. The tests build small hierarchies of scene objects without
 * a world, change one link, and compare the result with matrices and quaternions composed by hand.
 * WorldVersion serves as the sign that cached values were dropped, so tests read it before and
 * after a change.
 */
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
        // This quarter turn carries +z to +x, so the child's local offset (0, 0, 2) becomes (2, 0,
        // 0) and its world position (5, 1, -2).
        parent.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0f, 90f, 0f));
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        child.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(30f, 0f, 0f));

        var m = child.Transform.WorldMatrix;
        // TransformNormal leaves out the translation, so only the direction is carried over.
        var forwardFromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        AssertNear(forwardFromMatrix, child.Transform.Forward);
        AssertNear(Vector3.Transform(Vector3.Zero, m), child.Transform.Position);
        // Turned a quarter to the right, the parent carries the child's forward towards +x.
        Assert.True(child.Transform.Forward.X > 0.8f);

        // Setting the world rotation back gives the same local rotation.
        var world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        // The rotations are compared by where they take +z, because a quaternion and its negative
        // are the same rotation and comparing components could fail for no reason.
        AssertNear(Vector3.Transform(Vector3.UnitZ, child.Transform.LocalRotation), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(new Vector3(30f, 0f, 0f))));
    }

    /// <summary>
    /// Setting the value a transform already has (an animation holding its last pose) keeps the cached world
    /// values below it; a zero of the other sign is a change, since it can turn a later angle round.
    /// </summary>
    [Theory]
    [InlineData("position", false)]
    [InlineData("rotation", false)]
    [InlineData("scale", false)]
    [InlineData("position", true)]
    [InlineData("rotation", true)]
    [InlineData("scale", true)]
    public void Setting_the_same_value_keeps_the_world_values_and_the_other_zero_does_not(string what, bool otherZero)
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        root.Transform.LocalRotation = new Quaternion(0f, 0f, 0f, 1f);
        root.Transform.LocalScale = new Vector3(2f, 0f, 1f);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(root.Transform);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var version = leaf.Transform.WorldVersion;

        // -0f == 0f is true, so an ordinary comparison would take the other zero for the same
        // value and skip the change.
        var zero = otherZero ? -0f : 0f;
        switch (what)
        {
            // Only the zero component can differ from what was set above; the others are repeated
            // exactly.
            case "position": root.Transform.LocalPosition = new Vector3(1f, zero, 2f); break;
            case "rotation": root.Transform.LocalRotation = new Quaternion(zero, 0f, 0f, 1f); break;
            case "scale": root.Transform.LocalScale = new Vector3(2f, zero, 1f); break;
        }

        // The version is read on the child although the root was changed, so this also shows that
        // a change passes down.
        Assert.Equal(otherZero, version != leaf.Transform.WorldVersion);
        var stored = what switch
        {
            "position" => root.Transform.LocalPosition.Y,
            "rotation" => root.Transform.LocalRotation.X,
            _ => root.Transform.LocalScale.Y,
        };
        // The sign has to be stored too; IsNegative tells -0 from 0 where == cannot.
        Assert.Equal(otherZero, float.IsNegative(stored));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("reparent")]
    public void Cached_world_values_follow_a_change_two_levels_up(string change)
    {
        var root = new SceneObject("Root");
        var other = new SceneObject("Other");
        other.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform);
        mid.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        leaf.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0f, 30f, 0f));
        // Read first so everything is cached before the change.
        var before = leaf.Transform.WorldMatrix;
        var version = leaf.Transform.WorldVersion;
        _ = leaf.Transform.Rotation;
        _ = leaf.Transform.LossyScale;

        switch (change)
        {
            case "position": root.Transform.LocalPosition = new Vector3(1f, 2f, 3f); break;
            case "rotation": root.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0f, 90f, 0f)); break;
            case "scale": root.Transform.LocalScale = new Vector3(2f, 3f, 4f); break;
            case "reparent": mid.Transform.SetParent(other.Transform); break;
        }

        // The reference: the chain composed afresh.
        var parentOfMid = change == "reparent" ? other.Transform : root.Transform;
        // System.Numerics multiplies row vectors from the left, so scale comes first, then
        // rotation, then translation, and below the leaf's matrix stands before its parents'.
        var top = Matrix4x4.CreateScale(parentOfMid.LocalScale) * Matrix4x4.CreateFromQuaternion(parentOfMid.LocalRotation) * Matrix4x4.CreateTranslation(parentOfMid.LocalPosition);
        var expected = leaf.Transform.LocalMatrix * mid.Transform.LocalMatrix * top;
        Assert.NotEqual(before, leaf.Transform.WorldMatrix);
        // The match is exact, with no tolerance, so the engine must multiply in the same order as
        // the reference or rounding may differ. In the "position" case the leaf ends at (1, 2, 3)
        // + (0, 1, 0) + (0, 0, 2) = (1, 3, 5).
        Assert.Equal(expected, leaf.Transform.WorldMatrix);
        Assert.NotEqual(version, leaf.Transform.WorldVersion);
        // Normalized at each level, as the expected value has to go through the same rounding to
        // be equal.
        Assert.Equal(Quaternion.Normalize(Quaternion.Concatenate(leaf.Transform.LocalRotation, Quaternion.Normalize(Quaternion.Concatenate(mid.Transform.LocalRotation, parentOfMid.LocalRotation)))), leaf.Transform.Rotation);
        Assert.Equal(leaf.Transform.LocalScale * mid.Transform.LocalScale * parentOfMid.LocalScale, leaf.Transform.LossyScale);
        Assert.Equal(Vector3.Transform(leaf.Transform.LocalPosition, mid.Transform.LocalMatrix * top), leaf.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
