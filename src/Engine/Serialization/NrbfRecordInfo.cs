using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orbitkin.Engine.Serialization;

/// <summary>What a registered type is on the wire.</summary>
internal enum NrbfRecordKind
{
    /// <summary>A class: its own object in the stream, reached by reference.</summary>
    Class,

    /// <summary>A struct: written inline wherever it is used.</summary>
    Value,

    /// <summary>An enumeration: a boxed value record with the Int32 member "value__".</summary>
    Enum,
}

/// <summary>One member of a registered record: the field, its stored name and its shape.</summary>
internal sealed class NrbfMemberInfo(string name, FieldInfo field, NrbfShape shape, bool optional)
{
    public string Name { get; } = name;
    public FieldInfo Field { get; } = field;
    public NrbfShape Shape { get; } = shape;

    /// <summary>True when a stream may lack the member (see <see cref="NrbfOptionalAttribute"/>).</summary>
    public bool Optional { get; } = optional;
}

/// <summary>A registered storage type: wire name, kind, members in stored order and how to make one.</summary>
internal sealed class NrbfRecordInfo
{
    private readonly ConstructorInfo? _constructor;

    public NrbfRecordInfo(Type clrType, string wireName)
    {
        ClrType = clrType;
        WireName = wireName;
        Kind = clrType.IsEnum ? NrbfRecordKind.Enum : clrType.IsValueType ? NrbfRecordKind.Value : NrbfRecordKind.Class;
        _constructor = Kind == NrbfRecordKind.Class
            ? clrType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            : null;
    }

    public Type ClrType { get; }
    public string WireName { get; }
    public NrbfRecordKind Kind { get; }

    /// <summary>Members in stored order; empty for enumerations. Filled in once by the registry.</summary>
    public NrbfMemberInfo[] Members { get; internal set; } = [];

    /// <summary>
    /// A fresh instance to fill from a stream: through the parameterless constructor when the class has
    /// one (so optional members keep their defaults), else zeroed. A boxed default for structs.
    /// </summary>
    public object CreateInstance()
    {
        if (Kind != NrbfRecordKind.Class)
            return Activator.CreateInstance(ClrType)!;
        return _constructor != null ? _constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(ClrType);
    }
}
