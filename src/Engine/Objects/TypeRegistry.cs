using System.Reflection;
using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Types by name, for the few places where stored data names a type (a pool's object type, a level
/// file's component type). Only registered types resolve: the engine's own, and the game's component,
/// data-asset and record types registered at start-up. No name from data ever loads or creates
/// anything else.
/// </summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    // Each assembly's types are looked through once, by whichever thread comes first (the others
    // wait for it); a look-up first finishes every assembly asked for so far.
    private static readonly Dictionary<Assembly, Lazy<bool>> Assemblies = new();

    // The engine's own types are looked through when first looked up.
    static TypeRegistry() => ScanOf(typeof(TypeRegistry).Assembly);

    /// <summary>Every registered type.</summary>
    public static IEnumerable<Type> All
    {
        get
        {
            FinishScans();
            lock (ByName) return ByName.Values.Distinct().ToArray();
        }
    }

    /// <summary>
    /// Registers the concrete component and data-asset types and the <c>[Serializable]</c> record and
    /// enumeration types of an assembly (public or not). Registering an assembly twice does nothing.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly) => _ = ScanOf(assembly).Value;

    /// <summary>
    /// As <see cref="RegisterAssembly"/>, on a worker thread once the first frame has been shown
    /// (looking through every type of a large assembly takes a while). A look-up before the worker
    /// is done registers the types itself, or waits for it.
    /// </summary>
    public static void RegisterAssemblyAfterFirstFrame(Assembly assembly)
    {
        var scan = ScanOf(assembly);
        BackgroundWork.AfterFirstFrame(() => _ = scan.Value);
    }

    private static Lazy<bool> ScanOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (ByName)
        {
            if (!Assemblies.TryGetValue(assembly, out var scan))
                Assemblies[assembly] = scan = new Lazy<bool>(() => Scan(assembly), LazyThreadSafetyMode.ExecutionAndPublication);
            return scan;
        }
    }

    private static void FinishScans()
    {
        Lazy<bool>[] scans;
        lock (ByName) scans = Assemblies.Values.ToArray();
        foreach (var scan in scans) _ = scan.Value;
    }

    private static bool Scan(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
            bool concreteObject = !t.IsAbstract && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));
            bool record = StoredMembers.IsRecord(t) || (t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false)) || (t.IsValueType && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false));
            if (concreteObject || record) Register(t);
        }
        return true;
    }

    /// <summary>
    /// Reads the tables the engine keeps for every registered type (the callbacks a component
    /// overrides, the stored fields) on a worker thread once the first frame has been shown, so the
    /// scenes built after it find them ready; the first frame reads the few it needs itself. The
    /// tables are the same whichever thread reads them first.
    /// </summary>
    public static void PrepareTables()
    {
        BackgroundWork.AfterFirstFrame(() =>
        {
            foreach (var t in All)
            {
                try
                {
                    if (typeof(Component).IsAssignableFrom(t)) TypeInfoCache.Get(t);
                    StoredMembers.RecordHoldersOf(t);
                }
                catch (Exception)
                {
                    // Left to fail again, and be reported, where the type is first used.
                }
            }
        });
    }

    /// <summary>Registers one type under its full name and its assembly-qualified names.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.FullName == null) throw new ArgumentException("Open generic types cannot be registered.", nameof(type));
        lock (ByName)
        {
            ByName[type.FullName] = type;
            ByName[$"{type.FullName}, {type.Assembly.GetName().Name}"] = type;
            if (type.AssemblyQualifiedName != null) ByName[type.AssemblyQualifiedName] = type;
        }
    }

    /// <summary>
    /// The registered type with this full name ("Orbitkin.Game.Actors.BubblePickup") or
    /// assembly-qualified name (with or without version details), or null.
    /// </summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string key = name.Trim();
        FinishScans();
        lock (ByName)
        {
            if (ByName.TryGetValue(key, out var t)) return t;
            // "Type, Assembly, Version=..., Culture=..., PublicKeyToken=...": the first two parts decide.
            var parts = key.Split(',', 3, StringSplitOptions.TrimEntries);
            if (parts.Length >= 2 && ByName.TryGetValue($"{parts[0]}, {parts[1]}", out t)) return t;
        }
        return null;
    }

    /// <summary>As <see cref="Find"/>, for a type that must also derive from <typeparamref name="TBase"/>.</summary>
    public static Type? Find<TBase>(string? name)
    {
        var t = Find(name);
        return t != null && typeof(TBase).IsAssignableFrom(t) ? t : null;
    }
}
