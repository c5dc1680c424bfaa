using System.Reflection;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Which values a level file can hold and how their types are named. A level names types only from
/// a fixed list: primitives and strings, the engine's vectors, quaternion and colour, the game's and
/// the engine's enumerations, the game's stored records (the editor's own among them), component
/// records, and lists and arrays of these. Names are resolved through our own table and the type
/// registry, never by loading a type from its name.
/// </summary>
public static partial class ed_Serialization
{
    private const string ListPrefix = "System.Collections.Generic.List`1[[";
    private const string ListSuffix = "]]";

    /// <summary>The record type of stored components.</summary>
    public static readonly Type ComponentRecordType = typeof(ed_SerializableObject<Component>);

    private static readonly string ComponentRecordName = "Orbitkin.Game.Editor.ed_SerializableObject`1[[" + typeof(Component).FullName + "]]";

    private static readonly Dictionary<string, Type> BuiltinNames = new[]
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    // The game's and the engine's enumerations by full name (the type registry keeps only some of them).
    private static readonly Lazy<Dictionary<string, Type>> Enums = new(() =>
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in new[] { typeof(Component).Assembly, typeof(ed_Serialization).Assembly })
        {
            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(x => x != null).ToArray()!;
            }
            foreach (var t in types)
                if (t.IsEnum && t.FullName != null && !t.ContainsGenericParameters) map[t.FullName] = t;
        }
        return map;
    });

    private static readonly Dictionary<Type, bool> AllowedCache = new();
    private static readonly Dictionary<Type, MemberInfo[]> MemberCache = new();

    private static bool IsKnownAssembly(Assembly a) => a == typeof(Component).Assembly || a == typeof(ed_Serialization).Assembly;

    /// <summary>True for the types whose values a level file stores (see the class summary).</summary>
    public static bool IsAllowedType(Type t)
    {
        lock (AllowedCache)
        {
            if (AllowedCache.TryGetValue(t, out bool known)) return known;
            // A record that contains itself (through a list) is allowed while it is being looked at.
            AllowedCache[t] = true;
            bool allowed = ComputeAllowed(t);
            AllowedCache[t] = allowed;
            return allowed;
        }
    }

    private static bool ComputeAllowed(Type t)
    {
        if (t == ComponentRecordType) return true;
        if (BuiltinNames.ContainsKey(t.FullName ?? "") && BuiltinNames[t.FullName!] == t) return true;
        if (t.IsEnum) return IsKnownAssembly(t.Assembly);
        if (t.IsArray) return t.GetArrayRank() == 1 && t.GetElementType() is { } e && e != typeof(object) && IsAllowedType(e);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return e != typeof(object) && IsAllowedType(e);
        }
        if (t.IsGenericType || t.IsPointer || t.IsByRefLike || t.IsAbstract || t.IsInterface) return false;
        if (!IsKnownAssembly(t.Assembly) || !t.IsDefined(typeof(SerializableAttribute), false)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(IAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(SceneEventBase).IsAssignableFrom(t)) return false;
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return false;
        foreach (var m in RecordMembers(t))
        {
            var mt = MemberType(m);
            if (mt == typeof(object) || !IsAllowedType(mt)) return false;
        }
        return true;
    }

    /// <summary>
    /// May a member of this declared type be captured? General slots (object, interfaces, abstract
    /// classes) are decided by the value; references to objects, components and assets never are.
    /// </summary>
    public static bool IsCapturableType(Type declared)
    {
        if (typeof(EngineObject).IsAssignableFrom(declared) || typeof(IAsset).IsAssignableFrom(declared) || typeof(Delegate).IsAssignableFrom(declared)) return false;
        if (declared == typeof(object) || declared.IsInterface || (declared.IsAbstract && !declared.IsSealed)) return true;
        return IsAllowedType(declared);
    }

    /// <summary>May this value be captured (null always may)?</summary>
    public static bool IsCapturableValue(object? value) => value == null || IsAllowedType(value.GetType());

    /// <summary>
    /// A record's stored members as the file writes them: for each class level from the value's own
    /// class up through its bases, first its auto-implemented properties with a public getter and a
    /// setter, then its stored fields, each in declaration order.
    /// </summary>
    internal static MemberInfo[] RecordMembers(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var cached)) return cached;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new List<MemberInfo>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || !p.GetMethod.IsPublic || p.SetMethod == null) continue;
                if (t.GetField($"<{p.Name}>k__BackingField", flags) == null) continue;
                result.Add(p);
            }
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
                if (!f.Name.StartsWith('<') && StoredMembers.IsStored(f)) result.Add(f);
        }
        var members = result.ToArray();
        lock (MemberCache) MemberCache[type] = members;
        return members;
    }

    internal static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    internal static object? GetMember(MemberInfo m, object target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    internal static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }

    /// <summary>The name a level file gives a type in "$type".</summary>
    public static string TypeName(Type t)
    {
        if (t == ComponentRecordType) return ComponentRecordName;
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ListPrefix + TypeName(t.GetGenericArguments()[0]) + ListSuffix;
        return t.FullName ?? t.Name;
    }

    /// <summary>The assembly-qualified name of a component type as "typeName" writes it, whatever the build's version.</summary>
    public static string QualifiedName(Type t) => $"{t.FullName}, {t.Assembly.GetName().Name}, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The allowed type a "$type" names, or null.</summary>
    public static Type? ResolveTypeName(string? name, int depth = 0)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 1024 || depth > 16) return null;
        name = name.Trim();
        Type? t;
        if (name.EndsWith("[]", StringComparison.Ordinal))
        {
            var e = ResolveTypeName(name[..^2], depth + 1);
            t = e?.MakeArrayType();
        }
        else if (name.StartsWith(ListPrefix, StringComparison.Ordinal) && name.EndsWith(ListSuffix, StringComparison.Ordinal) && name.Length > ListPrefix.Length + ListSuffix.Length)
        {
            var e = ResolveTypeName(name[ListPrefix.Length..^ListSuffix.Length], depth + 1);
            t = e == null ? null : typeof(List<>).MakeGenericType(e);
        }
        else if (name == ComponentRecordName)
        {
            t = ComponentRecordType;
        }
        else if (!BuiltinNames.TryGetValue(name, out t) && !Enums.Value.TryGetValue(name, out t))
        {
            EnsureRegistered();
            t = TypeRegistry.Find(name);
        }
        return t != null && IsAllowedType(t) ? t : null;
    }

    /// <summary>The registered, concrete component type a "typeName" or a diff entry names, or null.</summary>
    public static Type? ResolveComponentType(string? name)
    {
        EnsureRegistered();
        var t = TypeRegistry.Find<Component>(name);
        return t != null && !t.IsAbstract ? t : null;
    }

    /// <summary>The game's component, record and enumeration types resolve by name from here on.</summary>
    public static void EnsureRegistered() => TypeRegistry.RegisterAssembly(typeof(ed_Serialization).Assembly);
}
