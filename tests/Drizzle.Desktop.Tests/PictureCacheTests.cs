/*
 * Checks how interface drawings become pictures on a shared atlas page, stay there and are let go,
 * all without a window. Most tests drive the nested Pictures cache by frame number, preparing each
 * wanted drawing and then sweeping, and read the result from HasPicture and from the keys and
 * slots its Render records. Two caches can share one atlas, and then a page that starts over
 * affects both. The remaining tests call the packing, the ink bounds and the shape and text keys
 * directly.
 */
using System.Numerics;
using Drizzle.Engine.Raylib.Drawing;
using Raylib_cs;

namespace Drizzle.Desktop.Tests;

/// <summary>When the interface's pictures are drawn, kept and let go (no window: the drawing itself is stubbed).</summary>
public sealed class PictureCacheTests
{
    /// <summary>A cache of numbered drawings, each a <see cref="Side"/>-pixel square; negative numbers are never cached.</summary>
    private sealed class Pictures(int maxPictures = 64, PictureAtlas? atlas = null) : PictureCache<int>(null!, atlas ?? new PictureAtlas(), maxPictures)
    {
        public readonly List<int> Painted = [];
        /// <summary>
        /// The generation goes with each slot because a page that starts over can hand out the same
        /// places again.
        /// </summary>
        public readonly List<(Rectangle Slot, int Generation)> Slots = [];

        public int Side { get; set; } = 10;

        public bool Has(int key) => HasPicture(key);

        /// <summary>Wants the given drawings on each frame from <paramref name="first"/> to <paramref name="last"/>.</summary>
        public void Want(long first, long last, params int[] keys)
        {
            // Both ends count, and each frame prepares its drawings before its one sweep, so
            // Want(1, 2, 5) wants drawing 5 on two frames in a row.
            for (var f = first; f <= last; f++)
            {
                foreach (var k in keys) Prepare(k, f);
                Sweep(f);
            }
        }

        protected override bool Cacheable(in int key) => key >= 0;

        protected override bool Measure(in int key, out int width, out int height, out Vector2 anchor)
        {
            width = height = Side;
            anchor = default;
            return true;
        }

        protected override void DrawContent(in int key, Vector2 anchor) { }

        /// <summary>
        /// Takes the place of the real painting, which would need a window: it notes the call and
        /// reports the whole square as inked, measured from the slot's own corner.
        /// </summary>
        protected override void Render(in int key, Rectangle slot, Vector2 anchor, PictureAtlas.IPicture picture)
        {
            Painted.Add(key);
            Slots.Add((slot, Atlas.Generation));
            picture.Inked(new Rectangle(0, 0, slot.Width, slot.Height));
        }
    }

    [Fact]
    public void A_drawing_gets_its_picture_on_its_second_frame_in_a_row_and_only_once()
    {
        var cache = new Pictures();
        cache.Prepare(1, 1);
        // Wanted twice within one frame is still one frame.
        cache.Prepare(1, 1);
        Assert.False(cache.Has(1));
        // Frame 2 follows frame 1, so the picture is there as soon as Prepare returns, without a
        // sweep.
        cache.Prepare(1, 2);
        Assert.True(cache.Has(1));
        cache.Want(3, 50, 1);
        Assert.Equal([1], cache.Painted);

        // A frame missed in between starts the count over.
        cache.Prepare(2, 60);
        cache.Prepare(2, 62);
        Assert.False(cache.Has(2));
        cache.Prepare(2, 63);
        Assert.True(cache.Has(2));

        cache.Want(70, 71, -1);
        Assert.False(cache.Has(-1));
    }

    /// <summary>
    /// The limit of 8 pictures is below the 20 markers of one frame: if drawings seen once took up
    /// places, the panel would find none.
    /// </summary>
    [Fact]
    public void Drawings_that_change_every_frame_never_get_pictures_nor_keep_a_steady_one_waiting()
    {
        var cache = new Pictures(maxPictures: 8);
        // Hundreds of moving markers, each a new drawing every frame, alongside a panel that appears later.
        for (long f = 1; f <= 40; f++)
        {
            // Frame f takes keys 1000 + 20f to 1019 + 20f, so frame 1 has 1020 to 1039 and frame 2
            // starts at 1040: no key comes twice.
            for (var m = 0; m < 20; m++) cache.Prepare(1000 + ((int)f * 20) + m, f);
            // Prepared after that frame's markers, and only on frames 39 and 40, so its picture is
            // due on the last one.
            if (f >= 39) cache.Prepare(7, f);
            cache.Sweep(f);
        }
        Assert.Equal([7], cache.Painted);
    }

