using System.Numerics;
using Raylib_cs;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Interface drawings kept as pictures on a shared <see cref="PictureAtlas"/>, so a steady one costs one quad a
/// frame instead of the hundreds or thousands of vertices software GL shades and sets up on the calling
/// thread, and runs of them go down in one draw. A drawing gets its picture once it has been wanted unchanged
/// on two frames in a row (anything animated stays direct); the picture is laid down with straight alpha at
/// whole-pixel offsets, which gives the same pixels as drawing it directly. The key holds everything that
/// changes the pixels, apart from a whole-pixel position.
/// </summary>
internal abstract class PictureCache<TKey>(UiPainter painter, PictureAtlas atlas, int maxPictures) where TKey : IEquatable<TKey>
{
    private const int EvictAfterFrames = 120;
    private const int SweepEveryFrames = 60;

    private sealed class Entry : PictureAtlas.IPicture
    {
        public Rectangle Slot;
        public Rectangle Space;
        public Vector2 Anchor;
        public long LastSeen;
        public int Generation;
        public bool Ready;

        // Only the part that holds anything is laid down, moved as far as it lies from the picture's corner.
        void PictureAtlas.IPicture.Inked(Rectangle ink)
        {
            Slot = new Rectangle(Slot.X + ink.X, Slot.Y + ink.Y, ink.Width, ink.Height);
            Anchor -= new Vector2(ink.X, ink.Y);
            Ready = true;
        }
    }

    private readonly Dictionary<TKey, Entry> _entries = [];
    private readonly List<TKey> _stale = [];
    // Drawings wanted last frame and this frame that have no picture yet: the second sighting in a row draws one.
    private HashSet<TKey> _seenBefore = [];
    private HashSet<TKey> _seenNow = [];
    private long _frame = long.MinValue;

    protected UiPainter Painter { get; } = painter;

    protected PictureAtlas Atlas { get; } = atlas;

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
        if (Current(key) is { } e)
        {
            e.LastSeen = frame;
            return;
        }
        if (!_seenBefore.Contains(key))
        {
            _seenNow.Add(key);
            return;
        }
        if (_entries.Count >= maxPictures || !Measure(key, out var w, out var h, out var anchor)) return;
        if (!Atlas.TryPlace(w, h, frame, out var slot, out var space)) return;
        var entry = new Entry { Slot = slot, Space = space, Anchor = anchor, LastSeen = frame, Generation = Atlas.Generation };
        _entries[key] = entry;
        Render(key, slot, anchor, entry);
    }

    /// <summary>Lays the drawing's picture down with its anchor at <paramref name="at"/> (whole pixels); false when it has none.</summary>
    protected bool TryLay(in TKey key, Vector2 at)
    {
        if (Current(key) is not { Ready: true } e) return false;
        Atlas.Lay(Painter, e.Slot, at - e.Anchor);
        return true;
    }

    /// <summary>Lays the drawing's picture down <paramref name="factor"/> times its size, its anchor at <paramref name="at"/>; false when it has none.</summary>
    protected bool TryLayScaled(in TKey key, Vector2 at, float factor)
    {
        if (Current(key) is not { Ready: true } e) return false;
        Atlas.LayScaled(Painter, e.Slot, at - (e.Anchor * factor), factor);
        return true;
    }

    public bool HasPicture(in TKey key) => Current(key) is { Ready: true };

    /// <summary>Whether the drawing has a picture on the atlas, finished or still in this frame's batch.</summary>
    public bool Holds(in TKey key) => Current(key) is not null;

    /// <summary>Whether the drawing could have a picture at all (not too large for the atlas).</summary>
    public bool Fits(in TKey key) =>
        Cacheable(key) && Measure(key, out var w, out var h, out _) && w <= PictureAtlas.MaxPictureSide && h <= PictureAtlas.MaxPictureSide;

    /// <summary>The drawing's entry while its picture is still on the atlas, finished or not.</summary>
    private Entry? Current(in TKey key)
    {
        if (!_entries.TryGetValue(key, out var e)) return null;
        if (e.Generation == Atlas.Generation) return e;
        _entries.Remove(key);
        return null;
    }

    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0) return;
        _stale.Clear();
        foreach (var (key, entry) in _entries)
            if (frame - entry.LastSeen > EvictAfterFrames || entry.Generation != Atlas.Generation) _stale.Add(key);
        foreach (var key in _stale)
        {
            var e = _entries[key];
            Atlas.Release(e.Space, e.Generation);
            _entries.Remove(key);
        }
    }

    /// <summary>A colour as one number, for keys: comparing colours as they are would box them on every look-up.</summary>
    protected static uint Packed(Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    protected abstract bool Cacheable(in TKey key);

    /// <summary>The picture's size and where in it the drawing's whole-pixel anchor goes; false to keep it direct.</summary>
    protected abstract bool Measure(in TKey key, out int width, out int height, out Vector2 anchor);

    /// <summary>Draws the drawing with its whole-pixel anchor at <paramref name="anchor"/>.</summary>
    protected abstract void DrawContent(in TKey key, Vector2 anchor);

    /// <summary>
    /// Draws the picture for its slot on the atlas, in the atlas's current batch; <paramref name="picture"/> is told
    /// which part of it is not clear (origin at the slot's corner) once the batch is finished.
    /// </summary>
    protected virtual void Render(in TKey key, Rectangle slot, Vector2 anchor, PictureAtlas.IPicture picture)
    {
        Atlas.BeginPicture(Painter, slot);
        DrawContent(key, anchor);
        Atlas.EndPicture(picture);
    }
}
