namespace Orbitkin.Engine.Serialization;

/// <summary>
/// How one member (or array element) of a save record is stored. Shapes are built once by the
/// registry from the field types and drive both the writer and the reader.
/// </summary>
internal abstract class NrbfShape
{
    protected NrbfShape(Type clrType, string wireTypeName)
    {
        ClrType = clrType;
        WireTypeName = wireTypeName;
    }

    /// <summary>The C# type of the field or element.</summary>
    public Type ClrType { get; }

    /// <summary>The type name as the stream spells it, without assembly (used in messages and checks).</summary>
    public string WireTypeName { get; }

    /// <summary>
    /// The element's type spelled as a generic argument inside the list type's name:
    /// assembly-qualified with the game library or the core library.
    /// </summary>
    public abstract string QualifiedName(string libraryName);
}

/// <summary>Int32, Boolean or Single, stored inline.</summary>
internal sealed class PrimitiveShape(Type clrType, WirePrimitive primitive)
    : NrbfShape(clrType, WireNames.Primitive(primitive))
{
    public WirePrimitive Primitive { get; } = primitive;

    public override string QualifiedName(string libraryName) => WireTypeName + ", " + WireNames.CoreLibrary;
}

/// <summary>A string object (with an id; repeated texts by reference).</summary>
internal sealed class StringShape() : NrbfShape(typeof(string), "System.String")
{
    public override string QualifiedName(string libraryName) => WireTypeName + ", " + WireNames.CoreLibrary;
}

/// <summary>A primitive array such as byte[] or int[], stored as one ArraySinglePrimitive record.</summary>
internal sealed class PrimitiveArrayShape(Type clrType, WirePrimitive element)
    : NrbfShape(clrType, WireNames.Primitive(element) + "[]")
{
    public WirePrimitive Element { get; } = element;

    public override string QualifiedName(string libraryName) => WireTypeName + ", " + WireNames.CoreLibrary;
}

/// <summary>A registered record: a class (its own object, referenced), a value record (inline) or an enumeration.</summary>
internal sealed class RecordShape(NrbfRecordInfo record) : NrbfShape(record.ClrType, record.WireName)
{
    public NrbfRecordInfo Record { get; } = record;

    public override string QualifiedName(string libraryName) => WireTypeName + ", " + libraryName;
}

/// <summary>
/// An array of records (BinaryArray of class elements) or of primitive arrays (a jagged BinaryArray,
/// as the byte-record list stores them).
/// </summary>
internal sealed class ArrayShape(Type clrType, NrbfShape element) : NrbfShape(clrType, element.WireTypeName + "[]")
{
    public NrbfShape Element { get; } = element;

    /// <summary>Arrays of records are typed with the game library; arrays of arrays are system types.</summary>
    public bool IsJagged => Element is PrimitiveArrayShape;

    public override string QualifiedName(string libraryName) =>
        WireTypeName + ", " + (IsJagged ? WireNames.CoreLibrary : libraryName);
}

/// <summary>
/// The platform's generic list, stored as a system class with <c>_items</c> (capacity-long array,
/// unused slots empty), <c>_size</c> and <c>_version</c>.
/// </summary>
internal sealed class ListShape(Type clrType, NrbfShape element, NrbfShape items, string libraryName)
    : NrbfShape(clrType, WireNames.List + "[[" + element.QualifiedName(libraryName) + "]]")
{
    public NrbfShape Element { get; } = element;

    /// <summary>The shape of <c>_items</c>: a primitive array for primitive elements, else an <see cref="ArrayShape"/>.</summary>
    public NrbfShape Items { get; } = items;

    /// <summary>The list's capacity, which is the length of the stored <c>_items</c>.</summary>
    public int CapacityOf(object list) => (int)_capacity.GetValue(list)!;

    private readonly System.Reflection.PropertyInfo _capacity = clrType.GetProperty(nameof(List<int>.Capacity))!;

    public override string QualifiedName(string libraryName) => WireTypeName + ", " + WireNames.CoreLibrary;
}

/// <summary>
/// An optional value record or enumeration: the boxed value inline, or null typed as the platform's
/// nullable system class.
/// </summary>
internal sealed class NullableShape(Type clrType, NrbfRecordInfo inner, string libraryName)
    : NrbfShape(clrType, WireNames.Nullable + "[[" + inner.WireName + ", " + libraryName + "]]")
{
    public NrbfRecordInfo Inner { get; } = inner;

    public override string QualifiedName(string libraryName) => WireTypeName + ", " + WireNames.CoreLibrary;
}