    [Fact]
    public void Pictures_unwanted_for_two_seconds_are_let_go_and_make_room_again()
    {
        var cache = new Pictures(maxPictures: 2);
        cache.Want(1, 2, 1, 2);
        cache.Want(3, 4, 1, 3);
        // Full: the third stays direct.
        Assert.False(cache.Has(3));

        // 1 stays wanted; 2 was last wanted on frame 2 and goes at the first sweep more than 120 frames later.
        cache.Want(5, 120, 1);
        // At frame 120 it is 118 frames since 2 was wanted; the limit is passed from frame 123.
        Assert.True(cache.Has(2));
        cache.Want(121, 180, 1);
        Assert.False(cache.Has(2));
        Assert.True(cache.Has(1));

        cache.Want(181, 182, 1, 3);
        Assert.True(cache.Has(3));
        Assert.Equal(2, cache.Pictures);
    }

    [Fact]
    public void Pictures_on_one_page_never_overlap_and_a_full_page_starts_over_at_most_every_two_seconds()
    {
        var atlas = new PictureAtlas();
        var texts = new Pictures(maxPictures: 1000, atlas) { Side = 300 };
        var shapes = new Pictures(maxPictures: 1000, atlas) { Side = 100 };
        // 36 texts of 300 and 300 shapes of 100 do not fit on 2048 x 2048 together.
        texts.Want(1, 2, [.. Enumerable.Range(0, 36)]);
        // The texts cover 3.24 million pixels and the shapes 3 million, against 4.19 million on
        // the page, so the shapes run out of room on frame 4.
        shapes.Want(3, 4, [.. Enumerable.Range(0, 300)]);
        var placed = texts.Slots.Concat(shapes.Slots).ToList();
        Assert.Equal(336, placed.Count);
        for (var i = 0; i < placed.Count; i++)
        {
            var a = placed[i].Slot;
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= PictureAtlas.Side && a.Y + a.Height <= PictureAtlas.Side);
            for (var j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j].Slot;
                Assert.False(placed[i].Generation == placed[j].Generation
                    && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{a} overlaps {b}");
            }
        }

