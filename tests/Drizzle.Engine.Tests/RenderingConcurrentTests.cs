/*
 * Checks that command buffers run at the same time, or queued to run asynchronously, give the
 * results that their recorded order promises. The tests register AddProgram, whose blits add a
 * number to red bytes, so a texel's final value shows which blits reached it and with which
 * setting. One test compares ExecuteConcurrently with running the same buffers one by one. The
 * other two queue buffers with ExecuteAsync and call WaitForAsync before reading the targets,
 * since the wait is where the work is finished and where a failure comes out.
 */
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Tests;

public class RenderingConcurrentTests
{
    /// <summary>Adds "_Add" to every texel of the target's red channel, from the source's; slow enough to overlap.</summary>
    private sealed class AddProgram() : ShaderProgram("Test/Add")
    {
        public override void RenderBlit(Texture? source, RenderTexture target, Material material, int pass)
        {
            // The number is read while the blit runs, so the value the material holds at that
            // moment decides the result. A negative one throws, which gives the failure test its
            // error.
            var add = material.GetFloat("_Add");
            if (add < 0f) throw new InvalidOperationException("negative");
            // A null source counts as zeros, so a blit from null writes just the added number.
            var from = source?.GetRawData().ToArray();
            var to = target.GetWritableBytes();
            for (var i = 0; i < to.Length; i += 4) to[i] = (byte)((from?[i] ?? 0) + add);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void Buffers_run_at_once_give_what_running_them_in_turn_gives(int count)
    {
        static List<byte[]> Run(int count, bool concurrently)
        {
            using var world = new World();
            world.Graphics.Shaders.Register(new AddProgram());
            var targets = new List<(RenderTexture a, RenderTexture b)>();
            var buffers = new List<CommandBuffer>();
            for (var i = 0; i < count; i++)
            {
                var a = new RenderTexture(64, 64);
                var b = new RenderTexture(64, 64);
                var one = new Material("Test/Add");
                one.SetFloat("_Add", i + 1);
                var two = new Material("Test/Add");
                two.SetFloat("_Add", 10);
                // Each buffer reads what its own first blit wrote.
                var buffer = new CommandBuffer();
                buffer.SetRenderTarget(a);
                buffer.ClearRenderTarget(true, true, new Color(0.2f, 0f, 0f, 0f));
                buffer.Blit(a, b, one);
                buffer.Blit(b, a, two);
                buffers.Add(buffer);
                targets.Add((a, b));
            }
            var active = new RenderTexture(1, 1);
            world.Graphics.ActiveRenderTarget = active;
            if (concurrently) world.Graphics.ExecuteConcurrently(buffers);
            else
            {
                foreach (var buffer in buffers)
                {
                    world.Graphics.ExecuteCommandBuffer(buffer);
                    // Put back by hand after each buffer, so the check below really tests the
                    // concurrent path, which has to restore the active target itself.
                    world.Graphics.ActiveRenderTarget = active;
                }
            }
            Assert.Same(active, world.Graphics.ActiveRenderTarget);
            // a comes before b for each buffer, so [^2] of the result is the last buffer's a: with
            // count 9 that is 51 + 9 + 10 = 70.
            return targets.SelectMany(t => new[] { t.a.GetRawData().ToArray(), t.b.GetRawData().ToArray() }).ToList();
        }

        var inTurn = Run(count, concurrently: false);
        var atOnce = Run(count, concurrently: true);

        Assert.Equal(inTurn, atOnce);
        // 0.2 red clears to 51, then + (i + 1), then + 10.
        Assert.Equal(51 + count + 10, atOnce[^2][0]);
    }

    [Fact]
    public void A_call_in_a_buffer_started_on_a_helper_sets_up_the_blits_after_it_and_not_those_before()
    {
        using var world = new World();
        world.Graphics.Shaders.Register(new AddProgram());
        var before = new RenderTexture(8, 8);
        var after = new RenderTexture(8, 8);
        var material = new Material("Test/Add");
        material.SetFloat("_Add", 3f);
        var buffer = new CommandBuffer();
        buffer.Blit(null, before, material);
        // Both blits share one material, so this call must run between them: run too early, it
        // would turn the first target's 3 into 40, and run too late, it would leave 3 in the
        // second.
        buffer.Invoke(() => material.SetFloat("_Add", 40f));
        buffer.Blit(null, after, material);

        world.Graphics.ExecuteAsync(buffer);
        world.Graphics.WaitForAsync();

        Assert.Equal(3, before.GetRawData()[0]);
        Assert.Equal(40, after.GetRawData()[0]);
    }

    [Fact]
    public void A_failing_buffer_fails_the_wait_and_the_others_still_run()
    {
        using var world = new World();
        world.Graphics.Shaders.Register(new AddProgram());
        var good = new RenderTexture(8, 8);
        var bad = new Material("Test/Add");
        bad.SetFloat("_Add", -1f);
        var fine = new Material("Test/Add");
        fine.SetFloat("_Add", 7f);
        var failing = new CommandBuffer();
        failing.Blit(null, new RenderTexture(8, 8), bad);
        var working = new CommandBuffer();
        working.Blit(null, good, fine);

        // The failing buffer is queued first, so the 7 checked below shows that its exception did
        // not stop the buffer behind it.
        world.Graphics.ExecuteAsync(failing);
        world.Graphics.ExecuteAsync(working);
        var error = Assert.Throws<InvalidOperationException>(world.Graphics.WaitForAsync);

        Assert.Equal("negative", error.Message);
        Assert.Equal(7, good.GetRawData()[0]);
        // The failure is reported once; the next wait has nothing left.
        world.Graphics.WaitForAsync();
    }
}
