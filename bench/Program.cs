using System.Globalization;
using BenchmarkDotNet.Running;
using Orbitkin.Bench.Frames;

namespace Orbitkin.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line: dotnet run -c Release --project bench -- --filter '*';
/// or, with --alloc-trace LEVEL [FRAMES], lists what a level's walking frames allocate; with
/// --alloc-stacks LEVEL [FRAMES] [DEPTH], where (the call stacks of the allocation samples).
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
        if (args.Length >= 2 && args[0] == "--alloc-stacks")
        {
            AllocationStacks.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000,
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 6);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
