using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// One page the interface's cached pictures share, packed in shelves of similar heights (up to a quarter apart), so a run of pictures
/// goes down as one draw instead of one per picture. The space of a picture let go serves the next one of its
/// shelf's height that is no wider; when the page is full all the same it starts over (at most every couple of
/// seconds), and the caches draw again what is still wanted.
/// </summary>
internal sealed class PictureAtlas : IDisposable
{
    public const int Side = 2048;

    /// <summary>The largest picture side; pictures are drawn on a scratch page of this size first.</summary>
    public const int MaxPictureSide = 1024;

    // Spaces are handed out in steps, so a picture let go fits the next one of about its size (a changed score).
    private const int ShelfStep = 8;
    private const int WidthStep = 16;
    private const int StartOverAfterFrames = 120;

    private readonly List<Shelf> _shelves = [];
    // Spaces given back: position, width and shelf height.
    private readonly List<Rectangle> _free = [];
    private int _nextShelfY;
    private long _startedOver = long.MinValue / 2;
    private RenderTexture2D _page;
    private RenderTexture2D _scratch;
    private Shader _straighten;
    private Shader _resample;
    private int _resampleBounds;
    private byte[] _readBack = [];
    // The batch of pictures drawn on the scratch page and not yet copied to the page: where on the scratch, where on the page.
    private readonly List<(Rectangle At, Rectangle Slot, IPicture Picture)> _pending = [];
    private Rows _scratchRows;
    private (Rectangle At, Rectangle Slot) _open;

    /// <summary>Places rectangles left to right in rows on a square page, each row under the tallest of the one before.</summary>
    internal struct Rows
    {
        private int _x, _y, _height;

        /// <summary>Where the next rectangle goes on a page of <paramref name="side"/>; false when it no longer fits.</summary>
        public bool TryTake(int width, int height, int side, out Rectangle at)
        {
            if (_x + width > side)
            {
                _y += _height;
                _x = _height = 0;
            }
            at = default;
            if (width > side || _y + height > side) return false;
            at = new Rectangle(_x, _y, width, height);
            _x += width;
            _height = Math.Max(_height, height);
            return true;
        }
    }

    private struct Shelf
    {
        public int Y;
        public int Height;
        public int X;
    }

    /// <summary>Counts the page's fresh starts: pictures placed in an older generation are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Finds room for a picture: <paramref name="slot"/> is where it goes, <paramref name="space"/> what it takes
    /// (to give back with <see cref="Release"/>). When the page is full and has not started over lately, it starts over.
    /// </summary>
    public bool TryPlace(int width, int height, long frame, out Rectangle slot, out Rectangle space)
    {
        slot = space = default;
        if (width <= 0 || height <= 0 || width > MaxPictureSide || height > MaxPictureSide) return false;
        if (TryPack(width, height, out space))
        {
            slot = new Rectangle(space.X, space.Y, width, height);
            return true;
        }
        if (frame - _startedOver < StartOverAfterFrames) return false;
        _startedOver = frame;
        _shelves.Clear();
        _free.Clear();
        _nextShelfY = 0;
        Generation++;
        if (!TryPack(width, height, out space)) return false;
        slot = new Rectangle(space.X, space.Y, width, height);
        return true;
    }

    /// <summary>Gives a picture's space back, unless the page has started over since it was placed.</summary>
    public void Release(Rectangle space, int generation)
    {
        if (generation == Generation) _free.Add(space);
    }

