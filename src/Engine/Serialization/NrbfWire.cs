namespace Orbitkin.Engine.Serialization;

/// <summary>Record kinds of the binary format that the writer emits (first byte of every record).</summary>
internal enum WireRecord : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
}

/// <summary>How a member or array element is typed in a class record's type info.</summary>
internal enum WireBinaryType : byte
{
    Primitive = 0,
    String = 1,
    SystemClass = 3,
    Class = 4,
    PrimitiveArray = 7,
}

/// <summary>The primitive types our storage records use.</summary>
internal enum WirePrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Int32 = 8,
    Single = 11,
}

/// <summary>BinaryArray layouts: one dimension of records, or one dimension of arrays.</summary>
internal enum WireArrayKind : byte
{
    Single = 0,
    Jagged = 1,
}

/// <summary>Fixed texts of the platform's own types as standard streams name them.</summary>
internal static class WireNames
{
    /// <summary>The core library's identity as it appears inside generic arguments.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string List = "System.Collections.Generic.List`1";
    public const string Nullable = "System.Nullable`1";
    public const string EnumValueMember = "value__";

    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    public static string Primitive(WirePrimitive primitive) => primitive switch
    {
        WirePrimitive.Boolean => "System.Boolean",
        WirePrimitive.Byte => "System.Byte",
        WirePrimitive.Int32 => "System.Int32",
        WirePrimitive.Single => "System.Single",
        _ => throw new ArgumentOutOfRangeException(nameof(primitive), primitive, null),
    };
}
