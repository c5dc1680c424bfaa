using System.Collections;
using System.Text;

namespace Orbitkin.Engine.Serialization;

/// <summary>
/// Encodes a graph of registered storage records as one complete MS-NRBF stream, in the shapes a
/// standard .NET writer produces: header, the game library, class records with member names and types
/// (later objects of a class reuse the metadata by id), strings with ids, value records inline, arrays
/// and lists as objects of their own after the one that refers to them, and the end record.
/// </summary>
/// <remarks>
/// Stateless between calls and safe to share. A type that is not registered, or a graph that does
/// not match the declared fields, is a programming error and throws <see cref="InvalidOperationException"/>.
/// Lists store their change counter as 0: nothing reads it.
/// </remarks>
public sealed class NrbfWriter
{
    private readonly NrbfTypeRegistry _registry;

    /// <param name="registry">The storage types this writer may write.</param>
    public NrbfWriter(NrbfTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _registry = registry;
    }

    /// <summary>Writes <paramref name="root"/> and everything it holds to <paramref name="stream"/>, which stays open.</summary>
    /// <param name="stream">Any writable stream; written from its current position.</param>
    /// <param name="root">A registered record (not an enumeration).</param>
    public void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        var info = _registry.Find(root.GetType());
        if (info == null || info.Kind == NrbfRecordKind.Enum)
            throw new InvalidOperationException(
                $"{root.GetType().FullName} is not a registered save record; mark it with [NrbfRecord] and register it.");

