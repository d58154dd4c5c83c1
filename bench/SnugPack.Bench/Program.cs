/*
 * Runs whichever of this assembly's benchmarks the command-line arguments select.
 */
using BenchmarkDotNet.Running;

// The named type only locates the assembly.
BenchmarkSwitcher.FromAssembly(typeof(SnugPack.Bench.PackingFrameBenchmark).Assembly).Run(args);
