using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// The stored members of a type and how their values are copied. Stored: public instance fields and
/// fields marked <see cref="StoredAttribute"/>; not <see cref="NotStoredAttribute"/> (or
/// <see cref="NonSerializedAttribute"/>) fields, delegates, events or properties. Value kinds:
/// primitives, strings, enumerations, structs (vectors, quaternions, colours...), arrays and lists,
/// nested <c>[Serializable]</c> records (copied by value), references to scene objects, components
/// and assets (kept, or remapped inside a copied hierarchy), and the engine's own value classes such
/// as curves (shared). Members of any other kind are not stored and keep the constructor's value.
/// The tables are built once per type.
/// </summary>
public static class StoredMembers
{
    /// <summary>Nested records deeper than this are cut off (a record that contains itself).</summary>
    public const int MaxRecordDepth = 10;

    // Read on every scene build and copy, and by the worker that reads the tables ahead: lock-free reads.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Tables = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordHolders = new();
    private static readonly Dictionary<Type, bool> PlainValues = new();
    private static readonly HashSet<Type> WarnedDepth = new();

    /// <summary>The stored fields of <paramref name="type"/>, base class fields first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => TableOf(type);

    private static FieldInfo[] TableOf(Type type)
    {
        if (Tables.TryGetValue(type, out var known)) return known;
        // A worker may be reading other types at the same time; the first one kept wins.
        return Tables.GetOrAdd(type, Build(type));
    }

    /// <summary>True when a field counts as stored (see the class summary).</summary>
    public static bool IsStored(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NotStoredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        bool marked = f.IsDefined(typeof(StoredAttribute));
        if (!marked && (!f.IsPublic || f.IsInitOnly)) return false;
        return IsStorableType(f.FieldType);
    }

