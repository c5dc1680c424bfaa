/*
 * Turns an object graph into level text and back. Serialize sends one WriteContext through the
 * graph twice by the same Visit path: while Writer is null the walk only numbers and counts class
 * instances and looks for cycles, and once Writer is set it emits JSON, using the counts to choose
 * between a full body and a "$ref". The second walk must meet the very instances of the first, so
 * captured component values and diff lists are made once and kept. Deserialize parses the text,
 * hands the root to a ReadContext and assigns the caller's variable only when everything has
 * succeeded.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>A level text that cannot be written or read; the message says where and why.</summary>
public sealed class ed_LevelFormatException : Exception
{
    public ed_LevelFormatException(string message) : base(message) { }

    public ed_LevelFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The level file's writer and reader: pretty-printed JSON (4 blanks, line feeds), type information
/// in "$type" (wrapping non-object values under "$content"), shared instances written once with
/// "$id" after their other keys and then as "$ref". Errors are raised as
/// <see cref="ed_LevelFormatException"/>; the level load turns them into one logged error.
/// </summary>
public static partial class ed_Serialization
{
    /// <summary>
    /// Nesting of objects and arrays beyond this is refused by the writer and the reader alike: both
    /// count the containers of the text itself, so every level that saves opens again.
    /// </summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// ExpandEmptyObjects finds the indentation by counting blanks after a '\n', so the indent
    /// character and line break set here must stay in step with it.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 4,
        IndentCharacter = ' ',
        NewLine = "\n",
        Encoder = ed_LevelTextEncoder.Instance,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// The record is typed on Component whatever T is, because WriteBody and ComponentRecordType
    /// match only that closed type. A record typed on a derived component would miss both.
    /// </summary>
    public static ed_ISerializable CreateSerializableObject<T>(T obj) where T : Component => new ed_SerializableObject<Component>(obj);

    /// <summary>Writes <paramref name="value"/> with <typeparamref name="T"/> as its declared type.</summary>
    public static string Serialize<T>(T value)
    {
        EnsureRegistered();
        var ctx = new WriteContext();
        // First pass: number the instances in the order they are met, and count how often.
        ctx.Visit(value, typeof(T), 0);
        var buffer = new ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes its pending bytes into the buffer, so the text is taken
        // only after this block has ended.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            // Setting Writer is what ends the counting pass: from here on Counting is false and
            // the same Visit call writes.
            ctx.Writer = writer;
            try
            {
                ctx.Visit(value, typeof(T), 0);
            }
            catch (InvalidOperationException e) when (writer.CurrentDepth >= MaxDepth)
            {
                // Type wrappers ("$content") nest deeper in the text than the values they hold.
                throw new ed_LevelFormatException($"the level nests deeper than {MaxDepth} levels.", e);
            }
        }
        return ExpandEmptyObjects(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/> into <paramref name="result"/>.</summary>
    public static void Deserialize<T>(string text, ref T result)
    {
        // Type names in the text may be looked up in the registry, which has to know the game's
        // assembly before reading starts.
        EnsureRegistered();
        if (string.IsNullOrWhiteSpace(text)) throw new ed_LevelFormatException("the text is empty.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(ed_LevelTextEncoder.PrepareForReading(text), ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new ed_LevelFormatException("it is not valid JSON: " + e.Message, e);
        }
        // The document has to stay open for the whole read, since its elements point into memory
        // that it releases on disposal.
        using (doc)
        {
            object? value;
            try
            {
                value = new ReadContext().Read(doc.RootElement, typeof(T), "$");
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or InvalidCastException)
            {
                throw new ed_LevelFormatException("a value cannot be read: " + e.Message, e);
            }
            // A null value fails this pattern as well. The caller's variable is set only after
            // this check, so a failed read leaves it holding its earlier value.
            if (value is not T t) throw new ed_LevelFormatException($"the text holds no {typeof(T).Name}.");
            result = t;
        }
    }

    /// <summary>The writer prints an empty object as "{}"; the file has "{", two line breaks, the indentation and "}".</summary>
    private static string ExpandEmptyObjects(string text)
    {
        // Without an empty object there is nothing to expand. A "{}" inside a string also gets
        // past this test, which is why the loop tracks strings.
        if (!text.Contains("{}", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length + 64);
        // Both are positions in the input, not in the output: inString guards braces that are part
        // of a value, and lineStart marks where the current line's blanks begin.
        bool inString = false;
        int lineStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                sb.Append(c);
                // An escape is copied together with the character after it, so that \" does not
                // end the string.
                if (c == '\\' && i + 1 < text.Length) sb.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            if (c == '\n') lineStart = i + 1;
            if (c == '{' && i + 1 < text.Length && text[i + 1] == '}')
            {
                // The closing brace is lined up with the line that opened the object: for a line
                // starting with 8 blanks, "{}" becomes "{", two line breaks, 8 blanks and "}".
                int indent = 0;
                while (lineStart + indent < text.Length && text[lineStart + indent] == ' ') indent++;
                sb.Append("{\n\n").Append(' ', indent).Append('}');
                i++;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    // ---- numbers ----

    /// <summary>A 64-bit value to at most 15 significant digits, scientific below 1E-04 and from 1E+15, always with "." or an exponent.</summary>
    internal static string FormatDouble(double d)
    {
        // The value must be finite, as NaN would come out as "NaN.0". Examples: 1 gives "1.0",
        // 0.0001 stays "0.0001", 0.00001 gives "1E-05" and 1e15 gives "1E+15".
        string s = d.ToString("G15", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(new[] { '.', 'e', 'E' }) < 0) s += ".0";
        return s;
    }

    /// <summary>A 32-bit value goes through a 7-digit decimal first (so 0.1 stays 0.1); values outside its range keep their shortest exact form.</summary>
    internal static double FloatToDouble(float f)
    {
        float a = Math.Abs(f);
        // Negative zero equals 0f too, so it loses its sign here.
        if (f == 0f) return 0.0;
        // The conversion to decimal rounds to 7 significant digits, where plain widening would
        // turn 0.1f into 0.10000000149. The upper bound stays under decimal's maximum of about
        // 7.92e28, beyond which the cast throws; the lower one leaves enough of decimal's 28
        // places to hold all 7 digits.
        if (a >= 1e-20f && a < 7.9e28f) return (double)(decimal)f;
        return double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    // ---- writing ----

    private sealed class WriteContext
    {
        public Utf8JsonWriter? Writer;
        /// <summary>
        /// Identity, not Equals, decides what counts as the same instance, so two equal but
        /// separate objects are both written in full.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<object, int> _counts = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Instances whose bodies are being visited in the counting pass, that is, the ancestors of
        /// the current value. Meeting one of them again means a cycle.
        /// </summary>
        private readonly HashSet<object> _open = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _written = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Keeps the lists built for a diff, so that the writing pass visits the same list and
        /// padding maps that were numbered while counting.
        /// </summary>
        private readonly Dictionary<object, (List<string> Names, List<Dictionary<string, object?>> Maps)> _diffLists = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _captured = new(ReferenceEqualityComparer.Instance);

        private bool Counting => Writer == null;

        /// <summary>
        /// A type is written only where the slot leaves it open: an int in an object slot needs
        /// one, a value whose type equals the declared type does not, and a struct or sealed slot
        /// cannot hold anything else.
        /// </summary>
        private static bool NeedsType(Type declared, Type actual) =>
            actual != declared && (declared == typeof(object) || declared.IsInterface || (declared.IsClass && !declared.IsSealed));

        public void Visit(object? value, Type declared, int depth)
        {
            // The depth passed along guards the recursion of both passes. Wrappers are not known
            // while counting, so the JSON writer's own limit has the last word on the text.
            if (depth > MaxDepth) throw new ed_LevelFormatException($"the level nests deeper than {MaxDepth} levels.");
            if (value == null)
            {
                Writer?.WriteNullValue();
                return;
            }
            var t = value.GetType();
            bool typed = NeedsType(declared, t);
            if (t.IsPrimitive || t.IsEnum || value is string or decimal)
            {
                // Scalars, strings included, are not tracked by identity: equal strings are
                // written out each time and need no count.
                if (Counting) return;
                if (typed)
                {
                    Writer!.WriteStartObject();
                    Writer.WritePropertyName("$content");
                }
                WriteScalar(value);
                if (typed)
                {
                    Writer!.WriteString("$type", TypeName(t));
                    Writer.WriteEndObject();
                }
                return;
            }
            // Captured values were checked when they were taken; anything else in a general slot is refused.
            if (value is EngineObject || (declared == typeof(object) && !IsAllowedType(t)))
                throw new ed_LevelFormatException($"a level cannot hold a {t.FullName}.");
            if (t.IsValueType)
            {
                // Vectors, quaternions, colours and stored structures: never shared.
                Writer?.WriteStartObject();
                WriteMembers(value, t, depth + 1);
                if (typed) Writer?.WriteString("$type", TypeName(t));
                Writer?.WriteEndObject();
                return;
            }
            // This has to come before the class branch, because an array is also an IList and
            // would be treated there as a list. Arrays get no number, so one held in two places is
            // written twice.
            if (value is Array array)
            {
                if (Counting)
                {
                    // Items are visited even though the array itself is not counted, because class
                    // instances among them need their numbers before the writing pass.
                    foreach (var item in array) Visit(item, t.GetElementType()!, depth + 1);
                    return;
                }
                if (typed)
                {
                    Writer!.WriteStartObject();
                    Writer.WritePropertyName("$content");
                }
                WriteArray(array, t.GetElementType()!, depth + 1);
                if (typed)
                {
                    Writer!.WriteString("$type", TypeName(t));
                    Writer.WriteEndObject();
                }
                return;
            }

            // A class instance: numbered in the order first met, written once, referred to afterwards.
            if (Counting)
            {
                // A known instance that is no longer open is shared, not cyclic. Its body is not
                // visited again, which matches the writing pass, where later meetings yield only a
                // "$ref".
                if (_ids.ContainsKey(value))
                {
                    if (_open.Contains(value)) throw new ed_LevelFormatException($"a {t.Name} contains itself; a level cannot hold a cycle.");
                    _counts[value]++;
                    return;
                }
                // Numbers start at 0 and are given before the body is visited, so a parent's is
                // lower than those of the instances first met inside it. Every instance takes one
                // but only shared ones show it, so the "$id" values in a file can have gaps.
                _ids[value] = _ids.Count;
                _counts[value] = 1;
                _open.Add(value);
                WriteBody(value, t, depth, typed: false, shared: false);
                _open.Remove(value);
                return;
            }
            // The lookup throws for an instance the counting pass did not meet, so nothing on the
            // way may create new objects between the passes.
            string id = _ids[value].ToString(CultureInfo.InvariantCulture);
            // The first meeting writes the body, later ones the reference. As cycles are refused,
            // the "$id" is already complete in the text before any "$ref" to it.
            if (!_written.Add(value))
            {
                Writer!.WriteStartObject();
                Writer.WriteString("$ref", id);
                Writer.WriteEndObject();
                return;
            }
            WriteBody(value, t, depth, typed, _counts[value] > 1, id);
        }

        private void WriteBody(object value, Type t, int depth, bool typed, bool shared, string id = "")
        {
            if (value is IList list)
            {
                // A JSON array has no room for keys, so a list that needs "$type" or "$id" is put
                // under "$content" of an object. The items then sit two containers deeper instead
                // of one.
                bool wrap = typed || shared;
                if (wrap)
                {
                    Writer?.WriteStartObject();
                    Writer?.WritePropertyName("$content");
                }
                var element = t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
                Writer?.WriteStartArray();
                foreach (var item in list) Visit(item, element, depth + (wrap ? 2 : 1));
                Writer?.WriteEndArray();
                if (wrap) End(t, typed, shared, id);
                return;
            }
            Writer?.WriteStartObject();
            // These three types have a layout of their own; anything else is written member by
            // member as RecordMembers lists it.
            switch (value)
            {
                case Dictionary<string, object?> map:
                    WriteMap(map, depth + 1);
                    break;
                case ed_SerializableObject<Component> record:
                    WriteComponentRecord(record, depth + 1);
                    break;
                case ed_ComponentDiff diff:
                    WriteDiff(diff, depth + 1);
                    break;
                default:
                    WriteMembers(value, t, depth + 1);
                    break;
            }
            End(t, typed, shared, id);
        }

        private void End(Type t, bool typed, bool shared, string id)
        {
            if (Writer == null) return;
            if (typed) Writer.WriteString("$type", TypeName(t));
            if (shared) Writer.WriteString("$id", id);
            Writer.WriteEndObject();
        }

        private void WriteArray(Array array, Type element, int depth)
        {
            Writer!.WriteStartArray();
            foreach (var item in array) Visit(item, element, depth);
            Writer.WriteEndArray();
        }

        /// <summary>
        /// Each value is visited with the member's declared type, from which NeedsType decides
        /// whether a "$type" is added.
        /// </summary>
        private void WriteMembers(object value, Type t, int depth)
        {
            foreach (var m in RecordMembers(t))
            {
                Writer?.WritePropertyName(m.Name);
                Visit(GetMember(m, value), MemberType(m), depth);
            }
        }

        private void WriteMap(Dictionary<string, object?> map, int depth)
        {
            // Map values have no declared type of their own, so they go through an object slot and
            // carry their type: the int 5 becomes an object with "$content" 5 and "$type"
            // "System.Int32".
            foreach (var (key, v) in map)
            {
                Writer?.WritePropertyName(key);
                Visit(v, typeof(object), depth);
            }
        }

        /// <summary>
        /// The capture replaces the record's stored values and falls in the counting pass, since a
        /// dictionary first appearing while writing would have no number. A record without a target
        /// keeps the values it already holds.
        /// </summary>
        private void WriteComponentRecord(ed_SerializableObject<Component> record, int depth)
        {
            // The component's values are captured once per save, when the writer first reaches it.
            if (_captured.Add(record) && record.target != null) record.reflectedProperties = record.PopulateSerializableDictionary();
            // The live component decides the type; the stored one serves only when there is no
            // target. With neither, the name is written as an empty string.
            var type = record.target != null ? record.target.GetType() : record.type;
            Writer?.WriteString("typeName", type == null ? "" : QualifiedName(type));
            Writer?.WritePropertyName("reflectedProperties");
            Visit(record.reflectedProperties, typeof(Dictionary<string, object?>), depth);
        }

        private void WriteDiff(ed_ComponentDiff diff, int depth)
        {
            diff.modifiedValues ??= new();
            if (!_diffLists.TryGetValue(diff, out var lists))
            {
                // The two lists run in parallel: the name at an index belongs to the map at the
                // same index, so every addition must go to both.
                var names = new List<string>();
                var maps = new List<Dictionary<string, object?>>();
                // An entry goes to the n-th component of its type by the order of the entries of that
                // type, so entries follow the object's component order, and a later component of a
                // type gets empty entries for the earlier ones it passes.
                var live = diff.modifiedValues.Where(e => e.Key != null).OrderBy(e => IndexOn(e.Key)).ToList();
                // Counts, per exact type, the entries already made, padding included.
                var written = new Dictionary<Type, int>();
                foreach (var (component, members) in live)
                {
                    var type = component.GetType();
                    int rank = RankOfType(component);
                    int done = written.TryGetValue(type, out int w) ? w : 0;
                    // With three components of one type where only the first and third have
                    // changes, the first has rank 0 and adds its entry; the third has rank 2 with
                    // 1 entry done, so one empty entry for the second goes in before it.
                    for (; done < rank; done++)
                    {
                        names.Add(type.FullName!);
                        maps.Add(new Dictionary<string, object?>());
                    }
                    names.Add(type.FullName!);
                    maps.Add(members);
                    written[type] = done + 1;
                }
                // Pending entries follow the live ones and are taken over as they are, without
                // ranking or padding.
                names.AddRange(diff.pendingNames);
                maps.AddRange(diff.pendingValues);
                lists = (names, maps);
                _diffLists[diff] = lists;
            }
            Writer?.WritePropertyName("components");
            Writer?.WriteStartArray();
            foreach (var name in lists.Names) Writer?.WriteStringValue(name);
            Writer?.WriteEndArray();
            Writer?.WritePropertyName("values");
            // Declared with its exact type, the list gets no "$type". Its maps are numbered like
            // other instances.
            Visit(lists.Maps, typeof(List<Dictionary<string, object?>>), depth);
        }

        private static int IndexOn(Component c)
        {
            var all = c.SceneObject.Components;
            for (int i = 0; i < all.Count; i++)
                if (ReferenceEquals(all[i], c)) return i;
            // A component that is not in its object's list sorts behind those that are.
            return int.MaxValue;
        }

        /// <summary>How many components before this one on its object are of its type (or derive from it).</summary>
        private static int RankOfType(Component c)
        {
            // Derived types count for a base type but not the other way round: with a derived
            // component followed by one of its base type, the base one has rank 1; in the opposite
            // order both have rank 0.
            var type = c.GetType();
            int rank = 0;
            foreach (var other in c.SceneObject.Components)
            {
                if (ReferenceEquals(other, c)) return rank;
                if (type.IsInstanceOfType(other)) rank++;
            }
            return rank;
        }

        private void WriteScalar(object value)
        {
            var w = Writer!;
            switch (value)
            {
                case string s: w.WriteStringValue(s); break;
                case char c: w.WriteStringValue(c.ToString()); break;
                case bool b: w.WriteBooleanValue(b); break;
                case float f:
                    // JSON has no number for NaN or the infinities, so they are written as
                    // strings.
                    if (float.IsFinite(f)) WriteNumber(FloatToDouble(f));
                    else w.WriteStringValue(NonFinite(f));
                    break;
                case double d:
                    if (double.IsFinite(d)) WriteNumber(d);
                    else w.WriteStringValue(NonFinite(d));
                    break;
                case decimal m: w.WriteNumberValue(m); break;
                // Handled apart from the other integers because values above long.MaxValue would
                // overflow in the ToInt64 below.
                case ulong u: w.WriteNumberValue(u); break;
                case Enum e: w.WriteStringValue(EnumText(e)); break;
                default: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            }
        }

        private void WriteNumber(double d)
        {
            string s = FormatDouble(d);
            // Parsing the text and writing the element back keeps the exponent form, such as
            // 1E-05, as it stands.
            if (s.Contains('E'))
            {
                // Written as a token of its own so that the writer keeps the line breaks and indentation.
                using var doc = JsonDocument.Parse(s);
                doc.RootElement.WriteTo(Writer!);
            }
            else
            {
                // Decimal keeps trailing zeros, so "1.0" is written as 1.0, where a double would
                // lose the ".0". Without an exponent the value is below 1E+15, well inside
                // decimal's range.
                Writer!.WriteNumberValue(decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
            }
        }

        /// <summary>
        /// Only for values already known not to be finite: any positive number would come out as
        /// "Infinity".
        /// </summary>
        private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

        private static string EnumText(Enum e)
        {
            var t = e.GetType();
            // Without the flags attribute a value is written by name, or as its number when no
            // member has that value.
            if (!t.IsDefined(typeof(FlagsAttribute), false)) return Enum.IsDefined(t, e) ? e.ToString() : Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            ulong bits = Convert.ToUInt64(e, CultureInfo.InvariantCulture);
            var names = new List<string>();
            foreach (var v in Enum.GetValues(t))
            {
                ulong vb = Convert.ToUInt64(v, CultureInfo.InvariantCulture);
                // A member is named when all of its bits are set, so combined members appear
                // beside their parts: with A=1, B=2 and AB=3, the value 3 gives "A,B,AB". Zero is
                // left out because it would match every value.
                if (vb != 0 && (bits & vb) == vb) names.Add(Enum.GetName(t, v)!);
            }
            // No match means either zero, written by its name if the type defines one, or bits
            // that cover no member, written as a number.
            if (names.Count == 0) return bits == 0 && Enum.IsDefined(t, e) ? e.ToString() : bits.ToString(CultureInfo.InvariantCulture);
            return string.Join(",", names);
        }
    }
}
