using System.Numerics;
using System.Runtime.InteropServices;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// A shader name and a bag of properties: colours and vectors (one table, as four floats), floats, ints,
/// matrices, fixed-length arrays of matrices and of vectors, and textures. Setting a property that exists
/// does not allocate; an array keeps the length it was first set with (longer input is cut, shorter
/// input leaves zeros after it).
/// </summary>
public sealed class Material
{
    public const string DefaultShader = "Toon/Lit";
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    internal readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal) { [ColorProperty] = Vector4.One };
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Matrix4x4[]> matrixArrays = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4[]> vectorArrays = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    // How many leading entries of each array may be non-zero; the rest are known zeros and need no clearing.
    private readonly Dictionary<string, int> _matrixArrayUsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _vectorArrayUsed = new(StringComparer.Ordinal);

    public Material(string shaderName = DefaultShader) => ShaderName = shaderName;

    public Material(Shader shader)
        : this(shader.Name)
    {
    }

    /// <summary>A copy of <paramref name="source"/>: same shader and property values, arrays copied.</summary>
    public Material(Material source)
        : this(source.ShaderName)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; } = "Material";

    /// <summary>The shader drawn with, looked up by name in the world's shader library and by the back-end.</summary>
    public string ShaderName { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetColor(string name, Color value) => vectors[name] = new Vector4(value.r, value.g, value.b, value.a);

    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    public bool HasColor(string name) => vectors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => vectors.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetInt(string name, int value) => ints[name] = value;

    public int GetInt(string name, int fallback = 0) => ints.TryGetValue(name, out var v) ? v : fallback;

    public bool HasInt(string name) => ints.ContainsKey(name);

    public void SetMatrix(string name, Matrix4x4 value) => matrices[name] = value;

    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    public bool HasMatrix(string name) => matrices.ContainsKey(name);

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public bool HasTexture(string name) => textures.ContainsKey(name);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => CopyInto(matrixArrays, _matrixArrayUsed, name, values);

    public ReadOnlySpan<Matrix4x4> GetMatrixArray(string name) => matrixArrays.TryGetValue(name, out var v) ? v : default;

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => CopyInto(vectorArrays, _vectorArrayUsed, name, values);

    public ReadOnlySpan<Vector4> GetVectorArray(string name) => vectorArrays.TryGetValue(name, out var v) ? v : default;

    public bool HasProperty(string name) =>
        vectors.ContainsKey(name) || floats.ContainsKey(name) || ints.ContainsKey(name) || matrices.ContainsKey(name)
        || textures.ContainsKey(name) || matrixArrays.ContainsKey(name) || vectorArrays.ContainsKey(name);

    /// <summary>Takes every property value of <paramref name="source"/> (arrays copied, textures shared).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.ints) ints[k] = v;
        foreach (var (k, v) in source.matrices) matrices[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.matrixArrays) matrixArrays[k] = (Matrix4x4[])v.Clone();
        foreach (var (k, v) in source.vectorArrays) vectorArrays[k] = (Vector4[])v.Clone();
    }

    public Material Clone() => new(this);

    public override string ToString() => $"{Name} ({ShaderName})";

    private static void CopyInto<T>(Dictionary<string, T[]> table, Dictionary<string, int> used, string name, ReadOnlySpan<T> values)
    {
        if (!table.TryGetValue(name, out var owned))
        {
            table[name] = values.ToArray();
            used[name] = values.Length;
            return;
        }
        var n = Math.Min(values.Length, owned.Length);
        values[..n].CopyTo(owned);
        // A copied material does not know, so it clears to the end.
        ref var u = ref CollectionsMarshal.GetValueRefOrAddDefault(used, name, out var known);
        var before = known ? u : owned.Length;
        if (n < before) Array.Clear(owned, n, before - n);
        u = n;
    }
}