    private bool TryPack(int width, int height, out Rectangle space)
    {
        var shelfHeight = (height + ShelfStep - 1) / ShelfStep * ShelfStep;
        // A shelf up to a quarter taller serves too: big texts growing step by step would each open a shelf across
        // the page, and a few of those fill it.
        var tallest = shelfHeight + (shelfHeight / 4);
        width = (width + WidthStep - 1) / WidthStep * WidthStep;
        for (var i = 0; i < _free.Count; i++)
        {
            space = _free[i];
            if (space.Height < shelfHeight || space.Height > tallest || space.Width < width) continue;
            _free[i] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            return true;
        }
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < shelfHeight || s.Height > tallest || s.X + width > Side) continue;
            space = new Rectangle(s.X, s.Y, width, shelfHeight);
            s.X += width;
            _shelves[i] = s;
            return true;
        }
        if (_nextShelfY + shelfHeight > Side)
        {
            space = default;
            return false;
        }
        _shelves.Add(new Shelf { Y = _nextShelfY, Height = shelfHeight, X = width });
        space = new Rectangle(0, _nextShelfY, width, shelfHeight);
        _nextShelfY += shelfHeight;
        return true;
    }

    /// <summary>Told where its picture holds anything once the batch it was drawn in is finished.</summary>
    public interface IPicture
    {
        /// <summary>The part of the slot that is not clear (origin at the slot's top-left; empty when nothing was drawn).</summary>
        void Inked(Rectangle ink);
    }

    /// <summary>
    /// Starts drawing a picture of the slot's size: what follows is drawn over transparency with its colour
    /// blending as on the screen and its coverage adding up (premultiplied), its top-left at the origin. The
    /// pictures of a batch share the scratch page, side by side, until <see cref="FinishPictures"/>.
    /// </summary>
    public void BeginPicture(UiPainter painter, Rectangle slot)
    {
        if (_page.Id == 0)
        {
            _page = LoadColourTarget(Side, Side);
            _scratch = LoadColourTarget(MaxPictureSide, MaxPictureSide);
            Rl.SetTextureFilter(_page.Texture, TextureFilter.Point);
            Rl.SetTextureFilter(_scratch.Texture, TextureFilter.Point);
            _straighten = Rl.LoadShaderFromMemory(null, StraightenSource);
            _resample = Rl.LoadShaderFromMemory(null, ResampleSource);
            _resampleBounds = Rl.GetShaderLocation(_resample, "_Bounds");
        }
        int width = (int)slot.Width, height = (int)slot.Height;
        if (!_scratchRows.TryTake(width, height, MaxPictureSide, out var at))
        {
            // The scratch page is full: this batch is finished first.
            FinishPictures(painter);
            _scratchRows.TryTake(width, height, MaxPictureSide, out at);
        }
        if (_pending.Count == 0) Rl.BeginTextureMode(_scratch);
        Rl.BeginScissorMode((int)at.X, (int)at.Y, width, height);
        Rl.ClearBackground(new Color(0, 0, 0, 0));
        Rl.EndScissorMode();
        _open = (at, slot);
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0f);
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Ends the picture begun last; <paramref name="picture"/> hears where it is inked when the batch is finished.</summary>
    public void EndPicture(IPicture picture)
    {
        Rl.EndBlendMode();
        Rlgl.PopMatrix();
        _pending.Add((_open.At, _open.Slot, picture));
    }

    /// <summary>
    /// Finishes the pictures drawn since the last call: back to straight alpha on the page, so they go down with the
    /// interface's usual blending, each told the part of it that holds anything (a software renderer shades and
    /// blends every pixel of a quad, clear margins too, so only that part is laid down). Reading a picture back
    /// waits until the renderer has drawn it, so the batch is read and copied together: one wait, not two a picture.
    /// Call before the frame's drawing starts.
    /// </summary>
    public void FinishPictures(UiPainter painter)
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var (at, _, picture) in _pending) picture.Inked(ReadInk(at));
        Rl.EndTextureMode();
        Rl.BeginTextureMode(_page);
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Rl.BeginBlendMode(BlendMode.Custom);
        Rl.BeginShaderMode(_straighten);
        foreach (var (at, slot, _) in _pending)
        {
            var (top, bottom) = Uv(at, MaxPictureSide);
            painter.DrawTexturedRect(_scratch.Texture.Id, top, bottom, slot, Color.White);
        }
        Rl.EndShaderMode();
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        _pending.Clear();
        _scratchRows = default;
    }

    /// <summary>Where the picture drawn at <paramref name="at"/> on the scratch page is not clear; all of it when the page cannot be read.</summary>
    private Rectangle ReadInk(Rectangle at)
    {
        int width = (int)at.Width, height = (int)at.Height;
        var bytes = width * height * 4;
        if (_readBack.Length < bytes) _readBack = new byte[bytes];
        var pixels = _readBack.AsSpan(0, bytes);
        // GL counts rows from the page's bottom: the picture's top row is GL row (side - 1 - y).
        if (!NativeGl.ReadPixels((int)at.X, MaxPictureSide - (int)at.Y - height, width, height, pixels)) return new Rectangle(0, 0, width, height);
        return InkBounds(pixels, width, height);
    }

    /// <summary>
    /// The smallest rectangle (y down from the top row) outside which every pixel's alpha is 0, of RGBA rows stored
    /// bottom row first as GL reads them; empty when all are clear.
    /// </summary>
    internal static Rectangle InkBounds(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int left = width, right = -1, top = height, bottom = -1;
        for (var row = 0; row < height; row++)
        {
            var line = rgba.Slice(row * width * 4, width * 4);
            var first = -1;
            for (var x = 0; x < width; x++)
            {
                if (line[(x * 4) + 3] == 0) continue;
                first = x;
                break;
            }
            if (first < 0) continue;
            var last = width - 1;
            while (line[(last * 4) + 3] == 0) last--;
            var y = height - 1 - row;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y);
        }
        return right < 0 ? default : new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>Lays the picture in <paramref name="slot"/> down with its top-left at <paramref name="at"/> (whole pixels).</summary>
    public void Lay(UiPainter painter, Rectangle slot, Vector2 at)
    {
        var (top, bottom) = Uv(slot, Side);
        painter.DrawTexturedRect(_page.Texture.Id, top, bottom, new Rectangle(at.X, at.Y, slot.Width, slot.Height), Color.White);
    }

    /// <summary>
    /// Lays the picture in <paramref name="slot"/> down <paramref name="factor"/> times its size, its top-left at
    /// <paramref name="at"/>. The page holds straight alpha, which plain bilinear filtering would darken at the
    /// edges, so it is filtered with premultiplied colour and reads nothing outside the picture.
    /// </summary>
    public void LayScaled(UiPainter painter, Rectangle slot, Vector2 at, float factor)
    {
        // One texel more on every side, where the filter fades the picture's edge out.
        var grown = new Rectangle(slot.X - 1f, slot.Y - 1f, slot.Width + 2f, slot.Height + 2f);
        var (top, bottom) = Uv(grown, Side);
        Rl.BeginShaderMode(_resample);
        Rl.SetShaderValue(_resample, _resampleBounds, new Vector4(slot.X, Side - slot.Y - slot.Height, slot.X + slot.Width, Side - slot.Y),
            ShaderUniformDataType.Vec4);
        painter.DrawTexturedRect(_page.Texture.Id, top, bottom,
            new Rectangle(at.X - factor, at.Y - factor, grown.Width * factor, grown.Height * factor), Color.White);
        Rl.EndShaderMode();
    }

    /// <summary>
    /// A render texture without the depth buffer raylib's own gives every one: flat pictures never test depth, and
    /// a software renderer keeps a depth buffer in the process's memory (16 MiB for the page).
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        target.Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(target.Id, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) throw new InvalidOperationException("The interface's picture page could not be made.");
        return target;
    }

    // Render textures keep their first row at the bottom.
    private static (Vector2 top, Vector2 bottom) Uv(Rectangle slot, int side) =>
        (new Vector2(slot.X / side, (side - slot.Y) / side),
            new Vector2((slot.X + slot.Width) / side, (side - slot.Y - slot.Height) / side));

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

    // Bilinear filtering by hand: the four nearest texels, clear outside _Bounds (texels, GL rows), mixed premultiplied.
    private const string ResampleSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Bounds;
        out vec4 finalColor;
        vec4 texel(ivec2 at)
        {
            if (at.x < int(_Bounds.x) || at.y < int(_Bounds.y) || at.x >= int(_Bounds.z) || at.y >= int(_Bounds.w)) return vec4(0.0);
            vec4 c = texelFetch(texture0, at, 0);
            return vec4(c.rgb * c.a, c.a);
        }
        void main()
        {
            vec2 t = fragTexCoord * vec2(textureSize(texture0, 0)) - 0.5;
            vec2 f = fract(t);
            ivec2 i = ivec2(floor(t));
            vec4 p = mix(mix(texel(i), texel(i + ivec2(1, 0)), f.x), mix(texel(i + ivec2(0, 1)), texel(i + ivec2(1, 1)), f.x), f.y);
            finalColor = p.a > 0.0 ? vec4(p.rgb / p.a, p.a) * fragColor : vec4(0.0);
        }
        """;

    public void Dispose()
    {
        if (_page.Id == 0) return;
        Rl.UnloadRenderTexture(_page);
        Rl.UnloadRenderTexture(_scratch);
        Rl.UnloadShader(_straighten);
        Rl.UnloadShader(_resample);
        _page = default;
        _scratch = default;
        _straighten = default;
        _resample = default;
    }
}