        using var output = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        new Session(_registry, output).WriteStream(root, info);
    }

    /// <summary>Encodes <paramref name="root"/> into a new byte array (one record stream).</summary>
    public byte[] ToBytes(object root)
    {
        // The stream is kept for the next save on this thread, so a save does not grow a new one from
        // nothing each time (a death reload saves the whole universe); a save made while this one
        // writes takes a stream of its own.
        var buffer = _spareBuffer ?? new MemoryStream();
        _spareBuffer = null;
        try
        {
            buffer.SetLength(0);
            Write(buffer, root);
            return buffer.ToArray();
        }
        finally
        {
            if (buffer.Capacity <= KeptBufferBytes) _spareBuffer = buffer;
        }
    }

    // A stream grown past this (a very large save) is not kept.
    private const int KeptBufferBytes = 1 << 20;

    [ThreadStatic] private static MemoryStream? _spareBuffer;

    /// <summary>The unused tail of a list's backing array is written like the array itself.</summary>
    private sealed class ListItems(IList list, int capacity)
    {
        public IList List { get; } = list;
        public int Capacity { get; } = capacity;
    }

    private readonly record struct Pending(int Id, object Value, NrbfShape Shape);

    /// <summary>A member's or element's entry in a class record's type info.</summary>
    private readonly record struct TypeInfo(WireBinaryType Binary, WirePrimitive Primitive = default, string? ClassName = null);

    private sealed class Session(NrbfTypeRegistry registry, BinaryWriter output)
    {
        private const int HeaderId = -1;

        private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
        private readonly Dictionary<(object Type, ulong NullMask), int> _metadataIds = new();
        private readonly Queue<Pending> _pending = new();
        private int _lastId;
        private int _libraryId;

        public void WriteStream(object root, NrbfRecordInfo info)
        {
            // Ids follow the standard layout: the root is 1, the library 2, then objects as they are met;
            // inline value records take negative ids from the same counter.
            var rootId = NextId();
            output.Write((byte)WireRecord.SerializedStreamHeader);
            output.Write(rootId);
            output.Write(HeaderId);
            output.Write(1);
            output.Write(0);

            // Every stream we write holds game classes, so the library goes first, before any record
            // or member type that names it.
            _libraryId = NextId();
            output.Write((byte)WireRecord.BinaryLibrary);
            output.Write(_libraryId);
            output.Write(registry.LibraryName);

            WriteRecord(root, info, rootId);
            while (_pending.Count > 0)
            {
                var next = _pending.Dequeue();
                WriteObject(next);
            }
            output.Write((byte)WireRecord.MessageEnd);
        }

        private int NextId() => ++_lastId;

        private void WriteObject(Pending pending)
        {
            switch (pending.Shape)
            {
                case RecordShape record:
                    WriteRecord(pending.Value, record.Record, pending.Id);
                    break;
                case ListShape list:
                    WriteList((IList)pending.Value, list, pending.Id);
                    break;
                case PrimitiveArrayShape primitives:
                    WritePrimitiveArray(pending.Value, primitives, pending.Id);
                    break;
                case ArrayShape array:
                    WriteArray(pending.Value, array, pending.Id);
                    break;
                default:
                    throw new InvalidOperationException($"Cannot write {pending.Shape.WireTypeName} as an object of its own.");
            }
        }

        // ---- class records -------------------------------------------------------------------

        private void WriteRecord(object value, NrbfRecordInfo info, int id)
        {
            if (value.GetType() != info.ClrType)
                throw new InvalidOperationException(
                    $"Expected a {info.ClrType.FullName} for '{info.WireName}' but got a {value.GetType().FullName}.");

            if (info.Kind == NrbfRecordKind.Enum)
            {
                WriteEnum(value, info, id);
                return;
            }

            var members = info.Members;
            var values = new object?[members.Length];
            var types = new TypeInfo[members.Length];
            // An optional value is typed by what it holds (the value's class, or the nullable system
            // class when empty), so objects of one class share metadata only when their empty optionals agree.
            ulong nullMask = 0;
            for (var i = 0; i < members.Length; i++)
            {
                values[i] = members[i].Field.GetValue(value);
                types[i] = TypeInfoOf(members[i].Shape, values[i]);
                if (members[i].Shape is NullableShape && values[i] == null && i < 64)
                    nullMask |= 1UL << i;
            }

            if (_metadataIds.TryGetValue((info, nullMask), out var metadataId))
            {
                WriteClassWithId(id, metadataId);
            }
            else
            {
                _metadataIds.Add((info, nullMask), id);
                output.Write((byte)WireRecord.ClassWithMembersAndTypes);
                output.Write(id);
                output.Write(info.WireName);
                output.Write(members.Length);
                foreach (var member in members)
                    output.Write(member.Name);
                WriteTypeInfos(types);
                output.Write(_libraryId);
            }

            for (var i = 0; i < members.Length; i++)
                WriteValue(values[i], members[i].Shape);
        }

        private void WriteEnum(object value, NrbfRecordInfo info, int id)
        {
            if (_metadataIds.TryGetValue((info, 0UL), out var metadataId))
            {
                WriteClassWithId(id, metadataId);
            }
            else
            {
                _metadataIds.Add((info, 0UL), id);
                output.Write((byte)WireRecord.ClassWithMembersAndTypes);
                output.Write(id);
                output.Write(info.WireName);
                output.Write(1);
                output.Write(WireNames.EnumValueMember);
                WriteTypeInfos([new TypeInfo(WireBinaryType.Primitive, WirePrimitive.Int32)]);
                output.Write(_libraryId);
            }
            output.Write(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        private void WriteList(IList list, ListShape shape, int id)
        {
            var capacity = shape.CapacityOf(list);
            if (_metadataIds.TryGetValue((shape.WireTypeName, 0UL), out var metadataId))
            {
                WriteClassWithId(id, metadataId);
            }
            else
            {
                _metadataIds.Add((shape.WireTypeName, 0UL), id);
                output.Write((byte)WireRecord.SystemClassWithMembersAndTypes);
                output.Write(id);
                output.Write(shape.WireTypeName);
                output.Write(3);
                output.Write(WireNames.ListItems);
                output.Write(WireNames.ListSize);
                output.Write(WireNames.ListVersion);
                WriteTypeInfos([
                    TypeInfoOf(shape.Items, list),
                    new TypeInfo(WireBinaryType.Primitive, WirePrimitive.Int32),
                    new TypeInfo(WireBinaryType.Primitive, WirePrimitive.Int32),
                ]);
            }

            WriteReference(new ListItems(list, capacity), shape.Items, shared: false);
            output.Write(list.Count);
            output.Write(0);
        }

        private void WriteClassWithId(int id, int metadataId)
        {
            output.Write((byte)WireRecord.ClassWithId);
            output.Write(id);
            output.Write(metadataId);
        }

        private static TypeInfo TypeInfoOf(NrbfShape shape, object? value) => shape switch
        {
            PrimitiveShape p => new TypeInfo(WireBinaryType.Primitive, p.Primitive),
            StringShape => new TypeInfo(WireBinaryType.String),
            PrimitiveArrayShape a => new TypeInfo(WireBinaryType.PrimitiveArray, a.Element),
            RecordShape r => new TypeInfo(WireBinaryType.Class, ClassName: r.WireTypeName),
            ArrayShape { IsJagged: true } a => new TypeInfo(WireBinaryType.SystemClass, ClassName: a.WireTypeName),
            ArrayShape a => new TypeInfo(WireBinaryType.Class, ClassName: a.WireTypeName),
            ListShape l => new TypeInfo(WireBinaryType.SystemClass, ClassName: l.WireTypeName),
            NullableShape n when value == null => new TypeInfo(WireBinaryType.SystemClass, ClassName: n.WireTypeName),
            NullableShape n => new TypeInfo(WireBinaryType.Class, ClassName: n.Inner.WireName),
            _ => throw new InvalidOperationException($"No type info for {shape.WireTypeName}."),
        };

        /// <summary>All binary types first, then each one's additional info, as the format lays them out.</summary>
        private void WriteTypeInfos(ReadOnlySpan<TypeInfo> types)
        {
            foreach (var type in types)
                output.Write((byte)type.Binary);
            foreach (var type in types)
                WriteAdditionalInfo(type);
        }

        private void WriteAdditionalInfo(TypeInfo type)
        {
            switch (type.Binary)
            {
                case WireBinaryType.Primitive:
                case WireBinaryType.PrimitiveArray:
                    output.Write((byte)type.Primitive);
                    break;
                case WireBinaryType.SystemClass:
                    output.Write(type.ClassName!);
                    break;
                case WireBinaryType.Class:
                    output.Write(type.ClassName!);
                    output.Write(_libraryId);
                    break;
            }
        }

        // ---- member values ----------------------------------------------------------------------

        private void WriteValue(object? value, NrbfShape shape)
        {
            switch (shape)
            {
                case PrimitiveShape p:
                    WritePrimitive(p.Primitive, value!);
                    break;
                case StringShape:
                    WriteString((string?)value);
                    break;
                case RecordShape { Record.Kind: NrbfRecordKind.Value } r:
                    WriteRecord(value!, r.Record, -NextId());
                    break;
                case NullableShape n when value != null:
                    WriteRecord(value, n.Inner, -NextId());
                    break;
                default:
                    if (value == null)
                        output.Write((byte)WireRecord.ObjectNull);
                    else
                        WriteReference(value, shape, shared: true);
                    break;
            }
        }

        /// <summary>A reference to an object written later at the top level (once per instance when shared).</summary>
        private void WriteReference(object value, NrbfShape shape, bool shared)
        {
            if (!shared || !_objectIds.TryGetValue(value, out var id))
            {
                id = NextId();
                if (shared)
                    _objectIds.Add(value, id);
                _pending.Enqueue(new Pending(id, value, shape));
            }
            output.Write((byte)WireRecord.MemberReference);
            output.Write(id);
        }

        private void WriteString(string? value)
        {
            if (value == null)
            {
                output.Write((byte)WireRecord.ObjectNull);
                return;
            }
            if (_stringIds.TryGetValue(value, out var id))
            {
                output.Write((byte)WireRecord.MemberReference);
                output.Write(id);
                return;
            }
            id = NextId();
            _stringIds.Add(value, id);
            output.Write((byte)WireRecord.BinaryObjectString);
            output.Write(id);
            output.Write(value);
        }

        private void WritePrimitive(WirePrimitive primitive, object value)
        {
            switch (primitive)
            {
                case WirePrimitive.Boolean: output.Write((bool)value); break;
                case WirePrimitive.Byte: output.Write((byte)value); break;
                case WirePrimitive.Int32: output.Write((int)value); break;
                case WirePrimitive.Single: output.Write((float)value); break;
                default: throw new InvalidOperationException($"No primitive writer for {primitive}.");
            }
        }

        // ---- arrays -----------------------------------------------------------------------------

        private static (IList Items, int Count, int Length) Slots(object value) => value switch
        {
            ListItems l => (l.List, l.List.Count, l.Capacity),
            IList a => (a, a.Count, a.Count),
            _ => throw new InvalidOperationException($"{value.GetType()} is not an array."),
        };

        private void WritePrimitiveArray(object value, PrimitiveArrayShape shape, int id)
        {
            var (items, count, length) = Slots(value);
            output.Write((byte)WireRecord.ArraySinglePrimitive);
            output.Write(id);
            output.Write(length);
            output.Write((byte)shape.Element);

            if (items is byte[] bytes)
            {
                output.Write(bytes);
                return;
            }
            for (var i = 0; i < count; i++)
                WritePrimitive(shape.Element, items[i]!);
            // The unused capacity of a list holds zeros.
            var zero = Activator.CreateInstance(shape.ClrType.GetElementType()!)!;
            for (var i = count; i < length; i++)
                WritePrimitive(shape.Element, zero);
        }

        private void WriteArray(object value, ArrayShape shape, int id)
        {
            var (items, count, length) = Slots(value);
            output.Write((byte)WireRecord.BinaryArray);
            output.Write(id);
            output.Write((byte)(shape.IsJagged ? WireArrayKind.Jagged : WireArrayKind.Single));
            output.Write(1);
            output.Write(length);
            var elementType = shape.Element switch
            {
                PrimitiveArrayShape p => new TypeInfo(WireBinaryType.PrimitiveArray, p.Element),
                RecordShape r => new TypeInfo(WireBinaryType.Class, ClassName: r.WireTypeName),
                _ => throw new InvalidOperationException($"No array layout for {shape.WireTypeName}."),
            };
            output.Write((byte)elementType.Binary);
            WriteAdditionalInfo(elementType);

            if (shape.Element is RecordShape { Record.Kind: NrbfRecordKind.Value } valueRecord)
            {
                // Value records sit inline; a list's unused slots hold default values.
                for (var i = 0; i < length; i++)
                {
                    var element = i < count ? items[i]! : valueRecord.Record.CreateInstance();
                    WriteRecord(element, valueRecord.Record, -NextId());
                }
                return;
            }

            var nulls = 0;
            for (var i = 0; i < length; i++)
            {
                var element = i < count ? items[i] : null;
                if (element == null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(nulls, shape.IsJagged);
                nulls = 0;
                WriteReference(element, shape.Element, shared: true);
            }
            WriteNulls(nulls, shape.IsJagged);
        }

        /// <summary>
        /// Empty slots: runs in arrays of records, but one null record per slot in arrays of arrays,
        /// which is how the standard writer lays them out and all a standard reader accepts there.
        /// </summary>
        private void WriteNulls(int count, bool oneByOne)
        {
            if (count == 0)
                return;
            if (oneByOne)
            {
                for (var i = 0; i < count; i++)
                    output.Write((byte)WireRecord.ObjectNull);
            }
            else if (count == 1)
            {
                output.Write((byte)WireRecord.ObjectNull);
            }
            else if (count < 256)
            {
                output.Write((byte)WireRecord.ObjectNullMultiple256);
                output.Write((byte)count);
            }
            else
            {
                output.Write((byte)WireRecord.ObjectNullMultiple);
                output.Write(count);
            }
        }
    }
}
