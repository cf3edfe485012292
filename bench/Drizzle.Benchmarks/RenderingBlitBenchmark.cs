using BenchmarkDotNet.Attributes;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;

namespace Drizzle.Benchmarks;

/// <summary>
/// The reduction step of a coverage count: a plain blit of a 256 x 256 texture with a mip chain into 4 x 4.
/// After a write the chain is rebuilt first, as it is whenever new paint arrived.
/// </summary>
[MemoryDiagnoser]
public class RenderingBlitBenchmark
{
    private Graphics _graphics = null!;
    private RenderTexture _big = null!;
    private RenderTexture _small = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _graphics = new Graphics(new ResourceStore(ResourceStore.DefaultContentRoot()));
        _big = new RenderTexture(256, 256) { UseMipMap = true };
        _small = new RenderTexture(4, 4);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
                _big.SetPixel(x, y, new Color(x < 128 ? 1f : 0f, (x * y) % 3 == 0 ? 1f : 0f, 0f, 1f));
        _graphics.Blit(_big, _small);
    }

    [Benchmark(Baseline = true)]
    public void BlitAfterWrite()
    {
        _frame++;
        _big.SetPixel(_frame & 255, (_frame >> 8) & 255, Color.White);
        _graphics.Blit(_big, _small);
    }

    [Benchmark]
    public void BlitUnchanged() => _graphics.Blit(_big, _small);
}
