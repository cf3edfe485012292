using BenchmarkDotNet.Attributes;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Raylib;
using Microsoft.Extensions.Logging.Abstractions;

namespace Drizzle.Benchmarks;

/// <summary>
/// What reading the devices costs a frame besides raylib: polling SDL for gamepads (none plugged in on a
/// machine without one, the common case) and the engine's frame of input with a queued key press.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmark
{
    private SdlGamepad _gamepad = null!;
    private readonly InputState _input = new();

    [GlobalSetup]
    public void Setup() =>
        _gamepad = SdlGamepad.Start(new GameLog(NullLogger.Instance)) ?? throw new InvalidOperationException("SDL did not start");

    [GlobalCleanup]
    public void Cleanup() => _gamepad.Dispose();

    [Benchmark]
    public void PollGamepads() => _gamepad.Poll(_input);

    [Benchmark]
    public void InputFrame()
    {
        _input.AddKeyPress(Key.J);
        _input.BeginFrame();
    }
}
