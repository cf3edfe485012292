namespace Drizzle.Engine.Rendering;

/// <summary>A shader name and a bag of properties. Instances are per object unless shared on purpose.</summary>
public sealed class Material(string shaderName = Material.DefaultShader)
{
    public const string DefaultShader = "Toon/Lit";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { [ColorProperty] = Color.White };
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public string ShaderName { get; set; } = shaderName;

    public Color Color
    {
        get => _colors[ColorProperty];
        set => _colors[ColorProperty] = value;
    }

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public Material Clone()
    {
        var m = new Material(ShaderName);
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
