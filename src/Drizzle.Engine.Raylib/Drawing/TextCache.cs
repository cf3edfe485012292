using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Finished single-line texts (shadow, outline and fill) kept as pictures, so a steady label costs one quad a
/// frame instead of the couple of dozen outline passes per glyph that software GL pays for in full. A text is
/// drawn into its picture once it has shown unchanged for two frames in a row (animated sizes and fades stay
/// direct); the picture is laid down with straight alpha at whole-pixel offsets, which gives the same
/// pixels as drawing the passes onto the screen.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private const int EvictAfterFrames = 120;
    private const int SweepEveryFrames = 60;
    private const int MaxEntries = 192;
    private const int MaxSide = 2048;

    /// <summary>Everything that changes a text's pixels, apart from where it stands.</summary>
    public readonly record struct Key(
        string Text, float FontSize, bool Bold, Color Colour, float OutlineWidth, Color OutlineColour,
        Vector2 ShadowOffset, Color ShadowColour);

    private sealed class Entry
    {
        public RenderTexture2D Picture;
        public Vector2 Start;
        public long LastSeen = -10;
        public int Streak;
    }

    private readonly UiPainter _painter;
    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly List<Key> _stale = [];
    private int _pictures;
    private Shader _straighten;

    public TextCache(UiPainter painter) => _painter = painter;

    /// <summary>Notes a text wanted this frame and draws its picture when it has stayed the same; call before the frame's drawing starts.</summary>
    public void Prepare(in Key key, long frame)
    {
        if (!Cacheable(key)) return;
        if (!_entries.TryGetValue(key, out var e))
        {
            if (_entries.Count >= MaxEntries * 2) return;
            e = new Entry();
            _entries[key] = e;
        }
        if (e.LastSeen == frame) return;
        e.Streak = e.LastSeen == frame - 1 ? e.Streak + 1 : 1;
        e.LastSeen = frame;
        if (e.Picture.Id == 0 && e.Streak >= 2 && _pictures < MaxEntries) Render(key, e);
    }

    /// <summary>Draws the text from its picture if it has one; false when it must be drawn directly.</summary>
    public bool TryDraw(in Key key, Rectangle rect, TextAlign align)
    {
        if (!Cacheable(key) || !_entries.TryGetValue(key, out var e) || e.Picture.Id == 0) return false;
        var start = _painter.FirstLineStart(key.Text, rect, key.FontSize, align, key.Bold);
        var w = e.Picture.Texture.Width;
        var h = e.Picture.Texture.Height;
        var dest = new Rectangle(start.X - e.Start.X, start.Y - e.Start.Y, w, h);
        // Render textures keep their first row at the bottom.
        Rl.DrawTexturePro(e.Picture.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, Color.White);
        return true;
    }

    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0) return;
        _stale.Clear();
        foreach (var (key, entry) in _entries)
            if (frame - entry.LastSeen > EvictAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            Free(_entries[key]);
            _entries.Remove(key);
        }
    }

    private static bool Cacheable(in Key key) =>
        key.Text.Length > 0 && key.FontSize > 0f && key.Colour.A > 0 && !key.Text.Contains('\n');

    private void Render(in Key key, Entry e)
    {
        var size = _painter.MeasureText(key.Text, key.FontSize, key.Bold);
        var margin = MathF.Ceiling(key.OutlineWidth + MathF.Max(MathF.Abs(key.ShadowOffset.X), MathF.Abs(key.ShadowOffset.Y))
            + _painter.GlyphPadding(key.FontSize, key.Bold) + (key.FontSize * 0.15f) + 2f);
        var w = (int)MathF.Ceiling(size.X + (2f * margin));
        var h = (int)MathF.Ceiling((key.FontSize * 1.5f) + (2f * margin));
        if (w > MaxSide || h > MaxSide) return;
        var layers = Rl.LoadRenderTexture(w, h);
        if (layers.Id == 0) return;
        var picture = Rl.LoadRenderTexture(w, h);
        if (picture.Id == 0)
        {
            Rl.UnloadRenderTexture(layers);
            return;
        }
        Rl.SetTextureFilter(layers.Texture, TextureFilter.Point);
        Rl.SetTextureFilter(picture.Texture, TextureFilter.Point);

        // Lay the text out as if its rectangle had moved by whole pixels so its first line starts at the margin.
        var at = _painter.FirstLineStart(key.Text, default, key.FontSize, TextAlign.UpperLeft, key.Bold);
        var rect = new Rectangle(margin - at.X, margin - at.Y, 0f, 0f);
        Rl.BeginTextureMode(layers);
        Rl.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as on the screen while coverage adds up: premultiplied colour over transparency.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _painter.DrawText(key.Text, rect, key.FontSize, key.Colour, TextAlign.UpperLeft, key.Bold, key.OutlineWidth,
            key.OutlineColour, key.ShadowOffset, key.ShadowColour);
        Rl.EndBlendMode();
        Rl.EndTextureMode();

        // Back to straight alpha, so the picture goes down with the interface's usual blending and batches with it.
        Rl.BeginTextureMode(picture);
        Rl.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.Custom);
        Rl.BeginShaderMode(Straighten());
        Rl.DrawTexturePro(layers.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rl.EndShaderMode();
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        Rl.UnloadRenderTexture(layers);

        e.Picture = picture;
        e.Start = new Vector2(margin, margin);
        _pictures++;
    }

    private Shader Straighten()
    {
        if (_straighten.Id == 0) _straighten = Rl.LoadShaderFromMemory(null, StraightenSource);
        return _straighten;
    }

    private const string StraightenSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 p = texture(texture0, fragTexCoord);
            finalColor = p.a > 0.0 ? vec4(min(p.rgb / p.a, vec3(1.0)), p.a) : vec4(0.0);
        }
        """;

    private void Free(Entry e)
    {
        if (e.Picture.Id == 0) return;
        Rl.UnloadRenderTexture(e.Picture);
        e.Picture = default;
        _pictures--;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
        if (_straighten.Id != 0) Rl.UnloadShader(_straighten);
        _straighten = default;
    }
}
