/*
 * Checks how a Material stores its properties and how a MeshRenderer hands materials out. Array
 * properties keep the length of their first set, and later sets write into that same storage,
 * cutting off what is too long and zeroing what a short set leaves. Copying a material separates
 * its values but keeps references to the same textures. A renderer replaces its shared materials
 * with its own copies on the first read of Materials, and returns those copies from then on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Tests;

public class RenderingMaterialTests
{
    [Fact]
    public void Arrays_are_copied_into_storage_of_the_first_length()
    {
        var m = new Material("Hidden/Blit");
        var matrices = new Matrix4x4[200];
        var vectors = new Vector4[200];
        for (var i = 0; i < 200; i++)
        {
            matrices[i] = Matrix4x4.CreateTranslation(i, 0, 0);
            vectors[i] = new Vector4(i);
        }

        m.SetMatrixArray("_SplatMatrix", matrices);
        m.SetVectorArray("_SplatScaleBias", vectors);
        // Taken before the later sets, so the reference comparison at the end can show that they
        // wrote in place and did not allocate a new array.
        var storage = m.GetMatrixArray("_SplatMatrix");
        matrices[3] = Matrix4x4.Identity; // the caller reuses its array
        Assert.Equal(3f, m.GetMatrixArray("_SplatMatrix")[3].Translation.X);
        m.SetVectorArray("_SplatScaleBias", [new Vector4(-1), new Vector4(-2)]);
        // 300 zero matrices go into storage for 200: the last 100 are dropped, and element 199
        // changes from a translation to zero.
        m.SetMatrixArray("_SplatMatrix", new Matrix4x4[300]);

        Assert.Equal(200, m.GetVectorArray("_SplatScaleBias").Length);
        Assert.Equal([new Vector4(-1), new Vector4(-2), Vector4.Zero], m.GetVectorArray("_SplatScaleBias")[..3].ToArray());
        Assert.Equal(200, m.GetMatrixArray("_SplatMatrix").Length);
        Assert.Equal(default, m.GetMatrixArray("_SplatMatrix")[199]);
        // Compares the addresses of the first elements, because equal contents would not prove
        // that the storage is the same.
        Assert.True(Unsafe.AreSame(ref MemoryMarshal.GetReference(storage), ref MemoryMarshal.GetReference(m.GetMatrixArray("_SplatMatrix"))));
        Assert.True(m.GetVectorArray("_Missing").IsEmpty);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shorter_set_leaves_zeros_after_it_whatever_the_sets_before_held(bool copied)
    {
        var m = new Material("Hidden/Blit");
        var full = new Vector4[8];
        Array.Fill(full, Vector4.One);
        // The first set fixes the length at 8. After the set of five, elements 0 to 4 hold ones;
        // the set of two must then clear 2 to 4, and the set of one must clear element 1. A copy
        // has to do the same with the values it took over.
        m.SetVectorArray("_V", new Vector4[8]);
        m.SetVectorArray("_V", full);
        m.SetVectorArray("_V", full.AsSpan(0, 5));
        if (copied) m = new Material(m);
        m.SetVectorArray("_V", full.AsSpan(0, 2));
        m.SetVectorArray("_V", [new Vector4(2)]);

        Assert.Equal([new Vector4(2), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero], m.GetVectorArray("_V").ToArray());
    }

    [Fact]
    public void Properties_keep_their_values_and_copies_do_not_share_them()
    {
        var tex = new Texture2D(1, 1);
        var m = new Material("Custom/Paint");
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetVector("_SplatTexSize", new Vector4(256, 256, 0, 0));
        m.SetInt("_TotalSplats", 7);
        m.SetFloat("_Cutoff", 0.5f);
        m.SetMatrix("_World", Matrix4x4.CreateScale(2f));
        m.SetTexture("_SplatTex", tex);
        m.SetVectorArray("_Masks", [Vector4.UnitX]);

        // The copy is changed after it is made, so the checks on m below would show 1 and UnitY if
        // the two shared values. The texture is the exception: both hold the same object.
        var copy = new Material(m);
        copy.SetVectorArray("_Masks", [Vector4.UnitY]);
        copy.SetInt("_TotalSplats", 1);

        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector("_Tint")); // colours are vectors
        Assert.Equal(new Color(256, 256, 0, 0), m.GetColor("_SplatTexSize"));
        Assert.Equal(7, m.GetInt("_TotalSplats"));
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        Assert.Equal(2f, m.GetMatrix("_World").M22);
        Assert.Same(tex, copy.GetTexture("_SplatTex"));
        Assert.Equal(Vector4.UnitX, m.GetVectorArray("_Masks")[0]);
        Assert.Equal("Custom/Paint", copy.ShaderName);
        Assert.True(m.HasProperty("_World") && !m.HasProperty("_Other"));
        Assert.Equal(Color.White, new Material().Color);
    }

    [Fact]
    public void A_renderer_makes_its_own_copy_of_each_shared_material_once()
    {
        using var world = new World();
        var shared = new Material("Custom/Paint") { Name = "Ground" };
        var other = new Material("Custom/Paint");
        var renderer = world.Scene.Create("a").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [shared, other];

        // Has to come before Materials is read, since that read puts the copies into the shared
        // slots too, as the check on SharedMaterials[1] shows.
        Assert.Same(shared, renderer.SharedMaterial);
        var instances = renderer.Materials;
        instances[0].SetColor("_Color", Color.Black);

        Assert.Same(instances, renderer.Materials);
        Assert.Same(instances[0], renderer.Material);
        Assert.NotSame(shared, instances[0]);
        Assert.NotSame(other, instances[1]);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(instances[1], renderer.SharedMaterials[1]);
        Assert.Equal("Ground (Instance)", instances[0].Name);

        var own = new Material();
        renderer.Material = own; // assigned as the renderer's own: not copied again
        Assert.Same(own, renderer.Material);
        // Assigning the same object as shared drops its status as the renderer's own, so the next
        // read of Material makes a copy again.
        renderer.SharedMaterial = own;
        Assert.NotSame(own, renderer.Material);
    }
}
