using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Interface drawings kept as pictures, so a steady one costs one quad a frame instead of the hundreds or
/// thousands of vertices software GL shades and sets up on the calling thread. A drawing gets its picture
/// once it has been wanted unchanged on two frames in a row (anything animated stays direct); the picture is
/// laid down with straight alpha at whole-pixel offsets, which gives the same pixels as drawing it directly.
/// The key holds everything that changes the pixels, apart from a whole-pixel position.
/// </summary>
internal abstract class PictureCache<TKey> : IDisposable where TKey : IEquatable<TKey>
{
    private const int EvictAfterFrames = 120;
    private const int SweepEveryFrames = 60;
    private const int MaxSide = 2048;

    private sealed class Entry
    {
        public RenderTexture2D Picture;
        public Vector2 Anchor;
        public long LastSeen;
    }

    private readonly Dictionary<TKey, Entry> _entries = [];
    private readonly List<TKey> _stale = [];
    // Drawings wanted last frame and this frame that have no picture yet: the second sighting in a row draws one.
    private HashSet<TKey> _seenBefore = [];
    private HashSet<TKey> _seenNow = [];
    private long _frame = long.MinValue;
    private long _pixels;
    private Shader _straighten;

    protected PictureCache(UiPainter painter, int maxPictures, long maxPixels)
    {
        Painter = painter;
        MaxPictures = maxPictures;
        MaxPixels = maxPixels;
    }

    protected UiPainter Painter { get; }

    public int MaxPictures { get; }

    public long MaxPixels { get; }

    public int Pictures => _entries.Count;

    /// <summary>Notes a drawing wanted this frame and draws its picture when it has stayed the same; call before the frame's drawing starts.</summary>
    public void Prepare(in TKey key, long frame)
    {
        if (frame != _frame)
        {
            // Only the frame just before counts: a drawing that skipped one starts over.
            if (frame == _frame + 1) (_seenBefore, _seenNow) = (_seenNow, _seenBefore);
            else _seenBefore.Clear();
            _seenNow.Clear();
            _frame = frame;
        }
        if (!Cacheable(key)) return;
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastSeen = frame;
            return;
        }
        if (!_seenBefore.Contains(key))
        {
            _seenNow.Add(key);
            return;
        }
        if (_entries.Count >= MaxPictures || !Measure(key, out var w, out var h, out var anchor)) return;
        if (w > MaxSide || h > MaxSide || _pixels + ((long)w * h) > MaxPixels) return;
        var picture = Paint(key, w, h, anchor);
        if (picture.Id == 0) return;
        _entries[key] = new Entry { Picture = picture, Anchor = anchor, LastSeen = frame };
        _pixels += (long)w * h;
    }

    /// <summary>True when the drawing has a picture, with the point of it that lands on the drawing's whole-pixel anchor.</summary>
    protected bool TryGetPicture(in TKey key, out RenderTexture2D picture, out Vector2 anchor)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            picture = default;
            anchor = default;
            return false;
        }
        picture = e.Picture;
        anchor = e.Anchor;
        return true;
    }

    /// <summary>Lays a picture down so its anchor falls on <paramref name="at"/> (whole pixels).</summary>
    protected void Lay(RenderTexture2D picture, Vector2 anchor, Vector2 at)
    {
        var w = picture.Texture.Width;
        var h = picture.Texture.Height;
        // Render textures keep their first row at the bottom.
        Painter.DrawTexturedRect(picture.Texture.Id, new Vector2(0f, 1f), new Vector2(1f, 0f),
            new Rectangle(at.X - anchor.X, at.Y - anchor.Y, w, h), Color.White);
    }

    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0) return;
        _stale.Clear();
        foreach (var (key, entry) in _entries)
            if (frame - entry.LastSeen > EvictAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            var picture = _entries[key].Picture;
            _pixels -= (long)picture.Texture.Width * picture.Texture.Height;
            Unload(picture);
            _entries.Remove(key);
        }
    }

    protected abstract bool Cacheable(in TKey key);

    /// <summary>The picture's size and where in it the drawing's whole-pixel anchor goes; false to keep it direct.</summary>
    protected abstract bool Measure(in TKey key, out int width, out int height, out Vector2 anchor);

    /// <summary>Draws the drawing with its whole-pixel anchor at <paramref name="anchor"/>.</summary>
    protected abstract void DrawContent(in TKey key, Vector2 anchor);

    /// <summary>Draws the picture: the layers over transparency, then turned back to straight alpha.</summary>
    protected virtual RenderTexture2D Paint(in TKey key, int w, int h, Vector2 anchor)
    {
        var layers = Rl.LoadRenderTexture(w, h);
        if (layers.Id == 0) return default;
        var picture = Rl.LoadRenderTexture(w, h);
        if (picture.Id == 0)
        {
            Rl.UnloadRenderTexture(layers);
            return default;
        }
        Rl.SetTextureFilter(layers.Texture, TextureFilter.Point);
        Rl.SetTextureFilter(picture.Texture, TextureFilter.Point);

        Rl.BeginTextureMode(layers);
        Rl.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as on the screen while coverage adds up: premultiplied colour over transparency.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        DrawContent(key, anchor);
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
        return picture;
    }

    protected virtual void Unload(RenderTexture2D picture) => Rl.UnloadRenderTexture(picture);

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

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e.Picture);
        _entries.Clear();
        _pixels = 0;
        if (_straighten.Id != 0) Rl.UnloadShader(_straighten);
        _straighten = default;
    }
}
