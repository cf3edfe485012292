using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform, sub-mesh i with material slot i. <see cref="SharedMaterials"/>
/// are the slots as assigned (possibly shared with other renderers); reading <see cref="Materials"/> or
/// <see cref="Material"/> first turns each shared slot into this renderer's own copy, once, so changing
/// it changes only this object. Both getters hand out the renderer's own slot array (no copy): read it,
/// or write a slot, but assign a new array to change the number of slots.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _slots = [new Material()];
    // The copy each slot got on first instance access; a slot is an instance while it still holds it.
    private Material?[] _instances;

    public MeshRenderer() => _instances = [_slots[0]];

    public Mesh Mesh { get; set; } = Mesh.Box;

    /// <summary>
    /// A lighter version of <see cref="Mesh"/> with the same sub-meshes, drawn instead where the mesh's bounds
    /// span fewer than <see cref="CoarseBelowPixels"/> pixels of the view: far away, or in a small picture.
    /// </summary>
    public Mesh? CoarseMesh { get; set; }

    /// <summary>How many pixels across (of its bounds) the mesh needs before its full detail is drawn.</summary>
    public float CoarseBelowPixels { get; set; } = 96f;

    /// <summary>The mesh to draw where the bounds of <see cref="Mesh"/> span <paramref name="pixels"/> pixels of the view.</summary>
    public Mesh MeshAt(float pixels) => CoarseMesh is not null && pixels < CoarseBelowPixels ? CoarseMesh : Mesh;

    /// <summary>Gloss of the toon highlight, 0 (matte) to 1 (wet).</summary>
    public float Glossiness { get; set; } = 0.2f;

    /// <summary>
    /// Where other geometry hides this renderer, it shows through as a flat shape of this colour (its alpha
    /// too); clear, the default, never. Renderers that show through do not show through one another.
    /// </summary>
    public Color SilhouetteColor { get; set; } = Color.Clear;

    public int MaterialCount => _slots.Length;

    public Matrix4x4 LocalToWorldMatrix => Transform.WorldMatrix;

    public Material[] SharedMaterials
    {
        get => _slots;
        set
        {
            _slots = (Material[])value.Clone();
            _instances = new Material?[_slots.Length];
        }
    }

    /// <summary>This renderer's own materials; assigned ones are taken as its own, without copying.</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < _slots.Length; i++) EnsureInstance(i);
            return _slots;
        }
        set
        {
            _slots = (Material[])value.Clone();
            _instances = (Material?[])_slots.Clone();
        }
    }

    public Material SharedMaterial
    {
        get => _slots.Length > 0 ? _slots[0] : Material;
        set
        {
            EnsureSlot0();
            _slots[0] = value;
            _instances[0] = null;
        }
    }

    public Material Material
    {
        get
        {
            EnsureSlot0();
            return EnsureInstance(0);
        }
        set
        {
            EnsureSlot0();
            _slots[0] = value;
            _instances[0] = value;
        }
    }

    /// <summary>The material slot <paramref name="index"/> as drawn, without making it an instance.</summary>
    public Material GetSharedMaterial(int index) => _slots[index];

    private Material EnsureInstance(int i)
    {
        var slot = _slots[i];
        if (ReferenceEquals(_instances[i], slot)) return slot;
        var copy = new Material(slot) { Name = slot.Name + " (Instance)" };
        _slots[i] = copy;
        _instances[i] = copy;
        return copy;
    }

    private void EnsureSlot0()
    {
        if (_slots.Length > 0) return;
        var m = new Material();
        _slots = [m];
        _instances = [m];
    }
}
