using BenchmarkDotNet.Running;

namespace VrArcade.Bench.Codec;

/// <summary>Micro-benchmarks of the pose stream codec; any BenchmarkDotNet arguments pass through (e.g. --job short).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
