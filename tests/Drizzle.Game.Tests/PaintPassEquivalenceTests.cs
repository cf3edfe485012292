using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Tests;

public sealed class PaintPassEquivalenceTests
{
    /// <summary>
    /// The splat pass written plainly: every texel of the target, every splat of the batch, in slot order.
    /// </summary>
    private static void PlainSplatPass(Material batch, Texture brush, Texture last, RenderTexture target)
    {
        var worldPos = batch.GetTexture(PaintBlitShader.WorldPosTexProperty)!;
        var matrices = batch.GetMatrixArray(PaintBlitShader.SplatMatrixProperty);
        var scaleBias = batch.GetVectorArray(PaintBlitShader.SplatScaleBiasProperty);
        var masks = batch.GetVectorArray(PaintBlitShader.SplatChannelMaskProperty);
        var total = batch.GetInt(PaintBlitShader.TotalSplatsProperty);
        for (var y = 0; y < target.Height; y++)
            for (var x = 0; x < target.Width; x++)
            {
                var value = last.Load(x, y);
                var p = worldPos.Load(x, y);
                for (var s = 0; s < total && p.W > 0f; s++)
                {
                    var m = matrices[s];
                    var q = new Vector3(
                        (p.X * m.M11) + (p.Y * m.M21) + (p.Z * m.M31) + m.M41,
                        (p.X * m.M12) + (p.Y * m.M22) + (p.Z * m.M32) + m.M42,
                        (p.X * m.M13) + (p.Y * m.M23) + (p.Z * m.M33) + m.M43);
                    if (MathF.Abs(q.X) > 0.5f || MathF.Abs(q.Z) > 0.5f || MathF.Abs(q.Y) > PaintBlitShader.SlabHalfThickness) continue;
                    var uv = new Vector2(((q.X + 0.5f) * scaleBias[s].X) + scaleBias[s].Z, ((q.Z + 0.5f) * scaleBias[s].Y) + scaleBias[s].W);
                    if (brush.Sample(uv).W >= 0.5f) value = masks[s];
                }
                target.SetPixel(x, y, value);
            }
    }

