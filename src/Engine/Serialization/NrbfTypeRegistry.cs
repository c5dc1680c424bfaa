using System.Reflection;

namespace Orbitkin.Engine.Serialization;

/// <summary>
/// The fixed set of storage types that save streams may hold, mapped by wire name. The reader turns
/// stream records only into these types and the writer writes only these. Built once at start-up
/// (immutable afterwards, safe to share); a badly declared record throws here, naming the type and field.
/// </summary>
/// <remarks>
/// Supported member types: int, bool, float, byte, string; byte[], int[], float[], bool[]; a registered
/// class, struct or their arrays; byte[][]; <see cref="List{T}"/> of int, float, bool, byte, byte[] or a
/// registered class or struct; and <see cref="Nullable{T}"/> of a registered struct or enumeration.
/// </remarks>
public sealed class NrbfTypeRegistry
{
    /// <summary>
    /// The library identity written for the game's classes. Readers ignore it (they match class names
    /// only), so it may change without breaking old files.
    /// </summary>
    public const string DefaultLibraryName = "Orbitkin.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly Dictionary<Type, NrbfRecordInfo> _byType = new();
    private readonly Dictionary<string, NrbfRecordInfo> _byWireName = new(StringComparer.Ordinal);

    /// <summary>Registers exactly the given types; each must carry <see cref="NrbfRecordAttribute"/>.</summary>
    /// <param name="types">The storage types, in any order.</param>
    /// <param name="libraryName">The library identity written for them; must parse as an assembly name.</param>
    public NrbfTypeRegistry(IEnumerable<Type> types, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(types);
        ValidateLibraryName(libraryName);
        LibraryName = libraryName;

        foreach (var type in types)
            AddType(type);
        // Members are resolved only once every type is known, since records refer to each other.
        foreach (var info in _byType.Values)
            info.Members = ResolveMembers(info);
    }

    /// <summary>
    /// Registers every type in <paramref name="assembly"/> that carries <see cref="NrbfRecordAttribute"/>,
    /// and the engine's own such types (the language code), which the game's records hold.
    /// </summary>
    public static NrbfTypeRegistry FromAssembly(Assembly assembly, string libraryName = DefaultLibraryName) =>
        new(RecordTypesOf(assembly), libraryName);

