using System.Numerics;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Tests;

public sealed class PaintTallyTests
{
    private static float[] Scores()
    {
        PaintTarget.TallyScore();
        Vector4[] v = [PaintTarget.scores, PaintTarget.scores2, PaintTarget.scores3];
        return [.. v.SelectMany(s => new[] { s.X, s.Y, s.Z, s.W })];
    }

    [Theory]
    // One surface wholly red: 16.
    [InlineData(0, 1, false, TextureSize.Texture32x32, 16f)]
    // Two surfaces, each orange over the left half of its texture space: 8 + 8.
    [InlineData(8, 2, true, TextureSize.Texture32x32, 16f)]
    // The left half of one surface, on a texture smaller than the reduction's 256 x 256.
    [InlineData(2, 1, true, TextureSize.Texture64x64, 8f)]
    // And on a larger one.
    [InlineData(11, 1, true, TextureSize.Texture512x512, 8f)]
    public void The_tally_gives_16_per_fully_covered_surface_and_counts_only_two_batches_back(
        int channel, int surfaces, bool leftHalf, TextureSize size, float expected)
    {
        using var f = new PaintFixture();
        var targets = new List<PaintTarget>();
        for (var i = 0; i < surfaces; i++) targets.Add(f.Surface("Ground" + i, size));
        f.Step();
        var brush = PaintFixture.SquareBrush(leftHalf ? 5f : 20f, channel);
        var want = new float[12];
        want[channel] = expected;

        for (var batch = 0; batch < 2; batch++)
        {
            foreach (var t in targets)
            {
                if (leftHalf)
                {
                    // Two squares of 5 fill x from -5 to 0, the u < 0.5 half.
                    f.Splat(t, -2.5f, -2.5f, brush);
                    f.Splat(t, -2.5f, 2.5f, brush);
                }
                else f.Splat(t, 0f, 0f, brush);
            }
            f.Step();
            // After one batch the paint is in the alternates only, which the tally does not read.
            Assert.Equal(batch == 0 ? new float[12] : want, Scores());
        }

        // Results are recomputed, not added up.
        Assert.Equal(want, Scores());
    }

    [Fact]
    public void Batches_running_across_frames_leave_the_same_paint_and_tally_as_batches_waited_for_each_frame()
    {
        using var waited = new PaintFixture(seed: 4);
        using var across = new PaintFixture(seed: 4);
        across.World.MakeCurrent();
        PaintTarget.LetBatchesRunAcrossFrames();
        var atlas = PaintFixture.BlobAtlas(4, 24);
        var brushes = new Brush[12];
        for (var c = 0; c < brushes.Length; c++)
            brushes[c] = new Brush { splatTexture = atlas, splatsX = 4, splatScale = 1.5f, splatChannel = c };
        var fixtures = new[] { waited, across };
        var grounds = fixtures.Select(f => Enumerable.Range(0, 4).Select(i => f.Surface("Ground" + i, TextureSize.Texture256x256)).ToArray()).ToArray();
        foreach (var f in fixtures) f.Step();
        var rng = new Random(9);

        for (var frame = 0; frame < 60; frame++)
        {
            // The same splats on both: every surface gets a batch most frames, so each waits for its last one.
            for (var n = rng.Next(0, 30); n > 0; n--)
            {
                var (surface, x, z, brush) = (rng.Next(4), (rng.NextSingle() * 10f) - 5f, (rng.NextSingle() * 10f) - 5f, brushes[rng.Next(12)]);
                for (var k = 0; k < 2; k++) fixtures[k].Splat(grounds[k][surface], x, z, brush);
            }
            foreach (var f in fixtures) f.Step();
            if (frame % 10 != 9) continue;
            // The tally reads what the batches write: it waits for them itself.
            var scores = fixtures.Select(f =>
            {
                f.World.MakeCurrent();
                return Scores();
            }).ToArray();
            Assert.Equal(scores[0], scores[1]);
            Assert.NotEqual(new float[12], scores[1]);
        }
        across.World.MakeCurrent();
        PaintTarget.FlushBatches();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(grounds[0][i].splatTex!.GetRawData().SequenceEqual(grounds[1][i].splatTex!.GetRawData()), $"surface {i}");
            Assert.True(grounds[0][i].splatTexAlt3!.GetRawData().SequenceEqual(grounds[1][i].splatTexAlt3!.GetRawData()), $"surface {i}");
        }
    }
}
