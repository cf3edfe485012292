/*
 * Checks the per-tile summary that BrushAlphaClasses builds from a brush atlas against real reads
 * of that atlas. Build takes the atlas first, then Shape returns, for one tile's scale and offset,
 * two bit sets of cells and two radii. The first test samples the tile at seeded random points and
 * asserts that no read contradicts a cell or disc that claims to be sure; undecided areas are left
 * unchecked. The second covers a tile that runs off the atlas, where nothing may be claimed.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Tests;

public sealed class BrushShapeTests
{
    [Theory]
    [InlineData(64, TextureWrapMode.Clamp)]
    [InlineData(128, TextureWrapMode.Clamp)]
    // Reads at a tile's rim mix in the texels of the tile across the atlas.
    [InlineData(40, TextureWrapMode.Repeat)]
    public void Every_read_in_or_near_a_sure_cell_or_inside_a_sure_disc_lands_as_the_cell_says(int tileSize, TextureWrapMode wrap)
    {
        var atlas = PaintFixture.RaggedAtlas(4, 2, tileSize);
        atlas.WrapMode = wrap;
        var classes = new BrushAlphaClasses();
        classes.Build(atlas);
        var rng = new Random(tileSize);
        var cell = 1f / TileShape.Cells;
        int coveredCells = 0, clearCells = 0;
        for (var t = 0; t < 8; t++)
        {
            // X and Y are the tile's share of the atlas, Z and W its offset, for four columns and
            // two rows. Tile 5 gives column 1 and row 1, so (0.25, 0.5, 0.25, 0.5).
            var sb = new Vector4(0.25f, 0.5f, (t % 4) * 0.25f, (t / 4) * 0.5f);
            var shape = classes.Shape(sb);
            for (var c = 0; c < TileShape.Cells * TileShape.Cells; c++)
            {
                // These totals stop a summary that leaves everything undecided from passing, as it
                // would contradict no read.
                if (IsSet(shape.CoveredCells, c)) coveredCells++;
                if (IsSet(shape.ClearCells, c)) clearCells++;
                Assert.False(IsSet(shape.CoveredCells, c) && IsSet(shape.ClearCells, c), $"tile {t}: cell {c} is both");
            }
            for (var n = 0; n < 40000; n++)
            {
                // Random reads, and reads just inside the margin beyond a cell's edge.
                var x = (rng.NextSingle() - 0.5f) * 0.9999f;
                var z = (rng.NextSingle() - 0.5f) * 0.9999f;
                if (n % 2 == 1)
                {
                    // Next(1, Cells) leaves out both outer rims, so x lands within CellMargin of
                    // an inner boundary. The clamp keeps the read inside the tile.
                    x = Math.Clamp(-0.5f + (rng.Next(1, TileShape.Cells) * cell) + ((rng.NextSingle() - 0.5f) * 2f * TileShape.CellMargin), -0.4999f, 0.4999f);
                }
                var covered = atlas.Sample(new Vector2(((x + 0.5f) * sb.X) + sb.Z, ((z + 0.5f) * sb.Y) + sb.W)).W >= 0.5f;
                // Any cell whose margin holds the read may be the one a faster transform picks.
                for (var cy = 0; cy < TileShape.Cells; cy++)
                {
                    if (!Near(z, cy, cell)) continue;
                    for (var cx = 0; cx < TileShape.Cells; cx++)
                    {
                        if (!Near(x, cx, cell)) continue;
                        var i = (cy * TileShape.Cells) + cx;
                        if (IsSet(shape.CoveredCells, i)) Assert.True(covered, $"tile {t}: read ({x}, {z}) is clear in covered cell ({cx}, {cy})");
                        if (IsSet(shape.ClearCells, i)) Assert.False(covered, $"tile {t}: read ({x}, {z}) is covered in clear cell ({cx}, {cy})");
                    }
                }
                var r = MathF.Sqrt((x * x) + (z * z));
                if (r < shape.Inner) Assert.True(covered, $"tile {t}: read ({x}, {z}) is clear inside the covered disc");
                if (r > shape.Outer) Assert.False(covered, $"tile {t}: read ({x}, {z}) is covered beyond the clear disc");
            }
        }
        // The cells decide a real share of the square both ways, beyond what the discs decide.
        Assert.True(coveredCells > 8 * 20, $"{coveredCells} covered cells");
        Assert.True(clearCells > 8 * 60, $"{clearCells} clear cells");
    }

    [Fact]
    public void A_tile_reaching_past_the_atlas_has_no_sure_cells_nor_discs()
    {
        var classes = new BrushAlphaClasses();
        classes.Build(PaintFixture.RaggedAtlas(4, 2, 32));
        // The offset 0.75 plus the width 0.5 ends at 1.25, a quarter past the atlas.
        var shape = classes.Shape(new Vector4(0.5f, 0.5f, 0.75f, 0f));
        Assert.All(shape.CoveredCells, w => Assert.Equal(0u, w));
        Assert.All(shape.ClearCells, w => Assert.Equal(0u, w));
        Assert.Equal(0f, shape.Inner);
        // With Inner at 0 and Outer at infinity, neither r < Inner nor r > Outer can hold for a
        // real radius.
        Assert.Equal(float.PositiveInfinity, shape.Outer);
    }

    /// <summary>
    /// Each word packs 32 cells: cell 37 is bit 5 of word 1.
    /// </summary>
    private static bool IsSet(uint[] words, int cell) => ((words[cell >> 5] >> (cell & 31)) & 1) != 0;

    /// <summary>
    /// Both ends are inclusive and widened by the margin, so a read close to a shared edge counts
    /// for both neighbours, and one close to a corner for up to four cells.
    /// </summary>
    private static bool Near(float a, int index, float cell) =>
        a >= -0.5f + (index * cell) - TileShape.CellMargin && a <= -0.5f + ((index + 1) * cell) + TileShape.CellMargin;
}
