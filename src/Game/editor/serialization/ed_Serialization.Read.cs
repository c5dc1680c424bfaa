/*
 * Turns the parsed JSON of a level into objects of the types the caller declares. Read settles the
 * "$" keys (reference, type, content, id) and hands the body to ReadBody, which picks a reader by
 * type; arrays, lists, maps and records call Read again for their parts, so the two recurse down
 * the document. The table of ids is shared by the whole descent, so one context belongs to one
 * document. The path grows with each step down and goes into the ed_LevelFormatException that
 * refuses a value.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

public static partial class ed_Serialization
{
    /// <summary>
    /// Reads values by their declared type or their "$type". "$ref" resolves only to an instance whose
    /// reading has finished (its "$id" comes after its other keys), so a cycle cannot be read.
    /// </summary>
    private sealed class ReadContext
    {
        /// <summary>
        /// Finished instances by the text of their "$id". A string gives its content and anything
        /// else its raw JSON, so the id 5 and the reference "5" meet at the same key.
        /// </summary>
        private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside a switch arm or a conditional expression.
        /// </summary>
        private static ed_LevelFormatException Fail(string path, string what) => new($"at {path}: {what}");

        public object? Read(JsonElement el, Type declared, string path)
        {
            if (el.ValueKind != JsonValueKind.Object) return ReadBody(el, declared, path);
            // A reference is settled before anything else: the other keys beside "$ref" are not
            // looked at, and the same instance is handed out again, not a copy.
            if (el.TryGetProperty("$ref", out var reference))
            {
                string key = reference.ValueKind == JsonValueKind.String ? reference.GetString()! : reference.GetRawText();
                if (!_ids.TryGetValue(key, out var found)) throw Fail(path, $"\"$ref\" {key} names no instance read before it.");
                // Checked here because the caller puts the result straight into an array, list or
                // member of the declared type.
                if (!declared.IsInstanceOfType(found)) throw Fail(path, $"\"$ref\" {key} is a {found.GetType().Name}, not a {declared.Name}.");
                return found;
            }
            var type = declared;
            if (el.TryGetProperty("$type", out var typeName))
            {
                // The file's type name goes through ResolveTypeName, and a name it gives no type
                // for is refused. The type found may only narrow the declared one, so a member
                // still gets something it can hold.
                var named = typeName.ValueKind == JsonValueKind.String ? ResolveTypeName(typeName.GetString()) : null;
                if (named == null) throw Fail(path, $"the type {typeName.GetRawText()} is not one a level may hold.");
                if (!declared.IsAssignableFrom(named)) throw Fail(path, $"a {named.Name} cannot stand where a {declared.Name} belongs.");
                type = named;
            }
            // A value that is no JSON object itself, such as an array, has no room for "$type" or
            // "$id", so it sits under "$content" in a wrapper. Without that key the element is its
            // own body, with its members beside the "$" keys.
            var body = el.TryGetProperty("$content", out var content) ? content : el;
            var value = ReadBody(body, type, path);
            // Registered only once the body is complete, which is why a reference from inside the
            // value to itself fails. Value types and strings have no identity to share, so an id
            // on them is ignored.
            if (el.TryGetProperty("$id", out var id) && value != null && !value.GetType().IsValueType && value is not string)
            {
                string key = id.ValueKind == JsonValueKind.String ? id.GetString()! : id.GetRawText();
                if (!_ids.TryAdd(key, value)) throw Fail(path, $"\"$id\" {key} is given twice.");
            }
            return value;
        }

        /// <summary>
        /// Picks the reader by type, and the order matters: char and bool are primitives too, so
        /// they must be taken before the number branch, and component records and diffs have shape
        /// checks of their own that the general record branch lacks.
        /// </summary>
        private object? ReadBody(JsonElement el, Type t, string path)
        {
            if (el.ValueKind == JsonValueKind.Null)
            {
                // Null passes for reference types and for Nullable, and is refused for every other
                // value type.
                if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) throw Fail(path, $"null where a {t.Name} belongs.");
                return null;
            }
            if (t == typeof(object))
            {
                // With no type to go by, the JSON kind decides: 3 becomes a long, 3.0 and 3e2
                // become doubles, and so does a whole number too large for a long. Objects and
                // arrays are refused here because nothing says what to build.
                return el.ValueKind switch
                {
                    JsonValueKind.String => el.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => el.TryGetInt64(out long l) && !IsFloating(el) ? l : ReadNumber(el, typeof(double), path),
                    _ => throw Fail(path, "a value without \"$type\" where any type may stand."),
                };
            }
            if (t == typeof(string)) return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Fail(path, "not a string.");
            if (t == typeof(char))
            {
                string? s = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
                // Length counts UTF-16 units, so a character beyond the basic plane, being a pair,
                // is refused.
                return s is { Length: 1 } ? s[0] : throw Fail(path, "not a single character.");
            }
            if (t == typeof(bool))
            {
                return el.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(path, "not true or false."),
                };
            }
            if (t.IsEnum) return ReadEnum(el, t, path);
            if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(el, t, path);
            if (t.IsArray)
            {
                if (el.ValueKind != JsonValueKind.Array) throw Fail(path, "not an array.");
                var e = t.GetElementType()!;
                var array = Array.CreateInstance(e, el.GetArrayLength());
                int i = 0;
                foreach (var item in el.EnumerateArray())
                {
                    array.SetValue(Read(item, e, $"{path}[{i}]"), i);
                    i++;
                }
                return array;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (el.ValueKind != JsonValueKind.Array) throw Fail(path, "not an array.");
                var e = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in el.EnumerateArray()) list.Add(Read(item, e, $"{path}[{i++}]"));
                return list;
            }
            if (t == typeof(Dictionary<string, object?>)) return ReadMap(el, path);
            if (t == typeof(ed_ISerializable) || t == ComponentRecordType) return ReadComponentRecord(el, path);
            if (t == typeof(ed_ComponentDiff)) return ReadDiff(el, path);
            if (t == typeof(ed_SceneNode) || IsAllowedType(t)) return ReadRecord(el, t, path);
            throw Fail(path, $"a {t.FullName} cannot be read from a level.");
        }

        private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";

        /// <summary>
        /// Goes by the spelling and not the value: 2.0 and 2e0 count as floating, 2 does not.
        /// </summary>
        private static bool IsFloating(JsonElement el)
        {
            string raw = el.GetRawText();
            return raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0;
        }

        private static object ReadNumber(JsonElement el, Type t, string path)
        {
            if (el.ValueKind == JsonValueKind.String && (t == typeof(float) || t == typeof(double)))
            {
                double special = el.GetString() switch
                {
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    "NaN" => double.NaN,
                    _ => throw Fail(path, "not a number."),
                };
                return t == typeof(float) ? (object)(float)special : special;
            }
            if (el.ValueKind != JsonValueKind.Number) throw Fail(path, "not a number.");
            try
            {
                // A literal beyond the member's range is refused; only the writer's strings stand for the non-finite values.
                if (t == typeof(float) || t == typeof(double))
                {
                    double d = el.GetDouble();
                    // The double is tested again after narrowing: 1e39 is a finite double but an
                    // infinite float. The exception is caught below and becomes the "does not fit"
                    // error.
                    if (!double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d))) throw new OverflowException();
                    return t == typeof(float) ? (object)(float)d : d;
                }
                if (t == typeof(decimal)) return el.GetDecimal();
                // A fraction or exponent is accepted for a whole-number type and rounded by
                // Convert, halves to even: 2.5 gives 2, 3.5 gives 4, 1e2 gives 100.
                if (IsFloating(el)) return Convert.ChangeType(el.GetDouble(), t, CultureInfo.InvariantCulture);
                // Read on its own because the upper half of the ulong range does not fit the long
                // used for the other integers.
                if (t == typeof(ulong)) return el.GetUInt64();
                // The narrower types go through long and are range-checked by the conversion, so
                // 300 for a byte overflows and is refused.
                return Convert.ChangeType(el.GetInt64(), t, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                throw Fail(path, $"{el.GetRawText()} does not fit a {t.Name}.");
            }
        }

        private static object ReadEnum(JsonElement el, Type t, string path)
        {
            // A whole number is taken as the raw value, without looking for a member that has it.
            if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out long n)) return Enum.ToObject(t, n);
            string? s = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
            if (s == null) throw Fail(path, $"not a {t.Name} value.");
            // Names separated by commas are combined bit by bit: members worth 1 and 4 give 5.
            ulong bits = 0;
            foreach (var part in s.Split(','))
            {
                string name = part.Trim();
                // Enum.Parse also accepts digits as text, so the name is looked up first, with
                // exact case; an empty part fails here as well.
                if (!Enum.GetNames(t).Contains(name, StringComparer.Ordinal)) throw Fail(path, $"\"{s}\" is not a {t.Name} value.");
                bits |= Convert.ToUInt64(Enum.Parse(t, name), CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(t, bits);
        }

        private Dictionary<string, object?> ReadMap(JsonElement el, string path)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(path, "not an object.");
            var map = new Dictionary<string, object?>();
            foreach (var p in el.EnumerateObject())
            {
                // Keys starting with "$" are markup that Read has already handled, not entries of
                // the map.
                if (p.Name.StartsWith('$')) continue;
                // Values carry no declared type here, so numbers arrive as long or double. When a
                // key is repeated, the last one wins.
                map[p.Name] = Read(p.Value, typeof(object), path + "." + p.Name);
            }
            return map;
        }

        private object ReadRecord(JsonElement el, Type t, string path)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(path, $"a {t.Name} must be an object.");
            if (t == typeof(ed_SceneNode))
            {
                // Errors below a node name its object.
                if (el.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) path += $" (\"{Shorten(name.GetString()!)}\")";
                // Only the presence of the keys is tested; their values are checked as the members
                // are read below.
                foreach (var key in ed_SceneNode.RequiredKeys)
                    if (!el.TryGetProperty(key, out _)) throw Fail(path, $"the node lacks \"{key}\".");
            }
            object record;
            try
            {
                // A non-public parameterless constructor will do. Whatever it sets stays for the
                // members the file does not mention.
                record = Activator.CreateInstance(t, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                throw Fail(path, $"a {t.Name} cannot be made.");
            }
            // Driven by the type's members and not by the file's keys: unknown keys are passed
            // over, and members are read in the order RecordMembers gives. That order, not the
            // file's, decides which ids a "$ref" can already find.
            foreach (var m in RecordMembers(t))
            {
                if (!el.TryGetProperty(m.Name, out var v)) continue;
                var value = Read(v, MemberType(m), path + "." + m.Name);
                try
                {
                    SetMember(m, record, value);
                }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    // Covers both a value of the wrong type and a property setter that throws, so
                    // the error names the member.
                    throw Fail(path + "." + m.Name, "the value does not fit the member.");
                }
            }
            return record;
        }

        private ed_SerializableObject<Component> ReadComponentRecord(JsonElement el, string path)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(path, "a component record must be an object.");
            if (!el.TryGetProperty("typeName", out var name) || name.ValueKind != JsonValueKind.String) throw Fail(path, "the component record lacks \"typeName\".");
            if (!el.TryGetProperty("reflectedProperties", out var members)) throw Fail(path, "the component record lacks \"reflectedProperties\".");
            // A type that does not resolve is not refused here. The stored name is kept beside it,
            // so the record still says what it was made from.
            return new ed_SerializableObject<Component>
            {
                type = ResolveComponentType(name.GetString()),
                storedTypeName = name.GetString(),
                reflectedProperties = (Dictionary<string, object?>)Read(members, typeof(Dictionary<string, object?>), path + ".reflectedProperties")!,
            };
        }

        private ed_ComponentDiff ReadDiff(JsonElement el, string path)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Fail(path, "a component diff must be an object.");
            if (!el.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array) throw Fail(path, "the diff lacks \"components\".");
            if (!el.TryGetProperty("values", out var values)) throw Fail(path, "the diff lacks \"values\".");
            var names = new List<string>();
            foreach (var c in components.EnumerateArray())
                names.Add(c.ValueKind == JsonValueKind.String ? c.GetString()! : throw Fail(path + ".components", "a component type must be a string."));
            // Read as an ordinary list of maps, so references and ids work inside it. That reading
            // lets null through for the list and for each map, hence the two checks that follow.
            var maps = (List<Dictionary<string, object?>>?)Read(values, typeof(List<Dictionary<string, object?>>), path + ".values");
            if (maps == null) throw Fail(path + ".values", "the list of member maps is null.");
            foreach (var m in maps)
                if (m == null) throw Fail(path + ".values", "a member map is null.");
            var diff = new ed_ComponentDiff();
            // Types are resolved from the names in order, so the same index in both lists means
            // the same component.
            diff.SetStored(names, names.Select(ResolveComponentType).ToList(), maps);
            return diff;
        }
    }
}
