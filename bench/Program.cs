using System.Globalization;
using BenchmarkDotNet.Running;
using Orbitkin.Bench.Frames;

namespace Orbitkin.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line: dotnet run -c Release --project bench -- --filter '*';
/// or, with --alloc-trace LEVEL [FRAMES], lists what a level's walking frames allocate (--alloc-resets N: what
/// N game resets allocate); with
/// --alloc-stacks LEVEL [FRAMES] [DEPTH], where (the call stacks of the allocation samples); with
/// --resets N [reset|reload], runs N game resets (or death reloads) in a row for a sampling profiler
/// (dotnet-trace collect -- dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --resets 40).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--alloc-trace")
        {
            AllocationTrace.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000);
            return;
        }
        if (args.Length >= 2 && args[0] == "--alloc-resets")
        {
            AllocationTrace.Resets(int.Parse(args[1], CultureInfo.InvariantCulture));
            return;
        }
        if (args.Length >= 2 && args[0] == "--alloc-stacks")
        {
            AllocationStacks.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000,
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 6);
            return;
        }
        if (args.Length >= 2 && args[0] == "--resets")
        {
            ResetFrameBenchmarks.Loop(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 && args[2] == "reload" ? "death reload" : "reset");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
