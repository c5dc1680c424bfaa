using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// Two builds of the terrain booleans in one process, one operation of each in turn on the cases of
/// <see cref="BooleanPairs"/>: each build's game and engine libraries are loaded from its own bench folder into a load
/// context of their own, so both run on the same machine state, spell by spell, where separate processes can land in
/// different spells of a shared machine (and get different code from the run-time compiler). The first build of each
/// pair alternates. Prints, per case, each build's median and the median of the pairs' ratios (second over first) with
/// their quartiles; a build against a copy of itself reads within about 1 % of 1.
/// Both builds are called alike through reflection (about a microsecond an operation on either side).
/// Run: dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --boolean-side-by-side FIRST_BIN SECOND_BIN [ROUNDS [CASE,CASE]]
/// with each BIN a bench output folder (such as /path/to/checkout/bench/bin/Release/net10.0).
/// </summary>
internal static class BooleanSideBySide
{
    public static void Run(string firstDir, string secondDir, int rounds, string[]? only)
    {
        var first = new Build(firstDir);
        var second = new Build(secondDir);
        var cases = BooleanPairs.Cases(warmUpOnly: false).Where(c => c.A.Count <= 1000 && (only == null || only.Contains(c.Name))).ToList();
        var inputs = cases.Select(c => (first: (first.Ring(c.A), first.Ring(c.B)), second: (second.Ring(c.A), second.Ring(c.B)))).ToList();

        // Every case runs a while on both before any is timed, in turn for some seconds: the run-time compiler's final code
        // is shaped by the mix, and it replaces its first code only after pauses in its work.
        long warmUntil = Stopwatch.GetTimestamp() + 4 * Stopwatch.Frequency;
        do
        {
            for (int i = 0; i < cases.Count; i++)
            {
                long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
                while (Stopwatch.GetTimestamp() < until)
                {
                    first.Operate(inputs[i].first, cases[i].Union);
                    second.Operate(inputs[i].second, cases[i].Union);
                }
            }
        }
        while (Stopwatch.GetTimestamp() < warmUntil);

        for (int i = 0; i < cases.Count; i++)
        {
            BooleanPairs.Case c = cases[i];
            int n = Math.Max(20, c.A.Count >= 1000 || (c.Name == "Scribbles" && c.A.Count >= 100) ? rounds / 4 : rounds);
            var a = new double[n];
            var b = new double[n];
            var ratio = new double[n];
            for (int r = 0; r < n; r++)
            {
                bool firstGoesFirst = (r & 1) == 0;
                double t1 = firstGoesFirst ? first.Time(inputs[i].first, c.Union) : second.Time(inputs[i].second, c.Union);
                double t2 = firstGoesFirst ? second.Time(inputs[i].second, c.Union) : first.Time(inputs[i].first, c.Union);
                a[r] = firstGoesFirst ? t1 : t2;
                b[r] = firstGoesFirst ? t2 : t1;
                ratio[r] = b[r] / a[r];
            }
            Array.Sort(a);
            Array.Sort(b);
            Array.Sort(ratio);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-15} {1,6}: first {2,9:F1} µs, second {3,9:F1} µs (medians), second/first per pair {4:F3} (p25 {5:F3}, p75 {6:F3}), {7} pairs",
                c.Name, c.A.Count, a[n / 2], b[n / 2], ratio[n / 2], ratio[n / 4], ratio[3 * n / 4], n));
        }
    }

    // One build's booleans, called through reflection on its own types.
    private sealed class Build
    {
        private readonly Type _vector, _polygon, _ring;
        private readonly FieldInfo _regions;
        private readonly object _operations;
        private readonly MethodInfo _union, _difference;

        public Build(string dir)
        {
            string full = Path.GetFullPath(dir);
            var context = new BuildContext(full);
            Assembly game = context.LoadFromAssemblyPath(Path.Combine(full, "Orbitkin.Game.dll"));
            Assembly engine = context.LoadFromAssemblyPath(Path.Combine(full, "Orbitkin.Engine.dll"));
            _vector = engine.GetType("Orbitkin.Engine.Mathematics.Vector2", throwOnError: true)!;
            _polygon = game.GetType("Orbitkin.Game.Worlds.Corvex.Polygon", throwOnError: true)!;
            Type operations = game.GetType("Orbitkin.Game.Worlds.Corvex.BoolOperation", throwOnError: true)!;
            _ring = typeof(List<>).MakeGenericType(_vector);
            _regions = _polygon.GetField("regions")!;
            _operations = Activator.CreateInstance(operations)!;
            _union = operations.GetMethod("Union", new[] { _polygon, _polygon })!;
            _difference = operations.GetMethod("Difference", new[] { _polygon, _polygon })!;
        }

        // A ring of this build's points.
        public object Ring(List<Vector2> points)
        {
            var ring = (IList)Activator.CreateInstance(_ring)!;
            foreach (Vector2 p in points) ring.Add(Activator.CreateInstance(_vector, p.x, p.y));
            return ring;
        }

        // One operation on fresh shapes made of copies of the two rings, as BooleanPairs runs it.
        public void Operate((object a, object b) rings, bool union)
        {
            object pa = Shape(rings.a), pb = Shape(rings.b);
            try
            {
                (union ? _union : _difference).Invoke(_operations, new[] { pa, pb });
            }
            catch (TargetInvocationException e) when (e.InnerException?.GetType().Name == "ZeroLengthSegmentException")
            {
                // A scribble the sweep refuses costs what it cost to find out.
            }
        }

        // Operate, timed in microseconds.
        public double Time((object a, object b) rings, bool union)
        {
            long start = Stopwatch.GetTimestamp();
            Operate(rings, union);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        private object Shape(object ring)
        {
            object poly = Activator.CreateInstance(_polygon)!;
            ((IList)_regions.GetValue(poly)!).Add(Activator.CreateInstance(_ring, ring));
            return poly;
        }
    }

    // A build's own libraries (Orbitkin.*) from its folder; everything else is shared with the bench.
    private sealed class BuildContext(string dir) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == null || !name.Name.StartsWith("Orbitkin.", StringComparison.Ordinal)) return null;
            string path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
