using System.Numerics;
using System.Text.RegularExpressions;
using Drizzle.Engine.Raylib.Drawing;
using Drizzle.Engine.UI;
using Raylib_cs;
using EngineColor = Drizzle.Engine.Rendering.Color;
using EngineMaterial = Drizzle.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;
using RenderTexture = Drizzle.Engine.Rendering.RenderTexture;
using RlTexture = Raylib_cs.Texture2D;
using Texture = Drizzle.Engine.Rendering.Texture;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// Draws the interface's draw list: shapes and outlined text with the game font, sprites from atlases, images
/// through a material's shader, each clipped to its mask. It also lends the world its font's measurements,
/// so auto-sized texts and carets match what is drawn.
/// </summary>
internal sealed partial class UiRenderer(string contentRoot) : IDisposable
{
    /// <summary>Built-in interface shaders, by material shader name; others come from "Shaders/{name}.fs".</summary>
    public const string EdgeVignetteShader = "UI/EdgeVignette";

    // Steps of 2^(1/4): a picture filtered down by at most 16 % keeps the text's edges as sharp as drawn.
    private const float ScaleStepsPerOctave = 4f;

    // A large atlas keeps big titles and countdown numbers crisp.
    private readonly UiPainter _painter = new(contentRoot, fontBaseSize: 144);
    private readonly GpuTextureCache _textures = new();
    private readonly Dictionary<string, UiShader?> _shaders = new(StringComparer.Ordinal);
    private readonly PictureAtlas _pictures = new();
    private TextCache? _textCache;
    private ShapeCache? _shapeCache;
    private PainterMeasure? _measure;
    private long _frame;
    private long _prepared = -1;
    private UiRect? _clip;

    private TextCache Texts => _textCache ??= new TextCache(_painter, _pictures);

    /// <summary>How many texts have pictures on the atlas.</summary>
    internal int TextPictures => _textCache?.Pictures ?? 0;

    private ShapeCache Shapes => _shapeCache ??= new ShapeCache(_painter, _pictures);

    /// <summary>Where the pictures of off-screen cameras come from, for images that show a camera's target.</summary>
    public Func<RenderTexture, (bool drawn, RlTexture picture)>? CameraTargets { get; set; }

    /// <summary>The font's own measurements, so auto-sized texts and carets match what is drawn.</summary>
    public ITextMeasure TextMeasure => _measure ??= new PainterMeasure(_painter);

