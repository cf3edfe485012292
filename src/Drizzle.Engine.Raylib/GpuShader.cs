using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using EngineMaterial = Drizzle.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>What every shader may read about the frame: the sun, ambient light, fog and the eye.</summary>
internal readonly record struct SceneLighting(
    Vector3 LightDirection, Vector3 LightColor, Vector3 AmbientSky, Vector3 AmbientGround,
    Vector3 ViewPosition, Vector3 FogColor, float FogStart, float FogEnd);

/// <summary>
/// A compiled GLSL 330 program and the raylib material it is drawn through. Uniforms the back-end owns
/// (matrices, colDiffuse, lighting, fog, glossiness, emission) are set by it; every other uniform the
/// sources declare takes the drawn material's property of the same name: float and int (either table),
/// vec2/vec3/vec4 (colours and vectors), mat4, mat4[N] and vec4[N] arrays, sampler2D (textures). A
/// property the material lacks reads as zero, an identity matrix, or a transparent black texture.
/// </summary>
internal sealed unsafe partial class GpuShader : IDisposable
{
    private static readonly HashSet<string> EngineUniforms = new(StringComparer.Ordinal)
    {
        "mvp", "matModel", "matNormal", "matView", "matProjection", "colDiffuse", "colSpecular", "colAmbient",
        "lightDir", "lightColor", "ambientSky", "ambientGround", "viewPos", "glossiness", "emission",
        "rimColor", "rimStrength", "fogColor", "fogStart", "fogEnd",
    };

    // raylib binds material map i to texture unit i; maps 7 to 9 are cube maps, 11 overlaps another location.
    private static readonly int[] TextureSlots = [0, 1, 2, 3, 4, 5, 6, 10];

    private enum Kind { Float, Int, Vec2, Vec3, Vec4, Mat4, Mat4Array, Vec4Array, Sampler }

    private readonly record struct Binding(string Name, Kind Kind, int Location, int Count, int Slot);

    private readonly Binding[] _bindings;
    private readonly Matrix4x4[] _matrixScratch;
    private readonly Vector4[] _vectorScratch;
    private readonly int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPos;
    private readonly int _locGlossiness, _locEmission, _locRimColor, _locRimStrength, _locFogColor, _locFogStart, _locFogEnd;
    private RlMaterial _material;
    // No stamp a caller uses (frames count up from one, views down from minus one), so the first call always sends.
    private long _frameStamp = long.MinValue;
    private long _boundFrame = -1;
    private EngineMaterial? _boundMaterial;
    private float _boundGlossiness;
    private bool _disposed;

    private GpuShader(string name, Shader shader, string vertexSource, string fragmentSource)
    {
        Name = name;
        Shader = shader;
        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;
        // Nothing bound unless a material supplies it.
        for (var i = 0; i < 12; i++) Material.Maps[i].Texture = default;

        _locLightDir = Location("lightDir");
        _locLightColor = Location("lightColor");
        _locAmbientSky = Location("ambientSky");
        _locAmbientGround = Location("ambientGround");
        _locViewPos = Location("viewPos");
        _locGlossiness = Location("glossiness");
        _locEmission = Location("emission");
        _locRimColor = Location("rimColor");
        _locRimStrength = Location("rimStrength");
        _locFogColor = Location("fogColor");
        _locFogStart = Location("fogStart");
        _locFogEnd = Location("fogEnd");
        SetVec3(_locRimColor, Vector3.One);
        SetFloat(_locRimStrength, 0.28f);

        var bindings = new List<Binding>();
        var slots = new List<int>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var maxArray = 0;
        foreach (var source in new[] { vertexSource, fragmentSource })
            foreach (Match m in UniformPattern().Matches(StripComments(source)))
            {
                var type = m.Groups[1].Value;
                var uniform = m.Groups[2].Value;
                var count = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
                if (EngineUniforms.Contains(uniform) || !seen.Add(uniform)) continue;
                Kind? kind = (type, count > 0) switch
                {
                    ("float", false) => Kind.Float,
                    ("int" or "bool", false) => Kind.Int,
                    ("vec2", false) => Kind.Vec2,
                    ("vec3", false) => Kind.Vec3,
                    ("vec4", false) => Kind.Vec4,
                    ("mat4", false) => Kind.Mat4,
                    ("mat4", true) => Kind.Mat4Array,
                    ("vec4", true) => Kind.Vec4Array,
                    ("sampler2D", false) => Kind.Sampler,
                    _ => null,
                };
                var loc = Location(uniform);
                if (kind is null || loc < 0) continue;
                var slot = -1;
                if (kind == Kind.Sampler)
                {
                    if (slots.Count == TextureSlots.Length) continue;
                    slot = TextureSlots[slots.Count];
                    slots.Add(slot);
                    Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
                }
                maxArray = Math.Max(maxArray, count);
                bindings.Add(new Binding(uniform, kind.Value, loc, count, slot));
            }
        _bindings = [.. bindings];
        _matrixScratch = new Matrix4x4[maxArray];
        _vectorScratch = new Vector4[maxArray];
    }

    public string Name { get; }
    public Shader Shader { get; }
    public RlMaterial Material => _material;

