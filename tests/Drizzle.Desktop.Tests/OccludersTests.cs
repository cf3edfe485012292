using System.Numerics;
using Drizzle.Engine.Raylib;
using Drizzle.Engine.Rendering;

namespace Drizzle.Desktop.Tests;

/// <summary>Which renderers the see-through pass keeps: those that something already drawn could stand in front of.</summary>
public class OccludersTests
{
    // A unit-tall character standing on y = 0 at the origin, seen from behind and above at 45 degrees.
    private static readonly MeshBounds Character = MeshBounds.FromMinMax(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 1f, 0.5f));

    private static Occluders View(bool perspective = true)
    {
        var forward = Vector3.Normalize(new Vector3(0f, -1f, 1f));
        var up = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        var occluders = new Occluders();
        occluders.Begin(perspective, new Vector3(0f, 10f, -10f), forward, up, Vector3.UnitX, 50f, 720);
        return occluders;
    }

    /// <summary>One mesh of axis boxes, each with its 12 triangles, as merged scenery has them.</summary>
    private static Mesh Boxes(params (Vector3 Min, Vector3 Max)[] boxes)
    {
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        int[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        foreach (var (min, max) in boxes)
        {
            var first = positions.Count;
            for (var k = 0; k < 8; k++)
                positions.Add(new Vector3((k & 4) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 1) == 0 ? min.Z : max.Z));
            foreach (var f in faces) triangles.Add(first + f);
        }
        var mesh = new Mesh("Scenery");
        mesh.SetVertices(positions.ToArray(), [], []);
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    public static TheoryData<string, float, float, float, float, float, float, bool> Scenery => new()
    {
        // name, min x y z, max x y z, whether the character may be hidden
        { "ground under the feet", -20f, -0.1f, -20f, 20f, 0f, 20f, false },
        { "ground over a sunk foot", -20f, -0.1f, -20f, 20f, 0.05f, 20f, true },
        { "wall between the eye and the character", -2f, 0f, -3.5f, 2f, 4f, -3f, true },
        { "low wall in front, under the sight lines", -2f, 0f, -3.5f, 2f, 2f, -3f, false },
        { "wall behind the character", -2f, 0f, 3f, 2f, 2f, 3.5f, false },
        { "block beside it on the screen", 6f, 0f, -1f, 8f, 2f, 1f, false },
        { "roof above it, under the eye", -3f, 3f, -3f, 3f, 3.5f, 3f, true },
    };

    [Theory]
    [MemberData(nameof(Scenery))]
    public void A_character_keeps_its_see_through_shape_only_where_scenery_drawn_could_hide_it(
        string name, float x0, float y0, float z0, float x1, float y1, float z1, bool hidden)
    {
        var view = View();
        Assert.False(view.MayHide(Character, Matrix4x4.Identity));
        view.Add(Boxes((new Vector3(x0, y0, z0), new Vector3(x1, y1, z1))), Matrix4x4.Identity);
        Assert.True(hidden == view.MayHide(Character, Matrix4x4.Identity), name);
        // The same scenery placed by its object's transform.
        var moved = View();
        moved.Add(Boxes((new Vector3(x0, y0, z0) - Vector3.UnitX, new Vector3(x1, y1, z1) - Vector3.UnitX)), Matrix4x4.CreateTranslation(1f, 0f, 0f));
        Assert.True(hidden == moved.MayHide(Character, Matrix4x4.Identity), name);
    }

    [Fact]
    public void Merged_scenery_is_judged_by_its_pieces_not_its_whole_box()
    {
        // A flat meadow and two far blocks in one mesh: its box spans the character, no piece can hide it.
        var spread = Boxes(
            (new Vector3(-40f, -0.1f, -40f), new Vector3(40f, 0f, 40f)),
            (new Vector3(-30f, 0f, 20f), new Vector3(-28f, 6f, 22f)),
            (new Vector3(28f, 0f, -30f), new Vector3(30f, 6f, -28f)));
        var view = View();
        view.Add(spread, Matrix4x4.Identity);
        Assert.False(view.MayHide(Character, Matrix4x4.Identity));
        // One more piece in front of it does.
        var withWall = Boxes(
            (new Vector3(-40f, -0.1f, -40f), new Vector3(40f, 0f, 40f)),
            (new Vector3(-1f, 0f, -2.5f), new Vector3(1f, 3f, -2f)));
        view.Add(withWall, Matrix4x4.Identity);
        Assert.True(view.MayHide(Character, Matrix4x4.Identity));
        // A new view starts with nothing drawn.
        view.Begin(true, new Vector3(0f, 10f, -10f), Vector3.Normalize(new Vector3(0f, -1f, 1f)), Vector3.Normalize(new Vector3(0f, 1f, 1f)), Vector3.UnitX, 50f, 720);
        Assert.False(view.MayHide(Character, Matrix4x4.Identity));
    }

    [Fact]
    public void An_orthographic_view_keeps_every_shape()
    {
        var view = View(perspective: false);
        Assert.True(view.MayHide(Character, Matrix4x4.Identity));
    }
}
