/*
 * Turns the bytes of an NRBF stream into an object graph of registered storage types. Both TryRead
 * overloads and Read end in Decode, which checks the size, lets NrbfDecoder parse the bytes into
 * records and hands the root to a new Mapper. The Mapper is led by the registered shapes, not by
 * the stream: it asks each record for the members it expects and recurses from MapRecord to
 * MapValue and back for nested records. Refusals travel up as NrbfStreamException, which TryRead
 * turns into false and a message, and Read into InvalidCastException. The value budget and nesting
 * depth live in the Mapper, so each decode starts with fresh counts.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace Orbitkin.Engine.Serialization;

/// <summary>
/// Reads MS-NRBF save streams with <see cref="NrbfDecoder"/> and maps their records onto the registered
/// storage types only, member by member, checking every member's type by hand. Nothing is created
/// from a type name found in a stream; class names are matched without their library text.
/// </summary>
/// <remarks>
/// Two levels of failure. <c>TryRead</c> is for files: a stream that cannot be decoded, or whose root is
/// not the type asked for, gives false and a message for the log, never an exception. <c>Read</c> is
/// for the byte records inside a save: a record of another type, or a damaged one, raises
/// <see cref="InvalidCastException"/>, which stops the restore of that object.
/// Stateless between calls and safe to share.
/// </remarks>
public sealed class NrbfReader
{
    /// <summary>
    /// Looked up once per decode, for the root; below it the record infos come from the member
    /// shapes.
    /// </summary>
    private readonly NrbfTypeRegistry _registry;

    /// <param name="registry">The storage types a stream may hold.</param>
    /// <param name="limits">Size bounds; <see cref="NrbfReadLimits.Default"/> when omitted.</param>
    public NrbfReader(NrbfTypeRegistry registry, NrbfReadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _registry = registry;
        Limits = limits ?? NrbfReadLimits.Default;
    }

    /// <summary>The bounds this reader enforces.</summary>
    public NrbfReadLimits Limits { get; }

    /// <summary>
    /// Reads a whole stream (from its current position to its end, at most
    /// <see cref="NrbfReadLimits.MaxStreamBytes"/>) whose root must be a <typeparamref name="T"/>.
    /// </summary>
    /// <returns>True with the value; false with a one-line reason in <paramref name="error"/>.</returns>
    public bool TryRead<T>(Stream stream, [NotNullWhen(true)] out T? value, out string error) where T : class
    {
        // A null argument is a caller's mistake and throws, unlike bad stream content, which is
        // reported through the return value.
        ArgumentNullException.ThrowIfNull(stream);
        value = null;
        byte[] data;
        try
        {
            data = ReadBounded(stream);
        }
        catch (NrbfStreamException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            // Covers failures of the stream itself, such as a closed file. It includes the
            // EndOfStreamException that ReadExactly raises when a stream ends before its reported
            // length.
            error = $"cannot read the stream: {e.Message}";
            return false;
        }
        return TryRead(data, out value, out error);
    }

    /// <summary>Reads one stream held in <paramref name="data"/> whose root must be a <typeparamref name="T"/>.</summary>
    /// <returns>True with the value; false with a one-line reason in <paramref name="error"/>.</returns>
    public bool TryRead<T>(byte[] data, [NotNullWhen(true)] out T? value, out string error) where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // The cast holds because MapRoot has already compared the root's registered type with
            // typeof(T) and refused one that does not fit.
            value = (T)Decode(data, typeof(T));
            error = "";
            return true;
        }
        catch (NrbfStreamException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads one record stream whose root must be a <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidCastException">
    /// The record is of another type (the message names both), or the stream is damaged.
    /// </exception>
    public T Read<T>(byte[] data) where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return (T)Decode(data, typeof(T));
        }
        catch (NrbfStreamException e)
        {
            throw new InvalidCastException(e.Message, e);
        }
    }

    private byte[] ReadBounded(Stream stream)
    {
        var max = Limits.MaxStreamBytes;
        if (stream.CanSeek)
        {
            // A position past the end counts as nothing left, giving an empty array. The size is
            // compared with the limit before the array is allocated, so a huge file costs no
            // memory.
            var remaining = Math.Max(0, stream.Length - stream.Position);
            if (remaining > max)
                throw TooLarge(remaining);
            var data = new byte[remaining];
            stream.ReadExactly(data);
            return data;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            // The length of such a stream is unknown, so the total is tested before each chunk is
            // stored. The buffer therefore never holds more than the limit, however long the
            // stream runs.
            if (buffer.Length + read > max)
                throw TooLarge(buffer.Length + read);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The text says "or more" because a stream that cannot seek is abandoned at the first chunk
    /// over the limit, when its full length is still unknown.
    /// </summary>
    private NrbfStreamException TooLarge(long length) =>
        new($"the stream is larger than {Limits.MaxStreamBytes} bytes ({length} or more)");

    private object Decode(byte[] data, Type expected)
    {
        // Repeats the size check for callers that pass a byte array directly and so never go
        // through ReadBounded.
        if (data.Length > Limits.MaxStreamBytes)
            throw TooLarge(data.Length);
        try
        {
            using var payload = new MemoryStream(data, writable: false);
            var root = NrbfDecoder.Decode(payload, leaveOpen: true);
            return new Mapper(_registry, Limits).MapRoot(root, expected);
        }
        // The decoder and its record accessors signal bad data with all of these; our own refusals
        // (NrbfStreamException) pass through unchanged.
        catch (Exception e) when (e is SerializationException or NotSupportedException or ArgumentException
                                      or IOException or InvalidOperationException or KeyNotFoundException
                                      or FormatException or OverflowException)
        {
            // Mapping runs inside the same try as decoding, because record accessors can also fail
            // on bad data while members are being read. Callers then have a single exception type
            // to handle.
            throw new NrbfStreamException($"damaged stream: {e.Message}", inner: e);
        }
    }

    /// <summary>One decode: walks the records along the registered shapes, spending the value budget.</summary>
    private sealed class Mapper(NrbfTypeRegistry registry, NrbfReadLimits limits)
    {
        /// <summary>
        /// Counts down from MaxValues over the whole stream and is not given back when a record is
        /// finished.
        /// </summary>
        private long _budget = limits.MaxValues;
        /// <summary>
        /// Records currently open on the path from the root. A throw leaves it raised, which does
        /// no harm as the Mapper is dropped with the failed decode.
        /// </summary>
        private int _depth;

        public object MapRoot(SerializationRecord root, Type expected)
        {
            if (root is not ClassRecord record)
                throw new NrbfStreamException($"the stream's root is {Describe(root)}, not a save record");
            // Null for a generic type, so a root that is a bare list is refused as unknown without
            // a registry look-up.
            var wireName = PlainName(record.TypeName);
            var info = (wireName == null ? null : registry.Find(wireName))
                ?? throw new NrbfStreamException($"the stream's root is {Describe(record)}, which is not a known save record");
            // The root may be a registered subtype of the type asked for. Nested records get no
            // such freedom: MapRecord wants the exact wire name.
            if (!expected.IsAssignableFrom(info.ClrType))
            {
                var asked = registry.TryGetWireName(expected, out var name) ? name : expected.Name;
                throw new NrbfStreamException(
                    $"Unable to cast object of type '{info.WireName}' to type '{asked}'.", wrongType: true);
            }
            return MapRecord(record, info, "root");
        }

        private object MapRecord(ClassRecord record, NrbfRecordInfo info, string where)
        {
            // Compared by name before any member is read, so a record of another type cannot fill
            // this one just because some member names agree.
            if (PlainName(record.TypeName) != info.WireName)
                throw Mismatch(where, $"a '{info.WireName}' record", record);
            Spend(1, where);
            // The root is depth 1, so with a limit of 32 a 32nd nested level is accepted and a
            // 33rd refused. This also ends a chain of records that refer back to themselves, since
            // no record is remembered as already mapped.
            if (++_depth > limits.MaxDepth)
                throw new NrbfStreamException($"{where}: records are nested more than {limits.MaxDepth} deep");

            object result;
            if (info.Kind == NrbfRecordKind.Enum)
            {
                // A missing member is treated like a null one, so both end in the same message.
                // The number must be an exact Int32.
                var raw = record.HasMember(WireNames.EnumValueMember) ? record.GetRawValue(WireNames.EnumValueMember) : null;
                if (raw is not int number)
                    throw new NrbfStreamException($"{where}: '{info.WireName}' holds {Describe(raw)} instead of an Int32 value");
                result = Enum.ToObject(info.ClrType, number);
            }
            else
            {
                // Kept as object on purpose: for a struct this is a box, and SetValue below writes
                // into that box. Copying it to a typed variable first would lose the writes.
                result = info.CreateInstance();
                // Driven by the registered members, so extra members in the stream are ignored and
                // stored order does not matter when reading.
                foreach (var member in info.Members)
                {
                    if (!record.HasMember(member.Name))
                    {
                        // Skipping SetValue is what keeps the value CreateInstance left in the
                        // field.
                        if (member.Optional)
                            continue;
                        throw new NrbfStreamException($"'{info.WireName}' has no member '{member.Name}'");
                    }
                    var value = MapValue(record.GetRawValue(member.Name), member.Shape, info.WireName + "." + member.Name);
                    member.Field.SetValue(result, value);
                }
            }

            _depth--;
            return result;
        }

        /// <summary>
        /// Checks one raw member value against its shape. Null is allowed for strings, arrays,
        /// lists, optional values and class records; primitives, structs and enumerations refuse
        /// it.
        /// </summary>
        private object? MapValue(object? raw, NrbfShape shape, string where)
        {
            switch (shape)
            {
                case PrimitiveShape p:
                    // The runtime type must match exactly, with no widening: a Byte stored for an
                    // Int32 field is a mismatch.
                    if (raw == null || raw.GetType() != p.ClrType)
                        throw Mismatch(where, Display(shape), raw);
                    return raw;

                case StringShape:
                    if (raw == null)
                        return null;
                    if (raw is not string text)
                        throw Mismatch(where, Display(shape), raw);
                    if (text.Length > limits.MaxStringLength)
                        throw new NrbfStreamException($"{where}: a string of {text.Length} characters exceeds the limit of {limits.MaxStringLength}");
                    // Charged on every reference, so a 1,000-character string used by 50 members
                    // costs 50,000 values.
                    Spend(text.Length, where);
                    return text;

                case PrimitiveArrayShape primitives:
                    return raw == null ? null : MapPrimitiveArray(raw, primitives, where);

                case RecordShape record:
                    // A null struct or enumeration falls through to the next test, which reports
                    // it as a mismatch.
                    if (raw == null && record.Record.Kind == NrbfRecordKind.Class)
                        return null;
                    if (raw is not ClassRecord classRecord)
                        throw Mismatch(where, Display(shape), raw);
                    return MapRecord(classRecord, record.Record, where);

                case NullableShape optional:
                    if (raw == null)
                        return null;
                    if (raw is not ClassRecord boxed)
                        throw Mismatch(where, Display(shape), raw);
                    // A present optional value is stored as the inner record itself, with no
                    // wrapper. Setting a nullable field from the boxed inner value is allowed by
                    // reflection.
                    return MapRecord(boxed, optional.Inner, where);

                case ArrayShape array:
                    if (raw == null)
                        return null;
                    var elements = ElementsOf(raw, array, where);
                    var result = Array.CreateInstance(array.Element.ClrType, elements.Length);
                    for (var i = 0; i < elements.Length; i++)
                        result.SetValue(MapElement(elements[i], array.Element, where), i);
                    return result;

                case ListShape list:
                    if (raw == null)
                        return null;
                    if (raw is not ClassRecord listRecord)
                        throw Mismatch(where, Display(shape), raw);
                    return MapList(listRecord, list, where);

                default:
                    throw new InvalidOperationException($"No reader for {shape.WireTypeName}.");
            }
        }

        private object? MapElement(SerializationRecord? element, NrbfShape shape, string where)
        {
            if (element == null)
            {
                // Array.SetValue would quietly turn a null into a zeroed struct, so it is refused
                // here first.
                if (shape is RecordShape { Record.Kind: NrbfRecordKind.Value })
                    throw new NrbfStreamException($"{where}: an array of {Display(shape)} values holds a null");
                return null;
            }
            return MapValue(element, shape, where);
        }

        private object MapList(ClassRecord record, ListShape shape, string where)
        {
            var name = record.TypeName;
            // The generic test must come first, as the calls after it fail on a type that is not a
            // constructed generic.
            if (!name.IsConstructedGenericType
                || name.GetGenericTypeDefinition().FullName != WireNames.List
                || name.GetGenericArguments().Length != 1
                || name.GetGenericArguments()[0].FullName != shape.Element.WireTypeName)
                throw Mismatch(where, Display(shape), record);
            if (!record.HasMember(WireNames.ListItems) || !record.HasMember(WireNames.ListSize))
                throw new NrbfStreamException($"{where}: the list has no '{WireNames.ListItems}' or '{WireNames.ListSize}'");
            if (record.GetRawValue(WireNames.ListSize) is not int size)
                throw new NrbfStreamException($"{where}: the list's size is not an Int32");
            Spend(1, where);

            var itemsRaw = record.GetRawValue(WireNames.ListItems)
                ?? throw new NrbfStreamException($"{where}: the list has no backing array");
            // The whole backing array is charged, spare slots included: a list of 3 in an array of
            // 4 costs 1 for the list and 4 for the array, plus whatever its 3 mapped elements
            // cost.
            IList items = shape.Items is PrimitiveArrayShape primitives
                ? MapPrimitiveArray(itemsRaw, primitives, where)
                : ElementsOf(itemsRaw, (ArrayShape)shape.Items, where);
            // Must precede the list's creation, where size becomes the capacity, and the loop,
            // which indexes items up to size.
            if (size < 0 || size > items.Count)
                throw new NrbfStreamException($"{where}: the list claims {size} items but its array holds {items.Count}");

            var list = (IList)Activator.CreateInstance(shape.ClrType, size)!;
            // Slots past the size are spare capacity: whatever they hold is not part of the list.
            for (var i = 0; i < size; i++)
            {
                // Primitive items are already plain values; other items are still records and need
                // mapping.
                list.Add(shape.Items is PrimitiveArrayShape
                    ? items[i]
                    : MapElement((SerializationRecord?)items[i], shape.Element, where));
            }
            return list;
        }

        private SerializationRecord?[] ElementsOf(object raw, ArrayShape shape, string where)
        {
            // Accepts only a one-dimensional, zero-based array whose element type name equals the
            // registered one.
            if (raw is not ArrayRecord array || array.Rank != 1
                || !array.TypeName.IsSZArray || array.TypeName.GetElementType().FullName != shape.Element.WireTypeName)
                throw Mismatch(where, Display(shape), raw);
            var length = array.Lengths[0];
            // Length and budget are checked before GetArray, which is the call that allocates the
            // elements.
            CheckLength(length, where);
            Spend(length, where);

            if (array is SZArrayRecord<SerializationRecord> records)
                return records.GetArray();
            // Arrays of arrays come as a jagged record whose elements are array records.
            var jagged = array.GetArray(shape.ClrType);
            var result = new SerializationRecord?[jagged.Length];
            for (var i = 0; i < jagged.Length; i++)
                result[i] = (SerializationRecord?)jagged.GetValue(i);
            return result;
        }

        /// <summary>
        /// Registered element and record type must agree as a pair, so an Int32 array offered to a
        /// Single field lands in the mismatch case.
        /// </summary>
        private Array MapPrimitiveArray(object raw, PrimitiveArrayShape shape, string where) => (shape.Element, raw) switch
        {
            (WirePrimitive.Byte, SZArrayRecord<byte> bytes) => Take(bytes, where),
            (WirePrimitive.Int32, SZArrayRecord<int> ints) => Take(ints, where),
            (WirePrimitive.Single, SZArrayRecord<float> floats) => Take(floats, where),
            (WirePrimitive.Boolean, SZArrayRecord<bool> flags) => Take(flags, where),
            _ => throw Mismatch(where, Display(shape), raw),
        };

        private T[] Take<T>(SZArrayRecord<T> array, string where)
        {
            CheckLength(array.Length, where);
            Spend(array.Length, where);
            return array.GetArray()!;
        }

        private void CheckLength(int length, string where)
        {
            if (length < 0 || length > limits.MaxArrayLength)
                throw new NrbfStreamException($"{where}: an array of {length} elements exceeds the limit of {limits.MaxArrayLength}");
        }

        /// <summary>
        /// Spending down to exactly zero is allowed. By default the budget is 16,777,216: after 1
        /// for the root, fifteen references to a byte array of 1,048,576 elements fit, and a
        /// sixteenth fails, even if all point to the same array.
        /// </summary>
        private void Spend(long values, string where)
        {
            _budget -= values;
            if (_budget < 0)
                throw new NrbfStreamException($"{where}: the stream holds more than {limits.MaxValues} values");
        }

        /// <summary>The class name of a plain (non-generic, non-array) type, without its library; else null.</summary>
        private static string? PlainName(TypeName name) =>
            name.IsConstructedGenericType || name.IsArray || name.IsPointer || name.IsByRef ? null : name.FullName;

        /// <summary>
        /// The prefix is "root" or the owning record's wire name and member; array elements share
        /// their member's prefix, without an index.
        /// </summary>
        private static NrbfStreamException Mismatch(string where, string expected, object? found) =>
            new($"{where}: expected {expected} but found {Describe(found)}");

        private static string Display(NrbfShape shape) => shape switch
        {
            ListShape l => $"a list of {ElementName(l.Element)}",
            ArrayShape a => $"an array of {ElementName(a.Element)}",
            NullableShape n => $"an optional '{n.Inner.WireName}'",
            RecordShape r => $"a '{r.Record.WireName}' record",
            _ => "a " + shape.WireTypeName,
        };

        private static string ElementName(NrbfShape element) =>
            element is RecordShape r ? $"'{r.Record.WireName}'" : element.WireTypeName;

        /// <summary>
        /// Class and array records are also SerializationRecords, so their cases must stay above
        /// the general one to keep the type name in the message.
        /// </summary>
        private static string Describe(object? value) => value switch
        {
            null => "null",
            string => "a string",
            ClassRecord record => $"a '{record.TypeName.FullName}' record",
            ArrayRecord array => $"an array '{array.TypeName.FullName}'",
            SerializationRecord record => $"a {record.RecordType} record",
            _ => "a " + value.GetType().Name + " value",
        };
    }
}
