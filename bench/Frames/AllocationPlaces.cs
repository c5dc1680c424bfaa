using System.Globalization;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// Where a level's walking frames allocate, to the byte: what each component callback, engine hook,
/// routine step and system hook allocated itself (<see cref="AllocationMeter"/>), by place, most first,
/// as bytes a walking frame. Frames in which a level loads (a death reload on the way) are left out,
/// as --alloc-trace leaves them out of its walking figure. The sampled modes (--alloc-trace,
/// --alloc-stacks) see one allocation in about 100 KB, which leaves a few bytes a frame of the game's
/// own to chance.
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --alloc-places Reef 6000 [walked before]; with a
/// number of frames walked before counting, what only the first minutes allocate (lists and the
/// solver's tree growing to what the level needs) stays out.
/// </summary>
internal static class AllocationPlaces
{
    public static void Run(string level, int frames, int before)
    {
        using var game = HeadlessGame.Walking(level);
        if (before > 0) game.Host.RunFrames(before, HeadlessGame.Frame);
        long walkBytes = 0, walkSolver = 0, walkEmitters = 0, walkBubbles = 0, walkPickups = 0, walkBuild = 0;
        int walking = 0;
        bool wasSettled = HeadlessGame.IsSettled();
        AllocationMeter.Start();
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread(), s0 = PhysicsScene.Current.SolverStepBytes, e0 = AudioManager.EmitterBytes;
            long f0 = PhysicsScene.Current.SolverBuildBytes;
            long h0 = ObjectPool<Projectile>.CopyBytes, p0 = ObjectPool<BubblePickup>.CopyBytes;
            game.Host.RunFrame(HeadlessGame.Frame);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            bool settled = HeadlessGame.IsSettled();
            bool walk = wasSettled && settled;
            wasSettled = settled;
            AllocationMeter.EndFrame(walk);
            if (!walk) continue;
            walking++;
            walkBytes += b;
            walkSolver += PhysicsScene.Current.SolverStepBytes - s0;
            walkEmitters += AudioManager.EmitterBytes - e0;
            walkBubbles += ObjectPool<Projectile>.CopyBytes - h0;
            walkBuild += PhysicsScene.Current.SolverBuildBytes - f0;
            walkPickups += ObjectPool<BubblePickup>.CopyBytes - p0;
        }
        AllocationMeter.Stop();
        long placed = AllocationMeter.Totals.Values.Sum(v => v.Bytes);
        double per = Math.Max(1, walking);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} frames{10}, {2} walking: {3:F0} B a walking frame ({4:F0} B inside the physics library's step, {5:F0} B the sound emitters; ours apart from those {6:F1} B, of it {7:F1} B the health-bubble pool's new copies, {8:F1} B the bubble-pickup pool's, {11:F1} B the library's calls making fixtures); {9:F1} B outside every callback, hook and routine step",
            level, frames, walking, walkBytes / per, walkSolver / per, walkEmitters / per, (walkBytes - walkSolver - walkEmitters) / per, walkBubbles / per, walkPickups / per, (walkBytes - placed) / per,
            before > 0 ? " after " + before.ToString(CultureInfo.InvariantCulture) : "", walkBuild / per));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: ours apart from the emitters and the health-bubble pool's copies: {1:F1} B a walking frame",
            level, (walkBytes - walkSolver - walkEmitters - walkBubbles) / per));
        foreach (var ((owner, what), (bytes, calls)) in AllocationMeter.Totals.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes).Take(50))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,9:F1} B/frame {1,9} calls  {2}.{3}", bytes / per, calls, PlaceName(owner), what));
    }

    // A routine's state machine is named after the class that runs it: "Spawner.<Spawn>d__11".
    private static string PlaceName(Type owner) => owner.DeclaringType == null ? owner.Name : owner.DeclaringType.Name + "." + owner.Name;
}
