using Drizzle.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Drizzle.Engine.Rendering.Texture;
using RlTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded when first drawn, then only when the texture's version moved
/// on, and then only its changed rows. Copies unused for a while are freed.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 120;

    private sealed class Entry
    {
        public RlTexture Texture;
        public long Version = -1;
        public long LastUsed;
        public TextureFormat Format;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = [];
    private readonly List<EngineTexture> _stale = [];
    private RlTexture _blank;

    /// <summary>Uploads so far, whole and by rows (for checks and diagnostics).</summary>
    public int FullUploads { get; private set; }
    public int RowUploads { get; private set; }

    /// <summary>Transparent black 1 x 1, for samplers whose texture the material lacks.</summary>
    public RlTexture Blank
    {
        get
        {
            if (_blank.Id == 0)
            {
                var zero = stackalloc byte[4];
                _blank = Make(zero, 1, 1, PixelFormat.UncompressedR8G8B8A8);
            }
            return _blank;
        }
    }

    public RlTexture Get(EngineTexture texture, long frame)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries[texture] = e;
        }
        e.LastUsed = frame;
        if (!Holds(e, texture))
        {
            if (e.Texture.Id != 0) Rl.UnloadTexture(e.Texture);
            var raw = texture.GetRawData();
            texture.TryTakeDirtyRows(out _, out _);
            fixed (byte* p = raw) e.Texture = Make(p, texture.Width, texture.Height, ToPixelFormat(texture.Format));
            e.Format = texture.Format;
            e.Version = texture.Version;
            e.Filter = texture.FilterMode;
            e.Wrap = texture.WrapMode;
            Rl.SetTextureFilter(e.Texture, ToFilter(e.Filter));
            Rl.SetTextureWrap(e.Texture, ToWrap(e.Wrap));
            FullUploads++;
        }
        else if (e.Version != texture.Version) Update(texture, e);
        if (e.Filter != texture.FilterMode)
        {
            e.Filter = texture.FilterMode;
            Rl.SetTextureFilter(e.Texture, ToFilter(e.Filter));
        }
        if (e.Wrap != texture.WrapMode)
        {
            e.Wrap = texture.WrapMode;
            Rl.SetTextureWrap(e.Texture, ToWrap(e.Wrap));
        }
        return e.Texture;
    }

    /// <summary>
    /// Uploads what changed in the textures drawn in <paramref name="lastFrame"/>, before anything of the new frame
    /// is handed to the rasteriser: software GL makes an upload wait for the drawing in flight, and at the start of
    /// a frame, after the last one's swap, there is none.
    /// </summary>
    public void UploadChanged(long lastFrame)
    {
        foreach (var (texture, e) in _entries)
            if (e.LastUsed >= lastFrame && e.Version != texture.Version && Holds(e, texture)) Update(texture, e);
    }

    // Whether the entry's GPU texture has the size and format to take the texture's data in place.
    private static bool Holds(Entry e, EngineTexture texture) =>
        e.Texture.Id != 0 && e.Texture.Width == texture.Width && e.Texture.Height == texture.Height && e.Format == texture.Format;

    private void Update(EngineTexture texture, Entry e)
    {
        var raw = texture.GetRawData();
        var rowBytes = texture.Width * texture.BytesPerTexel;
        if (texture.TryTakeDirtyRows(out var first, out var last) && (first > 0 || last < texture.Height - 1))
        {
            var rows = last - first + 1;
            Rl.UpdateTextureRec(e.Texture, new Rectangle(0, first, texture.Width, rows), raw.Slice(first * rowBytes, rows * rowBytes));
            RowUploads++;
        }
        else
        {
            Rl.UpdateTexture(e.Texture, raw);
            FullUploads++;
        }
        e.Version = texture.Version;
    }

    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0) return;
        _stale.Clear();
        foreach (var (texture, entry) in _entries)
            if (frame - entry.LastUsed > EvictAfterFrames) _stale.Add(texture);
        foreach (var texture in _stale)
        {
            var entry = _entries[texture];
            if (entry.Texture.Id != 0) Rl.UnloadTexture(entry.Texture);
            _entries.Remove(texture);
        }
    }

    private static RlTexture Make(byte* data, int width, int height, PixelFormat format)
    {
        var id = Rlgl.LoadTexture(data, width, height, format, 1);
        return new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
    }

    private static PixelFormat ToPixelFormat(TextureFormat f) =>
        f == TextureFormat.RGBA32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR32G32B32A32;

    private static TextureFilter ToFilter(FilterMode f) => f == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private static TextureWrap ToWrap(TextureWrapMode w) => w == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp;

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Texture.Id != 0) Rl.UnloadTexture(entry.Texture);
        _entries.Clear();
        if (_blank.Id != 0) Rl.UnloadTexture(_blank);
        _blank = default;
    }
}