    /// <summary>True for the value kinds that are stored (see the class summary); the runtime value decides for object and interface fields.</summary>
    public static bool IsStorableType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsValueType) return !t.IsByRefLike && !t.IsPointer;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStorableType(t.GetGenericArguments()[0]);
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(IAsset).IsAssignableFrom(t)) return true;
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return true;
        return IsRecord(t) || IsSharedEngineValue(t);
    }

    /// <summary>
    /// An engine class that is neither an object, an asset nor a record (a curve, a mixer group):
    /// copies share it, as they would an asset. Give such a class <c>[Serializable]</c> with stored
    /// fields to have it copied by value instead.
    /// </summary>
    private static bool IsSharedEngineValue(Type t) =>
        t.IsClass && t.Assembly == typeof(StoredMembers).Assembly && !typeof(Delegate).IsAssignableFrom(t) && !IsRecord(t);

    /// <summary>A nested record: a <c>[Serializable]</c> class of our own (not a library collection) or a scene event, copied by value.</summary>
    public static bool IsRecord(Type t) =>
        t.IsClass && (t.IsDefined(typeof(SerializableAttribute), inherit: false) || typeof(SceneEventBase).IsAssignableFrom(t))
        && t.Assembly != typeof(object).Assembly
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);

    private static FieldInfo[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
                if (IsStored(f)) result.Add(f);
        return result.ToArray();
    }

    // The engine's own bases carry bookkeeping, not stored state; their declared state is copied by hand.
    private static bool IsEngineBase(Type t) =>
        t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(DataAsset);

    /// <summary>
    /// Calls <see cref="IAfterLoad.OnAfterLoad"/> on every component of a freshly built hierarchy and
    /// on the nested records they store, records before the component holding them, before the
    /// hierarchy comes alive (scene and template builders set stored values directly).
    /// </summary>
    internal static void RunAfterLoad(IEnumerable<SceneObject> roots)
    {
        var found = new List<IAfterLoad>();
        foreach (var root in roots) CollectAfterLoad(root, found);
        foreach (var a in found) ObjectRuntime.SafeHook(a, "OnAfterLoad", a.OnAfterLoad);
    }

    private static void CollectAfterLoad(SceneObject o, List<IAfterLoad> into)
    {
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is Transform) continue;
            CollectRecords(c, into, 0);
            if (c is IAfterLoad a) into.Add(a);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectAfterLoad(o.Transform.GetChild(i).SceneObject, into);
    }

    private static void CollectRecords(object holder, List<IAfterLoad> into, int depth)
    {
        if (depth >= MaxRecordDepth) return;
        foreach (var f in RecordHoldersOf(holder.GetType()))
        {
            var value = f.GetValue(holder);
            if (value is null or EngineObject or string) continue;
            if (value is System.Collections.IList list && value.GetType() != typeof(string))
            {
                foreach (var item in list)
                    if (item != null && IsRecord(item.GetType())) VisitRecord(item, into, depth);
            }
            else if (IsRecord(value.GetType())) VisitRecord(value, into, depth);
        }
    }

    // The stored fields whose value can be or hold a record: the others (numbers, vectors, texts,
    // objects, arrays of them) are not read, nor their arrays walked, when a scene is built.
    internal static FieldInfo[] RecordHoldersOf(Type type)
    {
        if (RecordHolders.TryGetValue(type, out var known)) return known;
        return RecordHolders.GetOrAdd(type, TableOf(type).Where(f => MayHoldRecord(f.FieldType)).ToArray());
    }

    private static bool MayHoldRecord(Type t)
    {
        if (t.IsArray) return MayBeRecord(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return MayBeRecord(t.GetGenericArguments()[0]);
        return MayBeRecord(t);
    }

    // Whether a value declared as t can be a record: a class that is not a text, an object or a
    // delegate, and that is not a sealed class other than a record.
    private static bool MayBeRecord(Type t) =>
        !t.IsValueType && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !(t.IsSealed && !t.IsArray && !IsRecord(t) && !typeof(System.Collections.IList).IsAssignableFrom(t));

    private static void VisitRecord(object record, List<IAfterLoad> into, int depth)
    {
        CollectRecords(record, into, depth + 1);
        if (record is IAfterLoad a) into.Add(a);
    }

    /// <summary>Copies every stored field of <paramref name="source"/> into <paramref name="target"/> (same type).</summary>
    internal static void CopyFields(object source, object target, CopyContext ctx, int depth)
    {
        if (source is IBeforeStore before) ctx.Safe(source, "OnBeforeStore", before.OnBeforeStore);
        // The array itself: the read-only list's enumerator would be boxed once per object copied.
        foreach (var f in TableOf(source.GetType()))
        {
            var value = CopyValue(f.GetValue(source), ctx, depth, out bool keep);
            if (keep) f.SetValue(target, value);
        }
        if (target is IAfterLoad after) ctx.AfterLoad.Add(after);
    }

    /// <summary>
    /// The copy of one stored value. <paramref name="keep"/> is false for a kind that is not stored
    /// (the target keeps its constructor value).
    /// </summary>
    internal static object? CopyValue(object? value, CopyContext ctx, int depth, out bool keep)
    {
        keep = true;
        switch (value)
        {
            case null:
                return null;
            case string or decimal:
                return value;
            case EngineObject o:
                return ctx.Map(o);
            case IAsset:
                return value;
            case Delegate:
                keep = false;
                return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType) return CopyStruct(value, type, ctx, depth);
        if (value is Array array)
        {
            if (array.Rank != 1)
            {
                keep = false;
                return null;
            }
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                var element = CopyValue(array.GetValue(i), ctx, depth, out bool k);
                if (k) copy.SetValue(element, i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (System.Collections.IList)value;
            var copy = (System.Collections.IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                var element = CopyValue(item, ctx, depth, out bool k);
                copy.Add(k ? element : null);
            }
            return copy;
        }
        if (IsRecord(type)) return CopyRecord(value, type, ctx, depth, out keep);
        if (IsSharedEngineValue(type)) return value;
        keep = false;
        return null;
    }

    private static object CopyStruct(object value, Type type, CopyContext ctx, int depth)
    {
        if (IsPlainValue(type)) return value; // boxing already made a copy
        // A struct holding references: a boxed copy keeps its private state, then its stored
        // reference members are copied (remapped) one by one.
        object copy = RuntimeHelpers.GetObjectValue(value)!;
        foreach (var f in Of(type))
        {
            var v = CopyValue(f.GetValue(value), ctx, depth, out bool keep);
            if (keep) f.SetValue(copy, v);
        }
        return copy;
    }

    private static object? CopyRecord(object value, Type type, CopyContext ctx, int depth, out bool keep)
    {
        keep = true;
        if (depth >= MaxRecordDepth)
        {
            lock (WarnedDepth)
                if (WarnedDepth.Add(type))
                    Log.Warning($"Stored records nest deeper than {MaxRecordDepth} levels at {type.FullName}; the deeper ones are not copied.");
            return null;
        }
        object copy;
        try
        {
            // The record's constructor runs first, then its stored values are written over it.
            copy = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            keep = false;
            return null;
        }
        CopyFields(value, copy, ctx, depth + 1);
        return copy;
    }

    /// <summary>True for a value type with no reference anywhere inside (copied by assignment).</summary>
    private static bool IsPlainValue(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        lock (PlainValues)
        {
            if (PlainValues.TryGetValue(t, out bool known)) return known;
        }
        bool plain = true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType || (!ft.IsPrimitive && !ft.IsEnum && ft != t && !IsPlainValue(ft)))
            {
                plain = false;
                break;
            }
        }
        lock (PlainValues) PlainValues[t] = plain;
        return plain;
    }
}