    /// <summary>Compiles a program; null (with the reason) when it does not compile or link.</summary>
    public static GpuShader? TryCreate(string name, string vertexSource, string fragmentSource, out string? error)
    {
        var shader = Rl.LoadShaderFromMemory(vertexSource, fragmentSource);
        // raylib hands back its default program when ours fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"GPU shader '{name}' failed to compile or link (see the graphics log above).";
            return null;
        }
        error = null;
        return new GpuShader(name, shader, vertexSource, fragmentSource);
    }

    /// <summary>Lighting and fog, sent once per frame.</summary>
    public void PrepareFrame(long frame, in SceneLighting l)
    {
        if (_frameStamp == frame) return;
        _frameStamp = frame;
        SetVec3(_locLightDir, l.LightDirection);
        SetVec3(_locLightColor, l.LightColor);
        SetVec3(_locAmbientSky, l.AmbientSky);
        SetVec3(_locAmbientGround, l.AmbientGround);
        SetVec3(_locViewPos, l.ViewPosition);
        SetVec3(_locFogColor, l.FogColor);
        SetFloat(_locFogStart, l.FogStart);
        SetFloat(_locFogEnd, MathF.Max(l.FogEnd, l.FogStart + 0.01f));
    }

    /// <summary>Sends one draw's material and surface settings.</summary>
    public void Bind(EngineMaterial material, float glossiness, GpuTextureCache textures, long frame)
    {
        // The program keeps its uniforms: the same material drawn again in a frame needs nothing sent.
        if (frame == _boundFrame && ReferenceEquals(material, _boundMaterial) && glossiness.Equals(_boundGlossiness)) return;
        _boundFrame = frame;
        _boundMaterial = material;
        _boundGlossiness = glossiness;
        var colour = material.Color;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        SetFloat(_locGlossiness, Math.Clamp(glossiness, 0f, 1f));
        var emission = material.GetVector("_EmissionColor");
        SetVec3(_locEmission, new Vector3(emission.X, emission.Y, emission.Z));

        foreach (var b in _bindings)
        {
            switch (b.Kind)
            {
                case Kind.Float:
                    SetFloat(b.Location, material.floats.TryGetValue(b.Name, out var f) ? f : material.ints.TryGetValue(b.Name, out var fi) ? fi : 0f);
                    break;
                case Kind.Int:
                    var iv = material.ints.TryGetValue(b.Name, out var i) ? i : material.floats.TryGetValue(b.Name, out var fv) ? (int)fv : 0;
                    Rl.SetShaderValue(Shader, b.Location, iv, ShaderUniformDataType.Int);
                    break;
                case Kind.Vec2:
                    var v2 = material.GetVector(b.Name);
                    Rl.SetShaderValue(Shader, b.Location, new Vector2(v2.X, v2.Y), ShaderUniformDataType.Vec2);
                    break;
                case Kind.Vec3:
                    var v3 = material.GetVector(b.Name);
                    SetVec3(b.Location, new Vector3(v3.X, v3.Y, v3.Z));
                    break;
                case Kind.Vec4:
                    Rl.SetShaderValue(Shader, b.Location, material.GetVector(b.Name), ShaderUniformDataType.Vec4);
                    break;
                case Kind.Mat4:
                    // raylib's matrices are the transpose of System.Numerics' row-vector ones.
                    Rl.SetShaderValueMatrix(Shader, b.Location, Matrix4x4.Transpose(material.GetMatrix(b.Name)));
                    break;
                case Kind.Mat4Array:
                    {
                        var src = material.GetMatrixArray(b.Name);
                        var dst = _matrixScratch.AsSpan(0, b.Count);
                        dst.Clear();
                        for (var k = 0; k < Math.Min(src.Length, dst.Length); k++) dst[k] = Matrix4x4.Transpose(src[k]);
                        Rlgl.EnableShader(Shader.Id);
                        fixed (Matrix4x4* p = dst) Rlgl.SetUniformMatrices(b.Location, p, b.Count);
                        break;
                    }
                case Kind.Vec4Array:
                    {
                        var src = material.GetVectorArray(b.Name);
                        var dst = _vectorScratch.AsSpan(0, b.Count);
                        dst.Clear();
                        src[..Math.Min(src.Length, dst.Length)].CopyTo(dst);
                        Rl.SetShaderValueV(Shader, b.Location, dst, ShaderUniformDataType.Vec4, b.Count);
                        break;
                    }
                case Kind.Sampler:
                    var tex = material.GetTexture(b.Name);
                    Material.Maps[b.Slot].Texture = tex is null ? textures.Blank : textures.Get(tex, frame);
                    break;
            }
        }
    }

    /// <summary>Makes the next <see cref="Bind"/> send everything, for a material changed since it was bound.</summary>
    public void ForgetBound() => _boundMaterial = null;

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    private void SetVec3(int location, Vector3 value)
    {
        if (location >= 0) Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    private void SetFloat(int location, float value)
    {
        if (location >= 0) Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    private static RlColor ToRl(Drizzle.Engine.Rendering.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static string StripComments(string source) => CommentPattern().Replace(source, " ");

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentPattern();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // UnloadMaterial would unload the shader twice; only the map array is the material's own.
        Rl.MemFree(Material.Maps);
        Rl.UnloadShader(Shader);
    }
}