    /// <summary>
    /// Readies this frame's steady texts and shapes as pictures (see <see cref="PictureCache{TKey}"/>); call before
    /// the frame's drawing starts, as it draws into textures of its own.
    /// </summary>
    public void Prepare(IReadOnlyList<UiDrawItem> items)
    {
        // Changed pictures (the live map) go up before the frame's drawing starts, as the scene's do.
        _textures.UploadChanged(_frame);
        _frame++;
        _prepared = _frame;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (Hidden(item)) continue;
            if (item.Graphic is UIText text && !string.IsNullOrEmpty(text.Text))
            {
                var key = TextKey(item, text);
                Texts.Prepare(key, _frame);
                // A text whose size keeps changing never gets a picture of its own: one of the size step above serves.
                if (!Texts.Holds(key) && StepKey(item, text) is { } step) Texts.Prepare(step, _frame);
            }
            else if (item.Graphic is UIImage image && IsShape(image)) Shapes.Prepare(ShapeKey(item, image), _frame);
        }
        _pictures.FinishPictures(_painter);
    }

    public void Draw(IReadOnlyList<UiDrawItem> items)
    {
        if (_prepared != _frame) _frame++;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (Hidden(item)) continue;
            SetClip(item.Clip);
            var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
            switch (item.Graphic)
            {
                case UIImage image:
                    DrawImage(item, image);
                    break;
                case UIText text:
                    if (string.IsNullOrEmpty(text.Text)) break;
                    var key = TextKey(item, text);
                    var align = (Drawing.TextAlign)(int)text.Alignment;
                    if (!Texts.TryDraw(key, rect, align) && !(StepKey(item, text) is { } step && Texts.TryDrawScaled(step, key, rect, align)))
                        _painter.DrawText(key.Text, rect, key.FontSize, key.Colour, align, key.Bold, key.OutlineWidth, key.OutlineColour,
                            key.ShadowOffset, key.ShadowColour);
                    break;
            }
        }
        SetClip(null);
        _textures.Sweep(_frame);
        Texts.Sweep(_frame);
        Shapes.Sweep(_frame);
    }

    private static bool Hidden(in UiDrawItem item) =>
        (item.Color.a <= 0.003f && item.Graphic is UIText)
        || (item.Clip is { } c && (c.Width <= 0f || c.Height <= 0f || !c.Overlaps(item.Rect)));

    private static TextCache.Key TextKey(in UiDrawItem item, UIText text) => TextKey(item, text, item.Scale);

    private static TextCache.Key TextKey(in UiDrawItem item, UIText text, float s)
    {
        // Group fades reach outlines and shadows too.
        return new TextCache.Key(text.Text, text.ResolvedFontSize * s, text.Bold, SceneRenderer.ToRl(item.Color), text.OutlineWidth * s,
            Faded(text.OutlineColor, item.Fade), FlipY(text.ShadowOffset) * s, Faded(text.ShadowColor, item.Fade));
    }

    /// <summary>
    /// The text at the nearest of a fixed ladder of scales at or above its own, for a text whose scale animates: its
    /// picture, filtered down by less than a step, looks as the text drawn at its size. Where that is too large for
    /// a picture, a step below, scaled up; null when neither fits.
    /// </summary>
    private TextCache.Key? StepKey(in UiDrawItem item, UIText text)
    {
        if (item.Scale <= 0f) return null;
        var above = MathF.Ceiling(MathF.Log2(item.Scale) * ScaleStepsPerOctave);
        for (var k = above; k >= above - 1f; k--)
        {
            var key = TextKey(item, text, MathF.Pow(2f, k / ScaleStepsPerOctave));
            if (Texts.Fits(key)) return key;
        }
        return null;
    }

    /// <summary>A plain rounded rectangle or ellipse: no picture and no shader of its own.</summary>
    private static bool IsShape(UIImage image) => image.Material is null && image.Sprite is null && image.Texture is null;

    private static ShapeCache.Key ShapeKey(in UiDrawItem item, UIImage image)
    {
        var s = item.Scale;
        // Group fades reach outlines and shadows too, also round a clear fill.
        var fade = item.Fade;
        var r = item.Rect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var radius = image.Shape == ImageShape.Ellipse ? MathF.Min(rect.Width, rect.Height) / 2f : image.CornerRadius * s;
        // A shadow needs an offset to read as a drop; without one it would only grey the edges.
        var shadowColor = image.ShadowOffset == Vector2.Zero ? default : Faded(image.ShadowColor, fade);
        Color? bottom = image.BottomColor is { } b ? Faded(b, fade) : null;
        return ShapeCache.KeyOf(rect, radius, SceneRenderer.ToRl(item.Color), image.OutlineWidth * s, Faded(image.OutlineColor, fade),
            FlipY(image.ShadowOffset) * s, shadowColor, image.FillMethod == FillMethod.Horizontal ? image.FillAmount : 1f,
            image.FillMethod == FillMethod.Radial ? image.FillAmount : 1f, bottom);
    }

    private void SetClip(UiRect? clip)
    {
        if (clip == _clip) return;
        if (_clip is not null) Rl.EndScissorMode();
        _clip = clip;
        if (clip is { } c)
        {
            var x = (int)MathF.Floor(c.X);
            var y = (int)MathF.Floor(c.Y);
            Rl.BeginScissorMode(x, y, (int)MathF.Ceiling(c.X + c.Width) - x, (int)MathF.Ceiling(c.Y + c.Height) - y);
        }
    }

    private void DrawImage(in UiDrawItem item, UIImage image)
    {
        var area = item.Rect;
        var color = item.Color;
        var horizontal = image.FillMethod == FillMethod.Horizontal ? image.FillAmount : 1f;
        var radial = image.FillMethod == FillMethod.Radial ? image.FillAmount : 1f;
        if (image.Material is { } material && Shader(material.ShaderName) is { } shader)
        {
            if (!shader.Shows(material)) return;
            DrawThroughShader(image, material, shader, area, color, horizontal, radial);
            return;
        }
        if (image.Sprite is { } sprite)
        {
            DrawSpriteImage(image, sprite, area, item.Scale, color, item.Fade, horizontal, radial);
            return;
        }
        if (image.Texture is { } texture)
        {
            DrawTextureImage(texture, area, color, horizontal, radial);
            return;
        }
        // A plain shape, also when a material's shader is missing.
        Shapes.Draw(ShapeKey(item, image), new Rectangle(area.X, area.Y, area.Width, area.Height));
    }

    private void DrawSpriteImage(UIImage image, Sprite sprite, UiRect area, float s, EngineColor color, float fade, float horizontal, float radial)
    {
        var texture = _textures.Get(sprite.Texture, _frame);
        var r = image.SpriteRect(area);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var (top, bottom) = SpriteUv(sprite);
        if (image.ShadowOffset != Vector2.Zero && image.ShadowColor.a > 0f)
        {
            // The picture's own silhouette, darkened, under it.
            var shadow = image.ShadowColor;
            shadow.a *= fade;
            var offset = FlipY(image.ShadowOffset) * s;
            _painter.DrawTexturedRect(texture.Id, top, bottom, new Rectangle(dest.X + offset.X, dest.Y + offset.Y, dest.Width, dest.Height),
                SceneRenderer.ToRl(shadow), horizontal, radial);
        }
        _painter.DrawTexturedRect(texture.Id, top, bottom, dest, SceneRenderer.ToRl(color), horizontal, radial);
    }

    /// <summary>A whole texture over the image's rectangle; a camera's target shows the GPU picture it drew, once it has drawn one.</summary>
    private void DrawTextureImage(Texture texture, UiRect area, EngineColor color, float horizontal, float radial)
    {
        uint id;
        if (texture is RenderTexture target)
        {
            if (CameraTargets?.Invoke(target) is not (true, var picture)) return;
            id = picture.Id;
        }
        else
        {
            id = _textures.Get(texture, _frame).Id;
        }
        // Rows bottom first on the GPU as in the engine: the picture's top is at v = 1.
        _painter.DrawTexturedRect(id, new Vector2(0f, 1f), new Vector2(1f, 0f), new Rectangle(area.X, area.Y, area.Width, area.Height),
            SceneRenderer.ToRl(color), horizontal, radial);
    }

    private void DrawThroughShader(UIImage image, EngineMaterial material, UiShader shader, UiRect area, EngineColor color, float horizontal, float radial)
    {
        uint textureId;
        Vector2 top;
        Vector2 bottom;
        var r = area;
        if (image.Sprite is { } sprite)
        {
            textureId = _textures.Get(sprite.Texture, _frame).Id;
            (top, bottom) = SpriteUv(sprite);
            r = image.SpriteRect(area);
        }
        else
        {
            // raylib's white texel: the shader sees 0..1 across the image.
            textureId = Rlgl.GetTextureIdDefault();
            top = Vector2.Zero;
            bottom = Vector2.One;
        }
        Rl.BeginShaderMode(shader.Shader);
        shader.Bind(material, r);
        var tint = SceneRenderer.ToRl(color);
        Span<Rectangle> strips = stackalloc Rectangle[4];
        if (horizontal >= 1f && radial >= 1f && EdgeStrips(new Vector2(r.Width, r.Height), shader.EdgeBandOf(material), strips))
        {
            // The middle stays clear: only the four strips along the edges are drawn, with the coordinates they have in the whole.
            foreach (var part in strips)
            {
                var from = top + ((bottom - top) * new Vector2(part.X / r.Width, part.Y / r.Height));
                var to = top + ((bottom - top) * new Vector2((part.X + part.Width) / r.Width, (part.Y + part.Height) / r.Height));
                _painter.DrawTexturedRect(textureId, from, to, new Rectangle(r.X + part.X, r.Y + part.Y, part.Width, part.Height), tint);
            }
        }
        else
        {
            _painter.DrawTexturedRect(textureId, top, bottom, new Rectangle(r.X, r.Y, r.Width, r.Height), tint, horizontal, radial);
        }
        Rl.EndShaderMode();
    }

    /// <summary>
    /// The top, bottom, left and right strips (within a rectangle of <paramref name="size"/>, origin top-left) that
    /// together cover everything up to <paramref name="share"/> of the shorter side from the edges, each place once;
    /// false when the band leaves no middle out (draw the whole).
    /// </summary>
    internal static bool EdgeStrips(Vector2 size, float share, Span<Rectangle> strips)
    {
        var band = share * MathF.Min(size.X, size.Y);
        if (band <= 0f || band * 2f >= MathF.Min(size.X, size.Y)) return false;
        strips[0] = new Rectangle(0f, 0f, size.X, band);
        strips[1] = new Rectangle(0f, size.Y - band, size.X, band);
        strips[2] = new Rectangle(0f, band, band, size.Y - (2f * band));
        strips[3] = new Rectangle(size.X - band, band, band, size.Y - (2f * band));
        return true;
    }

    /// <summary>
    /// Texture coordinates of a sprite's top-left and bottom-right corners on the GPU copy. Engine textures keep
    /// their bottom row first, so the picture's top is at the larger v.
    /// </summary>
    private static (Vector2 top, Vector2 bottom) SpriteUv(Sprite sprite)
    {
        var (u0, v0, u1, v1) = sprite.Uv;
        return (new Vector2(u0, v1), new Vector2(u1, v0));
    }

    private UiShader? Shader(string name)
    {
        if (_shaders.TryGetValue(name, out var shader)) return shader;
        string? source = name == EdgeVignetteShader ? EdgeVignetteSource : null;
        if (source is null)
        {
            var path = Path.Combine(contentRoot, "Shaders", Path.Combine(name.Split('/'))) + ".fs";
            if (File.Exists(path)) source = File.ReadAllText(path);
        }
        shader = source is null ? null : UiShader.TryCreate(source);
        // Without a shader the image still draws, plainly.
        _shaders[name] = shader;
        return shader;
    }

    // Offsets are given with y up, like the rest of the layout; the window's y grows downwards.
    private static Vector2 FlipY(Vector2 v) => new(v.X, -v.Y);

    private static Color Faded(EngineColor c, float fade)
    {
        c.a *= fade;
        return SceneRenderer.ToRl(c);
    }

    public void Dispose()
    {
        SetClip(null);
        _pictures.Dispose();
        foreach (var shader in _shaders.Values) shader?.Dispose();
        _shaders.Clear();
        _textures.Dispose();
        _painter.Dispose();
    }

    /// <summary>
    /// Darkens (or tints) the edges of its rectangle: "_VignetteColor" (colour, alpha the strength at the
    /// corners), "_Inner" (0..1, where the darkening starts from the centre) and "_Softness" (0..1).
    /// </summary>
    private const string EdgeVignetteSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _VignetteColor;
        uniform float _Inner;
        uniform float _Softness;
        out vec4 finalColor;
        void main()
        {
            // A squarish ellipse: an even band along the edges that deepens into the corners.
            vec2 p = abs(fragTexCoord * 2.0 - 1.0);
            float d = pow(pow(p.x, 4.0) + pow(p.y, 4.0), 0.25);
            float k = smoothstep(_Inner, _Inner + max(_Softness, 0.001), d);
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(_VignetteColor.rgb, _VignetteColor.a * k * a) * fragColor * colDiffuse;
        }
        """;

    /// <summary>An interface fragment shader on raylib's default vertex shader, with its uniforms bound from a material by name.</summary>
    private sealed partial class UiShader : IDisposable
    {
        private enum Kind { Float, Int, Vec2, Vec3, Vec4 }

        private readonly (string name, Kind kind, int location)[] _bindings;
        private readonly int _rectLocation;
        private readonly string? _skipWhenZero;
        private readonly string? _edgeBandFrom;

        private UiShader(Shader shader, string source)
        {
            Shader = shader;
            _rectLocation = Rl.GetShaderLocation(shader, "_Rect");
            if (SkipWhenZero().Match(source) is { Success: true } skip) _skipWhenZero = skip.Groups[1].Value;
            if (EdgeBandHint().Match(source) is { Success: true } edges)
            {
                EdgeBand = float.Parse(edges.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (edges.Groups[2].Success) _edgeBandFrom = edges.Groups[2].Value;
            }
            var list = new List<(string, Kind, int)>();
            foreach (Match m in Uniform().Matches(source))
            {
                var name = m.Groups[2].Value;
                if (name == "_Rect") continue;
                Kind? kind = m.Groups[1].Value switch
                {
                    "float" => Kind.Float,
                    "int" or "bool" => Kind.Int,
                    "vec2" => Kind.Vec2,
                    "vec3" => Kind.Vec3,
                    "vec4" => Kind.Vec4,
                    _ => null,
                };
                var loc = Rl.GetShaderLocation(shader, name);
                if (kind is { } k && loc >= 0) list.Add((name, k, loc));
            }
            _bindings = [.. list];
        }

        public Shader Shader { get; }

        /// <summary>
        /// Set when the source says ("// @edge-band 0.25") that it leaves clear everything farther than that share of
        /// the rectangle's shorter side from its edges: only the band along the edges is drawn, which a software
        /// renderer pays per pixel as for a full-screen pass.
        /// </summary>
        public float EdgeBand { get; }

        /// <summary>
        /// The band for this material: where the source says "// @edge-band 0.25 from _Name", the material's float
        /// of that name narrows it (for a glow whose reach follows its strength); never wider than the source's.
        /// </summary>
        public float EdgeBandOf(EngineMaterial material) =>
            _edgeBandFrom is null ? EdgeBand : Math.Clamp(material.GetFloat(_edgeBandFrom, EdgeBand), 0f, EdgeBand);

        /// <summary>
        /// False when the source names ("// @skip-when-zero _Name") a float that is zero on this material: the
        /// pass would only blend nothing over the screen, which software GL still pays for in full.
        /// </summary>
        public bool Shows(EngineMaterial material) =>
            _skipWhenZero is null || material.GetFloat(_skipWhenZero, material.GetInt(_skipWhenZero)) != 0f;

        public static UiShader? TryCreate(string fragmentSource)
        {
            var shader = Rl.LoadShaderFromMemory(null, fragmentSource);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
            return new UiShader(shader, fragmentSource);
        }

        /// <summary>Sends the material's values; "_Rect" gets the image's window rectangle (x, y, width, height).</summary>
        public void Bind(EngineMaterial material, UiRect rect)
        {
            if (_rectLocation >= 0) Rl.SetShaderValue(Shader, _rectLocation, new Vector4(rect.X, rect.Y, rect.Width, rect.Height), ShaderUniformDataType.Vec4);
            for (var i = 0; i < _bindings.Length; i++)
            {
                var (name, kind, loc) = _bindings[i];
                switch (kind)
                {
                    case Kind.Float:
                        Rl.SetShaderValue(Shader, loc, material.GetFloat(name, material.GetInt(name)), ShaderUniformDataType.Float);
                        break;
                    case Kind.Int:
                        Rl.SetShaderValue(Shader, loc, material.GetInt(name, (int)material.GetFloat(name)), ShaderUniformDataType.Int);
                        break;
                    case Kind.Vec2:
                        var v2 = material.GetVector(name);
                        Rl.SetShaderValue(Shader, loc, new Vector2(v2.X, v2.Y), ShaderUniformDataType.Vec2);
                        break;
                    case Kind.Vec3:
                        var v3 = material.GetVector(name);
                        Rl.SetShaderValue(Shader, loc, new Vector3(v3.X, v3.Y, v3.Z), ShaderUniformDataType.Vec3);
                        break;
                    case Kind.Vec4:
                        Rl.SetShaderValue(Shader, loc, material.GetVector(name), ShaderUniformDataType.Vec4);
                        break;
                }
            }
        }

        public void Dispose() => Rl.UnloadShader(Shader);

        [GeneratedRegex(@"uniform\s+(float|int|bool|vec2|vec3|vec4)\s+(\w+)\s*;")]
        private static partial Regex Uniform();

        [GeneratedRegex(@"//\s*@skip-when-zero\s+(\w+)")]
        private static partial Regex SkipWhenZero();

        [GeneratedRegex(@"//\s*@edge-band\s+([0-9]*\.?[0-9]+)(?:\s+from\s+(\w+))?")]
        private static partial Regex EdgeBandHint();
    }

    private sealed class PainterMeasure(UiPainter painter) : ITextMeasure
    {
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => painter.MeasureText(text, fontSize, bold);
    }
}