/// <summary>The state of one copy: the template-to-copy map and the load hooks to call at the end.</summary>
internal sealed class CopyContext : IReferenceMap
{
    public readonly Dictionary<EngineObject, EngineObject> Copies = new(ReferenceEqualityComparer.Instance);
    public readonly List<IAfterLoad> AfterLoad = new();

    /// <summary>Each copied component beside its template's, in the order they were made.</summary>
    public readonly List<(Component Source, Component Copy)> Pairs = new();

    // Contexts free for the next copy; a copy made inside another's hooks rents its own.
    [ThreadStatic] private static Stack<CopyContext>? _free;

    // A context that mapped more than this many objects (a whole level's template) is let go rather
    // than kept, so clearing it for every small copy after costs nothing.
    private const int KeptMapSize = 256;

    /// <summary>An empty context, one used before when this thread has one free.</summary>
    public static CopyContext Rent() => _free is { Count: > 0 } free ? free.Pop() : new CopyContext();

    /// <summary>Clears <paramref name="ctx"/> and keeps it for the next copy (no reference stays in it).</summary>
    public static void Return(CopyContext ctx)
    {
        if (ctx.Copies.Count > KeptMapSize || ctx.Pairs.Count > KeptMapSize) return;
        ctx.Copies.Clear();
        ctx.Pairs.Clear();
        ctx.AfterLoad.Clear();
        var free = _free ??= new Stack<CopyContext>();
        if (free.Count < 4) free.Push(ctx);
    }

    public EngineObject Map(EngineObject o) => Copies.TryGetValue(o, out var copy) ? copy : o;

    public T? Remap<T>(T? reference) where T : EngineObject =>
        reference is not null && Copies.TryGetValue(reference, out var copy) ? (T)copy : reference;

    /// <summary>Runs a store or load hook under the callback exception policy.</summary>
    public void Safe(object target, string hook, Action call) => ObjectRuntime.SafeHook(target, hook, call);

    public void RunAfterLoad()
    {
        foreach (var a in AfterLoad) Safe(a, "OnAfterLoad", a.OnAfterLoad);
        AfterLoad.Clear();
    }
}