        // The page filled up on frame 4 and started over then: the texts placed before it are gone from both caches' view.
        Assert.Equal(1, atlas.Generation);
        Assert.False(texts.Has(0));
        Assert.True(shapes.Has(299));
        // Too soon to start over again: what does not fit stays direct.
        texts.Want(10, 60, [.. Enumerable.Range(0, 36)]);
        Assert.Equal(1, atlas.Generation);
        // By frame 200 the wait since frame 4 is over, and 35, the last text, gets its picture on
        // its second frame.
        texts.Want(200, 201, [.. Enumerable.Range(0, 36)]);
        Assert.True(texts.Has(35));
    }

    /// <summary>
    /// Each case places a second picture after one 504 high. The lower limit lies between 400 and
    /// 408: 408 x 1.25 is 510, which covers 504, while 400 x 1.25 is 500 and does not.
    /// </summary>
    [Fact]
    public void A_shelf_takes_pictures_up_to_a_quarter_lower_than_itself_and_no_taller()
    {
        var atlas = new PictureAtlas();
        // Outside the shelf's range (taller, or far lower) a picture opens a shelf of its own under it.
        (int Height, bool Shares)[] cases = [(504, true), (480, true), (408, true), (400, false), (512, false), (320, false)];
        Assert.True(atlas.TryPlace(600, 504, 1, out var first, out _));
        foreach (var (height, shares) in cases)
        {
            // A fresh atlas for each case, so the shelf of an earlier case cannot take the
            // picture.
            var fresh = new PictureAtlas();
            Assert.True(fresh.TryPlace(600, 504, 1, out _, out _));
            // Two widths of 600 fit side by side on the page's 2048, so only the height decides.
            Assert.True(fresh.TryPlace(600, height, 1, out var slot, out var space));
            Assert.True(shares == (slot.Y == first.Y), $"a picture {height} high on a shelf {space.Height} high at {slot.Y}");
            Assert.Equal(height, (int)slot.Height);
        }
    }

    [Fact]
    public void The_space_of_pictures_let_go_serves_new_ones_before_the_page_starts_over()
    {
        var atlas = new PictureAtlas();
        // Four pictures of 1000 x 1000 fill the page.
        var cache = new Pictures(atlas: atlas) { Side = 1000 };
        cache.Want(1, 2, 0, 1, 2, 3);
        // 2 and 3 were last wanted on frame 2, so they go at the sweep of frame 123; 0 and 1 keep
        // their places.
        cache.Want(3, 180, 0, 1);
        Assert.False(cache.Has(2) || cache.Has(3));

        cache.Want(181, 182, 0, 1, 4, 5);
        Assert.True(cache.Has(4) && cache.Has(5) && cache.Has(0) && cache.Has(1));
        Assert.Equal(0, atlas.Generation);
        // Entries 2 and 3 are the places of the pictures let go, 4 and 5 those of the new ones.
        // Sorting leaves open which new picture takes which place.
        Assert.Equal(cache.Slots[2..4].Select(s => s.Slot).OrderBy(r => (r.Y, r.X)), cache.Slots[4..].Select(s => s.Slot).OrderBy(r => (r.Y, r.X)));
    }

    /// <summary>
    /// The rows start at y 0, 30, 50, 75 and 85. The first is used up to x 90, so the third
    /// picture, 20 wide, wraps under the one 30 high; the last row is 15 high and ends exactly at
    /// 100.
    /// </summary>
    [Fact]
    public void Pictures_of_one_batch_share_the_scratch_page_without_overlapping_until_it_is_full()
    {
        const int side = 100;
        var rows = new PictureAtlas.Rows();
        var taken = new List<Rectangle>();
        // Mixed sizes: rows wrap under the tallest picture of the row before.
        (int W, int H)[] sizes = [(40, 10), (50, 30), (20, 5), (60, 20), (60, 25), (100, 10), (30, 15)];
        foreach (var (w, h) in sizes)
        {
            Assert.True(rows.TryTake(w, h, side, out var at), $"{w} x {h}");
            taken.Add(at);
        }
        // 70 pixels are free beside the last picture, but only 15 below y 85, so 20 high does not
        // fit.
        Assert.False(rows.TryTake(10, 20, side, out _));
        for (var i = 0; i < taken.Count; i++)
        {
            var a = taken[i];
            Assert.Equal((sizes[i].W, sizes[i].H), ((int)a.Width, (int)a.Height));
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= side && a.Y + a.Height <= side, $"{a} off the page");
            for (var j = i + 1; j < taken.Count; j++)
            {
                var b = taken[j];
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{a} overlaps {b}");
            }
        }
        // A fresh page takes the largest picture.
        Assert.True(new PictureAtlas.Rows().TryTake(side, side, side, out var whole) && whole.Equals(new Rectangle(0, 0, side, side)));
    }

    /// <summary>
    /// Pixels are (x, y) from the top-left of a 6 x 4 picture. The rectangle includes its outermost
    /// pixels: specks at x 0 and 4 and y 0 and 2 give 5 x 3.
    /// </summary>
    public static TheoryData<string, (int X, int Y)[], Rectangle> Inks => new()
    {
        { "nothing drawn", [], default },
        { "one pixel in the top-left corner", [(0, 0)], new Rectangle(0, 0, 1, 1) },
        { "one pixel in the bottom-right corner", [(5, 3)], new Rectangle(5, 3, 1, 1) },
        { "a diagonal stroke", [(1, 0), (2, 1), (3, 2)], new Rectangle(1, 0, 3, 3) },
        { "two specks far apart", [(4, 0), (0, 2)], new Rectangle(0, 0, 5, 3) },
    };

    [Theory]
    [MemberData(nameof(Inks))]
    public void Only_the_part_of_a_picture_that_is_not_clear_is_laid_down(string what, (int X, int Y)[] inked, Rectangle expected)
    {
        const int width = 6, height = 4;
        // Rows as GL reads them, bottom first; a colour without alpha does not count.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = 200;
        // y counts from the top and rows from the bottom, so (0, 0) goes to row 3 and its alpha to
        // byte 75. Alpha 1, the faintest there is, counts as ink.
        foreach (var (x, y) in inked) rgba[((((height - 1 - y) * width) + x) * 4) + 3] = 1;
        Assert.True(expected.Equals(PictureAtlas.InkBounds(rgba, width, height)), what);
    }

    [Fact]
    public void Pictures_larger_than_the_scratch_page_stay_direct()
    {
        var huge = new Pictures { Side = PictureAtlas.MaxPictureSide + 1 };
        huge.Want(1, 2, 4);
        Assert.Empty(huge.Painted);
    }

    [Fact]
    public void Looking_drawings_up_allocates_nothing()
    {
        var atlas = new PictureAtlas();
        var shapes = new ShapeCache(null!, atlas);
        var texts = new TextCache(null!, atlas);
        var shapeKeys = new ShapeCache.Key[20];
        var textKeys = new TextCache.Key[20];
        for (var i = 0; i < shapeKeys.Length; i++)
        {
            shapeKeys[i] = ShapeCache.KeyOf(new Rectangle(i, 3.5f, 40f, 20f), 8f, Color.Red, 2f, Color.Black, new Vector2(0f, 3f), Color.Gray,
                1f, i / 20f, i % 2 == 0 ? Color.Blue : null);
            textKeys[i] = new TextCache.Key("Score", 10f + i, true, Color.White, 2f, Color.Black, Vector2.One, Color.Gray);
        }

        // Each drawing is wanted every other frame, so none is ever drawn (which would need a window).
        void Frames(long from, long to)
        {
            for (var f = from; f < to; f++)
            {
                for (var i = (int)(f % 2); i < shapeKeys.Length; i += 2)
                {
                    shapes.Prepare(shapeKeys[i], f);
                    texts.Prepare(textKeys[i], f);
                    Assert.False(shapes.HasPicture(shapeKeys[i]) || texts.HasPicture(textKeys[i]));
                }
                shapes.Sweep(f);
                texts.Sweep(f);
            }
        }

        // Warm-up: storage can grow and code is compiled here, outside the measured frames 10 to
        // 199.
        Frames(1, 10);
        // Counts this thread only, so tests running beside it do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(10, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, Rectangle, bool> Moves => new()
    {
        { "moved by whole pixels", new Rectangle(31.25f, 12.5f, 40f, 20f), true },
        { "moved by a quarter pixel", new Rectangle(10.5f, 3.5f, 40f, 20f), false },
        { "one pixel wider", new Rectangle(10.25f, 3.5f, 41f, 20f), false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_shape_shares_its_picture_only_where_it_would_draw_the_same_pixels(string what, Rectangle moved, bool same)
    {
        // Size and the corner's fraction of a pixel decide: 10.25 to 31.25 is 21 whole pixels and
        // 3.5 to 12.5 is 9, so the keys are equal, while 10.5 changes the fraction.
        var original = new Rectangle(10.25f, 3.5f, 40f, 20f);
        var a = ShapeCache.KeyOf(original, 8f, Color.Red, 2f, Color.Black, new Vector2(0f, 3f), Color.Gray, 1f, 1f, null);
        var b = ShapeCache.KeyOf(moved, 8f, Color.Red, 2f, Color.Black, new Vector2(0f, 3f), Color.Gray, 1f, 1f, null);
        Assert.True(same == a.Equals(b), what);
    }

    /// <summary>
    /// A shape shows when it has a size and at least one of fill, gradient, outline or shadow is
    /// visible. An outline takes both a width and a colour that is not clear, and a fill amount of
    /// 0 hides the fill.
    /// </summary>
    [Fact]
    public void Only_shapes_with_something_to_show_are_drawn()
    {
        var rect = new Rectangle(0f, 0f, 40f, 20f);
        (string What, ShapeCache.Key Key, bool Shows)[] cases =
        [
            ("a plain fill", ShapeCache.KeyOf(rect, 8f, Color.Red, 0f, default, default, default, 1f, 1f, null), true),
            ("a clear fill under a gradient", ShapeCache.KeyOf(rect, 8f, Color.Blank, 0f, default, default, default, 1f, 1f, Color.Blue), true),
            ("an outline round a clear fill", ShapeCache.KeyOf(rect, 8f, Color.Blank, 2f, Color.Black, default, default, 1f, 1f, null), true),
            ("a shadow alone", ShapeCache.KeyOf(rect, 8f, Color.Blank, 0f, default, new Vector2(0f, 3f), Color.Gray, 1f, 1f, null), true),
            ("a faded-out panel", ShapeCache.KeyOf(rect, 8f, Color.Blank, 2f, Color.Blank, new Vector2(0f, 3f), Color.Blank, 1f, 1f, null), false),
            ("a fill emptied by its amount", ShapeCache.KeyOf(rect, 8f, Color.Red, 0f, default, default, default, 0f, 1f, null), false),
            ("an outline without width", ShapeCache.KeyOf(rect, 8f, Color.Blank, 0f, Color.Black, default, default, 1f, 1f, null), false),
            ("no size", ShapeCache.KeyOf(new Rectangle(0f, 0f, 0f, 20f), 8f, Color.Red, 2f, Color.Black, default, default, 1f, 1f, null), false),
        ];
        foreach (var (what, key, shows) in cases) Assert.True(shows == ShapeCache.Shows(key), what);
    }

    [Fact]
    public void A_shape_with_another_fill_amount_or_gradient_is_another_picture()
    {
        var rect = new Rectangle(10f, 10f, 40f, 20f);
        // The base of the comparison; each line below changes one of the last three arguments and
        // must give another key, or a kept picture would be reused for a shape that looks
        // different.
        var full = ShapeCache.KeyOf(rect, 8f, Color.Red, 0f, default, default, default, 1f, 1f, null);
        Assert.NotEqual(full, ShapeCache.KeyOf(rect, 8f, Color.Red, 0f, default, default, default, 0.5f, 1f, null));
        Assert.NotEqual(full, ShapeCache.KeyOf(rect, 8f, Color.Red, 0f, default, default, default, 1f, 0.99f, null));
        Assert.NotEqual(full, ShapeCache.KeyOf(rect, 8f, Color.Red, 0f, default, default, default, 1f, 1f, Color.Blue));
    }
}
