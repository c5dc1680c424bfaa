using System.Globalization;
using BenchmarkDotNet.Running;
using Orbitkin.Bench.Frames;

namespace Orbitkin.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line: dotnet run -c Release --project bench -- --filter '*';
/// or, with --alloc-trace LEVEL [FRAMES], lists what a level's walking frames allocate (--alloc-resets N: what
/// N game resets allocate); with
/// --alloc-stacks LEVEL [FRAMES] [DEPTH], where (the call stacks of the allocation samples); with
/// --alloc-places LEVEL [FRAMES], the bytes each callback, hook and routine step allocated itself, to the byte; with
/// --physics-fingerprint LEVEL FRAMES FILE, writes every contact and trigger event of a walk and every collider's
/// final pose to the bit (two builds that simulate alike write the same file); with
/// --toi-census LEVEL [FRAMES], counts the contacts the library's continuous-collision pass measures each step; with
/// --rebuild-census LEVEL [FRAMES], which colliders' fixtures are built again during a walk and why; with
/// --boolean-sure [ROUNDS], the slow sure way's time beside the sweep's on the same cases;
/// --boolean-pairs [ROUNDS [CASE,CASE]], times the terrain booleans against Clipper2 one operation each in turn (--boolean-loop
/// CASE POINTS [SECONDS]: one case's sweep alone, over and over, for a sampling profiler; --boolean-stages CASE POINTS
/// [ROUNDS]: the median time of each step of its operation; --boolean-side-by-side FIRST_BIN SECOND_BIN [ROUNDS [CASE,CASE]]:
/// two builds' booleans in one process, one operation of each in turn); with
/// --audio-latency [SECONDS], how long after its frame a sound reaches the card, modelled and on the real card; with
/// --gc-trace LEVEL [FRAMES], lists every garbage collection of a level's start and walk (generation, reason, what
/// survived out of each generation); with --heap-growth LEVEL FROM TO, the live objects by type that a walk's frames
/// FROM to TO added; with --resets N [reset|reload [LEVEL]], runs N game resets (or death reloads in LEVEL) in a row for a sampling profiler
/// (dotnet-trace collect -- dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --resets 40); with --overdraw LEVEL
/// [FRAMES], the fragments a frame's draws cover per pixel of the screen, by pass, object and material; with
/// --play-loudness [SECONDS [DIR]], how loud a minute of play is at the output, and the music beside it (--sound-wavs
/// DIR: every clip as a WAV file).
/// </summary>
public static class Program
{
    private const string ContentRegistryFirst = Orbitkin.Content.ContentRegistry.FirstLevelName;

    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--alloc-trace")
        {
            AllocationTrace.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000);
            return;
        }
        if (args.Length >= 1 && args[0] == "--terrain-edit-pairs")
        {
            Editor.TerrainEditPairs.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400);
            return;
        }
        if (args.Length >= 1 && args[0] == "--physics-step-pairs")
        {
            Physics.PhysicsStepPairs.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1);
            return;
        }
        if (args.Length >= 1 && args[0] == "--physics-step-layout")
        {
            Physics.PhysicsStepPairs.Layout(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000);
            return;
        }
        if (args.Length >= 3 && args[0] == "--physics-step-loop")
        {
            Physics.PhysicsStepPairs.Loop(args[1], double.Parse(args[2], CultureInfo.InvariantCulture));
            return;
        }
        if (args.Length >= 2 && args[0] == "--alloc-places")
        {
            AllocationPlaces.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000,
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0);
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
        if (args.Length >= 4 && args[0] == "--physics-fingerprint")
        {
            PhysicsFingerprint.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3]);
            return;
        }
        if (args.Length >= 2 && args[0] == "--toi-census")
        {
            ContinuousCensus.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000);
            return;
        }
        if (args.Length >= 1 && args[0] == "--audio-latency")
        {
            Audio.AudioLatency.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20);
            return;
        }
        if (args.Length >= 2 && args[0] == "--rebuild-census")
        {
            RebuildCensus.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3000);
            return;
        }
        if (args.Length >= 1 && args[0] == "--boolean-pairs")
        {
            Worlds.BooleanPairs.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000, args.Length > 2 ? args[2].Split(',') : null);
            return;
        }
        if (args.Length >= 1 && args[0] == "--boolean-sure")
        {
            Worlds.SureWay.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
            return;
        }
        if (args.Length >= 3 && args[0] == "--boolean-side-by-side")
        {
            Worlds.BooleanSideBySide.Run(args[1], args[2], args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1000,
                args.Length > 4 ? args[4].Split(',') : null);
            return;
        }
        if (args.Length >= 3 && args[0] == "--boolean-stages")
        {
            Worlds.BooleanPairs.Stages(args[1], int.Parse(args[2], CultureInfo.InvariantCulture),
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2000);
            return;
        }
        if (args.Length >= 3 && args[0] == "--boolean-loop")
        {
            Worlds.BooleanPairs.Loop(args[1], int.Parse(args[2], CultureInfo.InvariantCulture),
                args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 10);
            return;
        }
        if (args.Length >= 2 && args[0] == "--gc-trace")
        {
            GcTrace.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10000);
            return;
        }
        if (args.Length >= 4 && args[0] == "--heap-growth")
        {
            HeapGrowth.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
            return;
        }
        if (args.Length >= 1 && args[0] == "--play-loudness")
        {
            Audio.PlayLoudness.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length >= 2 && args[0] == "--sound-wavs")
        {
            Audio.PlayLoudness.WriteClips(args[1]);
            return;
        }
        if (args.Length >= 2 && args[0] == "--overdraw")
        {
            Rendering.Overdraw.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600);
            return;
        }
        if (args.Length >= 2 && args[0] == "--resets")
        {
            ResetFrameBenchmarks.Loop(int.Parse(args[1], CultureInfo.InvariantCulture),
                args.Length > 2 && args[2] == "reload" ? "death reload " + (args.Length > 3 ? args[3] : ContentRegistryFirst) : "reset");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
