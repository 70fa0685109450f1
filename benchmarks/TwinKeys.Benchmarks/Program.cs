using BenchmarkDotNet.Running;

namespace TwinKeys.Benchmarks;

internal static class Program
{
    /// <summary>Runs the benchmarks picked on the command line, e.g. <c>--filter '*' --job short</c>.</summary>
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
