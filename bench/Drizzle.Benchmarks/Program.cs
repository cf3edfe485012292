/*
 * Runs whichever of the assembly's benchmarks the command-line arguments select; FrameBenchmark
 * merely locates the assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Drizzle.Benchmarks.FrameBenchmark).Assembly).Run(args);