    /// <summary>The types of <paramref name="assembly"/> that carry <see cref="NrbfRecordAttribute"/>, with the engine's own.</summary>
    public static IEnumerable<Type> RecordTypesOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var engine = typeof(NrbfTypeRegistry).Assembly;
        var assemblies = assembly == engine ? new[] { engine } : new[] { assembly, engine };
        return assemblies.SelectMany(a => a.GetTypes()).Where(t => t.GetCustomAttribute<NrbfRecordAttribute>() != null);
    }

    /// <summary>The library identity written for every registered type.</summary>
    public string LibraryName { get; }

    /// <summary>The registered C# types.</summary>
    public IReadOnlyCollection<Type> Types => _byType.Keys;

    /// <summary>The wire name of a registered type, for messages and tests.</summary>
    public bool TryGetWireName(Type type, out string wireName)
    {
        var found = _byType.TryGetValue(type, out var info);
        wireName = found ? info!.WireName : "";
        return found;
    }

    internal NrbfRecordInfo? Find(Type type) => _byType.GetValueOrDefault(type);

    internal NrbfRecordInfo? Find(string wireName) => _byWireName.GetValueOrDefault(wireName);

    private static void ValidateLibraryName(string libraryName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        try
        {
            _ = new AssemblyName(libraryName);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException)
        {
            throw new ArgumentException($"Library name '{libraryName}' is not an assembly name.", nameof(libraryName), e);
        }
    }

    private void AddType(Type type)
    {
        var attribute = type.GetCustomAttribute<NrbfRecordAttribute>()
            ?? throw new InvalidOperationException($"{type.FullName} has no [NrbfRecord] attribute; add one to store it in saves.");
        if (type.IsGenericTypeDefinition || type.IsAbstract && !type.IsSealed || type.IsInterface)
            throw new InvalidOperationException($"{type.FullName}: only concrete classes, structs and enums can be save records.");
        if (string.IsNullOrWhiteSpace(attribute.WireName) || attribute.WireName.IndexOfAny([',', '[', ']']) >= 0)
            throw new InvalidOperationException($"{type.FullName}: wire name '{attribute.WireName}' must be a plain class name.");
        if (_byType.ContainsKey(type))
            return;
        if (_byWireName.TryGetValue(attribute.WireName, out var other))
            throw new InvalidOperationException(
                $"{type.FullName} and {other.ClrType.FullName} both claim the wire name '{attribute.WireName}'.");
        if (type.IsEnum && Enum.GetUnderlyingType(type) != typeof(int))
            throw new InvalidOperationException($"{type.FullName}: stored enumerations must have an int underlying type.");
        if (type.IsEnum && attribute.Members.Count > 0)
            throw new InvalidOperationException($"{type.FullName}: enumerations list no members (they store \"value__\").");

        var info = new NrbfRecordInfo(type, attribute.WireName);
        _byType.Add(type, info);
        _byWireName.Add(info.WireName, info);
    }

    private NrbfMemberInfo[] ResolveMembers(NrbfRecordInfo info)
    {
        if (info.Kind == NrbfRecordKind.Enum)
            return [];
        var type = info.ClrType;
        var names = type.GetCustomAttribute<NrbfRecordAttribute>()!.Members;
        var fields = AllInstanceFields(type);

        var members = new NrbfMemberInfo[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (names.Take(i).Contains(name, StringComparer.Ordinal))
                throw new InvalidOperationException($"{type.FullName}: member '{name}' is listed twice in [NrbfRecord].");
            var field = fields.FirstOrDefault(f => f.Name == name)
                ?? throw new InvalidOperationException($"{type.FullName}: [NrbfRecord] lists '{name}', but the type has no such field.");
            var optional = field.GetCustomAttribute<NrbfOptionalAttribute>() != null;
            members[i] = new NrbfMemberInfo(name, field, ShapeOf(field.FieldType, $"{type.FullName}.{name}"), optional);
        }

        var unlisted = fields.Where(f => !names.Contains(f.Name, StringComparer.Ordinal)).Select(f => f.Name).ToList();
        if (unlisted.Count > 0)
            throw new InvalidOperationException(
                $"{type.FullName}: field(s) {string.Join(", ", unlisted)} are not listed in [NrbfRecord]; every field of a save record is stored.");
        return members;
    }

    private static List<FieldInfo> AllInstanceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }
        return fields;
    }

    private NrbfShape ShapeOf(Type type, string where)
    {
        if (TryPrimitive(type, out var primitive))
            return new PrimitiveShape(type, primitive);
        if (type == typeof(string))
            return new StringShape();

        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || !type.IsSZArray)
                throw Unsupported(where, type, "only one-dimensional arrays are stored");
            var element = type.GetElementType()!;
            if (TryPrimitive(element, out var elementPrimitive))
                return new PrimitiveArrayShape(type, elementPrimitive);
            return new ArrayShape(type, ElementShape(element, where, allowPrimitive: false));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var elementShape = ElementShape(element, where, allowPrimitive: true);
            NrbfShape items = elementShape is PrimitiveShape p
                ? new PrimitiveArrayShape(element.MakeArrayType(), p.Primitive)
                : new ArrayShape(element.MakeArrayType(), elementShape);
            return new ListShape(type, elementShape, items, LibraryName);
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            var inner = Find(underlying);
            if (inner == null || inner.Kind == NrbfRecordKind.Class)
                throw Unsupported(where, type, "the value inside must be a registered struct or enumeration");
            return new NullableShape(type, inner, LibraryName);
        }

        var record = Find(type);
        if (record == null)
            throw Unsupported(where, type, "register it with [NrbfRecord]");
        if (record.Kind == NrbfRecordKind.Enum)
            throw Unsupported(where, type, "store an enumeration as a nullable field (a boxed value)");
        return new RecordShape(record);
    }

    private NrbfShape ElementShape(Type element, string where, bool allowPrimitive)
    {
        if (TryPrimitive(element, out var primitive))
        {
            if (allowPrimitive)
                return new PrimitiveShape(element, primitive);
            throw Unsupported(where, element, "primitive elements belong in a primitive array");
        }
        if (element.IsSZArray && TryPrimitive(element.GetElementType()!, out var inner))
            return new PrimitiveArrayShape(element, inner);
        var record = Find(element);
        if (record == null || record.Kind == NrbfRecordKind.Enum)
            throw Unsupported(where, element, "elements must be registered records or primitive arrays");
        return new RecordShape(record);
    }

    private static bool TryPrimitive(Type type, out WirePrimitive primitive)
    {
        if (type == typeof(int)) primitive = WirePrimitive.Int32;
        else if (type == typeof(bool)) primitive = WirePrimitive.Boolean;
        else if (type == typeof(float)) primitive = WirePrimitive.Single;
        else if (type == typeof(byte)) primitive = WirePrimitive.Byte;
        else
        {
            primitive = default;
            return false;
        }
        return true;
    }

    private static InvalidOperationException Unsupported(string where, Type type, string hint) =>
        new($"{where}: type {type} cannot be stored in a save record ({hint}).");
}
