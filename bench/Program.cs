using BenchmarkDotNet.Running;

namespace Orbitkin.Bench;

/// <summary>Runs the benchmarks picked on the command line: dotnet run -c Release --project bench -- --filter '*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