    [Theory]
    [InlineData(false)]
    // Large ragged tiles: most reads between the discs are decided by the tile's cells or the class map.
    [InlineData(true)]
    public void The_fast_splat_pass_draws_exactly_what_the_plain_pass_draws(bool ragged)
    {
        using var f = new PaintFixture(seed: 3);
        var box = f.Surface("Box", TextureSize.Texture128x128, PaintFixture.UnwrappedBox(), slots: 3);
        box.Transform.LocalPosition = new Vector3(0.3f, 1.2f, -0.7f);
        box.Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f));
        box.Transform.LocalScale = new Vector3(1.5f, 0.8f, 2.2f);
        f.Step();
        var atlas = ragged ? PaintFixture.RaggedAtlas(4, 2, 128) : PaintFixture.BlobAtlas(4, 24);
        var brushes = new Brush[13];
        for (var c = 0; c < brushes.Length; c++)
            brushes[c] = new Brush { splatTexture = atlas, splatsX = 4, splatsY = ragged ? 2 : 1, splatScale = 0.7f, splatRandomScaleMin = 0.3f, splatRandomScaleMax = 2.5f, splatChannel = c - 1 };
        var primaries = new[] { box.splatTex!, box.splatTex2!, box.splatTex3! };
        var alternates = new[] { box.splatTexAlt!, box.splatTexAlt2!, box.splatTexAlt3! };
        var materials = new[] { box.paintBlitMaterial!, box.paintBlitMaterial2!, box.paintBlitMaterial3! };
        var plainPrimaries = primaries.Select(t => new RenderTexture(t.Width, t.Height)).ToArray();
        var plainAlternates = alternates.Select(t => new RenderTexture(t.Width, t.Height)).ToArray();
        var world = box.Transform.WorldMatrix;
        var rng = new Random(11);
        var splats = 0;

        for (var round = 0; round < 40; round++)
        {
            // Five to fourteen a frame, so batches of ten leave some queued across frames.
            for (var n = rng.Next(5, 15); n > 0; n--, splats++)
            {
                // A face of the 2 x 2 x 2 box, a point on it or a little past its edge, and its normal.
                var axis = rng.Next(3);
                var sign = rng.Next(2) == 0 ? -1f : 1f;
                var local = new Vector3((rng.NextSingle() * 2.4f) - 1.2f, (rng.NextSingle() * 2.4f) - 1.2f, (rng.NextSingle() * 2.4f) - 1.2f);
                var normal = Vector3.Zero;
                if (axis == 0) (local.X, normal.X) = (sign, sign);
                else if (axis == 1) (local.Y, normal.Y) = (sign, sign);
                else (local.Z, normal.Z) = (sign, sign);
                var worldNormal = rng.Next(8) == 0 ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(normal, world));
                PaintTarget.PaintObject(box, Vector3.Transform(local, world), worldNormal, brushes[rng.Next(brushes.Length)]);
            }
            if (round == 17)
            {
                // Something else writes the textures: the next batches cannot trust what they remember.
                box.ClearPaint();
                foreach (var t in plainPrimaries.Concat(plainAlternates)) t.Fill(new Color(0f, 0f, 0f, 0f));
            }

            var even = box.evenFrame;
            f.Step();
            for (var b = 0; b < 3; b++)
            {
                var (last, target) = even ? (plainAlternates[b], plainPrimaries[b]) : (plainPrimaries[b], plainAlternates[b]);
                PlainSplatPass(materials[b], atlas, last, target);
                Assert.True(plainPrimaries[b].GetRawData().SequenceEqual(primaries[b].GetRawData()), $"primary {b + 1} differs after round {round}");
                Assert.True(plainAlternates[b].GetRawData().SequenceEqual(alternates[b].GetRawData()), $"alternate {b + 1} differs after round {round}");
            }
        }

        // The run painted a real share of the box in every texture.
        Assert.True(splats >= 300, $"{splats} splats");
        foreach (var t in primaries)
            Assert.True(CountPainted(t) > t.Width * t.Height / 20, $"{t.Name}: {CountPainted(t)} texels");
    }

    [Theory]
    [InlineData(TextureSize.Texture256x256)]
    // Smaller and larger than the coverage: each coverage texel reads the channel texel under its centre.
    [InlineData(TextureSize.Texture128x128)]
    [InlineData(TextureSize.Texture512x512)]
    public void The_tally_pass_gives_exactly_what_the_coverage_and_area_passes_give_as_paint_builds_up(TextureSize size)
    {
        using var f = new PaintFixture(seed: 5);
        var ground = f.Surface("Ground", size);
        f.Step();
        var atlas = PaintFixture.BlobAtlas(4, 24);
        var brushes = new Brush[12];
        for (var c = 0; c < brushes.Length; c++)
            brushes[c] = new Brush { splatTexture = atlas, splatsX = 4, splatScale = 1.2f, splatRandomScaleMin = 0.4f, splatRandomScaleMax = 2f, splatChannel = c };
        var graphics = f.World.Graphics;
        // One coverage per channel texture, kept across rounds as the tally keeps its shared ones.
        var coverages = new[] { new RenderTexture(256, 256), new RenderTexture(256, 256), new RenderTexture(256, 256) };
        var viaCoverage = new RenderTexture(1, 1, 0, TextureFormat.RGBAFloat);
        var direct = new RenderTexture(1, 1, 0, TextureFormat.RGBAFloat);
        var rng = new Random(7);
        var textures = new[] { ground.splatTex!, ground.splatTex2!, ground.splatTex3! };
        var materials = new[] { ground.paintBlitMaterial!, ground.paintBlitMaterial2!, ground.paintBlitMaterial3! };
        var painted = 0;

        for (var round = 0; round < 30; round++)
        {
            // Some rounds leave the paint as it is, some queue more than one batch holds.
            for (var n = rng.Next(0, 14); n > 0; n--)
                f.Splat(ground, (rng.NextSingle() * 11f) - 5.5f, (rng.NextSingle() * 11f) - 5.5f, brushes[rng.Next(brushes.Length)]);
            if (round == 12) ground.ClearPaint();
            if (round == 20) textures[1].SetPixel(3, 3, new Color(0f, 1f, 0f, 0f));
            // Something else writes a coverage: the next pass cannot build on what it left there.
            if (round == 24) coverages[0].SetPixel(100, 100, new Color(1f, 0f, 0f, 0f));
            f.Step(rng.Next(1, 3));
            for (var b = 0; b < 3; b++)
            {
                graphics.Blit(textures[b], coverages[b], materials[b], 3);
                graphics.Blit(coverages[b], viaCoverage, materials[b], 4);
                graphics.Blit(textures[b], direct, materials[b], 6);
                Assert.Equal(viaCoverage.GetRawData().ToArray(), direct.GetRawData().ToArray());
                // Redoing only what changed leaves the coverage a fresh one would have.
                var fresh = new RenderTexture(256, 256);
                graphics.Blit(textures[b], fresh, materials[b], 3);
                Assert.True(fresh.GetRawData().SequenceEqual(coverages[b].GetRawData()), $"coverage {b + 1} differs after round {round}");
                var share = direct.Load(0, 0);
                if (share != Vector4.Zero) painted++;
            }
        }

        // Most rounds had paint to count.
        Assert.True(painted > 40, $"{painted} painted reductions");
    }

    private static int CountPainted(Texture t)
    {
        var n = 0;
        var bytes = t.GetRawData();
        for (var i = 0; i < bytes.Length; i += 4)
            if ((bytes[i] | bytes[i + 1] | bytes[i + 2] | bytes[i + 3]) != 0) n++;
        return n;
    }
}
