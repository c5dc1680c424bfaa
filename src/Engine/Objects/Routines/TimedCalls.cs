using System.Reflection;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Calls of a behaviour's own parameterless methods by name, after a delay or repeatedly, on the
/// scaled clock. They fire in the timed-call phase (before routines), in due-time order, at most once
/// per frame each, never while the time scale is 0. They keep running while the behaviour is disabled
/// or its object inactive, and end when it is destroyed.
/// </summary>
internal static class TimedCalls
{
    private const double DueTolerance = 1e-6;

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Period; // below zero: once
        public long Sequence;
        public bool Cancelled;
    }

    private static readonly List<Entry> Pending = new();
    private static readonly List<Entry> DueNow = new();
    private static readonly Comparison<Entry> ByDue = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);
    private static long _sequence;

    static TimedCalls()
    {
        ObjectRuntime.ComponentDestroyed += c =>
        {
            if (c is Behaviour b) Cancel(b, null);
        };
    }

    public static void Schedule(Behaviour owner, string methodName, float delay, float period)
    {
        var method = TimedCallTable.Find(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{owner.GetType().Name} has no parameterless method '{methodName}' to call later; the timed call is dropped.", owner);
            return;
        }
        if (owner.IsDestroyed) return;
        Pending.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Call = method.CreateDelegate<Action>(owner),
            Due = Clock.TimeAsDouble + Math.Max(0f, delay),
            Period = period,
            Sequence = ++_sequence,
        });
    }

    public static void Cancel(Behaviour owner, string? methodName)
    {
        for (int i = Pending.Count - 1; i >= 0; i--)
        {
            var e = Pending[i];
            if (!ReferenceEquals(e.Owner, owner) || (methodName != null && e.Name != methodName)) continue;
            e.Cancelled = true;
            Pending.RemoveAt(i);
        }
    }

    public static bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var e in Pending)
            if (ReferenceEquals(e.Owner, owner) && (methodName == null || e.Name == methodName)) return true;
        return false;
    }

    /// <summary>The timed-call phase of the frame.</summary>
    public static void RunDue()
    {
        if (Pending.Count == 0 || Clock.TimeScale <= 0f) return;
        double now = Clock.TimeAsDouble + DueTolerance;
        DueNow.Clear();
        foreach (var e in Pending)
            if (e.Due <= now && !e.Owner.IsMarkedForDestroy) DueNow.Add(e);
        if (DueNow.Count == 0) return;
        DueNow.Sort(ByDue);

        // Calls scheduled by these calls are not in DueNow, so each call fires at most once per frame.
        foreach (var e in DueNow)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            if (e.Period < 0f)
            {
                e.Cancelled = true;
                Pending.Remove(e);
            }
            else
            {
                e.Due += e.Period;
            }
            ObjectRuntime.SafeInvoke(e.Owner, e.Name, e.Call);
        }
        DueNow.Clear();
    }

    public static void Reset()
    {
        Pending.Clear();
        DueNow.Clear();
        _sequence = 0;
    }
}

/// <summary>
/// Per behaviour type, the parameterless methods that timed calls may name: instance methods of any
/// visibility, returning nothing, declared by the game's own types (not the engine's base classes).
/// Built once per type by reflection; a name from code is looked up in it, never resolved openly.
/// </summary>
internal static class TimedCallTable
{
    private static readonly Dictionary<Type, Dictionary<string, MethodInfo>> Tables = new();

    public static MethodInfo? Find(Type type, string name)
    {
        Dictionary<string, MethodInfo>? table;
        lock (Tables)
        {
            if (!Tables.TryGetValue(type, out table))
            {
                table = Build(type);
                Tables[type] = table;
            }
        }
        return table.GetValueOrDefault(name);
    }

    private static Dictionary<string, MethodInfo> Build(Type type)
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first: an override or a hiding method wins over the base's.
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                table.TryAdd(m.Name, m);
            }
        }
        return table;
    }
}
