using System.Reflection;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>Marks a class or member the level file never stores (editor-only components, members not worth saving).</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = true, Inherited = true)]
public sealed class ed_JsonIgnoreAttribute : Attribute
{
}

/// <summary>
/// Reads and writes members by name: the inspector's member lists, undo of one value, the level
/// file's capture of a component and its write-back on load. Nothing here throws to the caller.
/// </summary>
public static class ed_Reflection
{
    /// <summary>Public instance members, the selection used wherever no other is given.</summary>
    public const BindingFlags DefaultFlags = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>A type or member carrying one of these exactly is never captured.</summary>
    public static readonly HashSet<Type> IgnoreAttributes = new() { typeof(ObsoleteAttribute), typeof(ed_JsonIgnoreAttribute) };

    public static IEnumerable<PropertyInfo> GetSerializableProperties(Type type, BindingFlags flags = DefaultFlags)
    {
        bool publicOnly = (flags & BindingFlags.Public) != 0;
        foreach (var p in type.GetProperties(flags))
        {
            if (!p.CanWrite) continue;
            if (publicOnly && (p.GetSetMethod(false) == null || p.IsSpecialName || HasIgnoredAttribute(p))) continue;
            yield return p;
        }
    }

    public static IEnumerable<FieldInfo> GetSerializableFields(Type type, BindingFlags flags = DefaultFlags)
    {
        bool publicOnly = (flags & BindingFlags.Public) != 0;
        foreach (var f in type.GetFields(flags))
        {
            if (publicOnly && f.IsPrivate) continue;
            if (HasIgnoredAttribute(f)) continue;
            yield return f;
        }
    }

    public static Dictionary<string, object?> ReflectProperties<T>(T obj) => ReflectProperties(obj, DefaultFlags, null);

    public static Dictionary<string, object?> ReflectProperties<T>(T obj, HashSet<string>? ignoreFields) => ReflectProperties(obj, DefaultFlags, ignoreFields);

    /// <summary>
    /// The capturable members of <paramref name="obj"/>: writable public properties (own first, then
    /// the bases'), then public fields. Only values the level file can hold are taken, decided by the
    /// member's declared type before anything is read (some getters copy what they return), and for
    /// general slots by the value itself; references to objects, components and assets are left out,
    /// so a saved level always opens again.
    /// </summary>
    public static Dictionary<string, object?> ReflectProperties<T>(T obj, BindingFlags flags, HashSet<string>? ignoreFields)
    {
        var result = new Dictionary<string, object?>();
        if (obj is null) return result;
        var type = obj.GetType();
        foreach (var p in GetSerializableProperties(type, flags))
        {
            if (!p.CanWrite || p.IsSpecialName || HasIgnoredAttribute(p) || p.GetIndexParameters().Length > 0) continue;
            if (ignoreFields != null && ignoreFields.Contains(p.Name)) continue;
            if (!ed_Serialization.IsCapturableType(p.PropertyType)) continue;
            try
            {
                var value = p.GetValue(obj);
                if (!ed_Serialization.IsCapturableValue(value)) continue;
                result.Add(p.Name, value);
            }
            catch (Exception)
            {
                // A getter that fails, or a name already taken: the property is left out.
            }
        }
        foreach (var f in type.GetFields(flags))
        {
            // Fields the object model does not store are run-time state (caches, meshes, results).
            if (HasIgnoredAttribute(f) || f.IsDefined(typeof(NotStoredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (ignoreFields != null && ignoreFields.Contains(f.Name)) continue;
            if (!ed_Serialization.IsCapturableType(f.FieldType)) continue;
            try
            {
                var value = f.GetValue(obj);
                if (!ed_Serialization.IsCapturableValue(value)) continue;
                result.Add(f.Name, value);
            }
            catch (Exception)
            {
                Log.Error("Failed extracting property: " + f.Name);
            }
        }
        return result;
    }

    public static T? GetValue<T>(object? obj, string name) => GetValue<T>(obj, name, DefaultFlags);

    public static T? GetValue<T>(object? obj, string name, BindingFlags flags)
    {
        if (obj == null) return default;
        var type = obj.GetType();
        var p = FindProperty(type, name, flags);
        if (p != null) return (T?)p.GetValue(obj);
        var f = FindField(type, name, flags);
        if (f != null) return (T?)f.GetValue(obj);
        return default;
    }

    public static bool SetValue(object? obj, string name, object? value) => SetValue(obj, name, value, DefaultFlags);

    public static bool SetValue(object? obj, string name, object? value, BindingFlags flags)
    {
        if (obj == null) return false;
        var type = obj.GetType();
        var p = FindProperty(type, name, flags);
        if (p != null) return SetPropertyValue(obj, p, value);
        var f = FindField(type, name, flags);
        if (f != null) return SetFieldValue(obj, f, value);
        return false;
    }

    public static bool SetPropertyValue(object? target, PropertyInfo? property, object? value)
    {
        if (target == null || property == null) return false;
        try
        {
            property.SetValue(target, ConvertNumber(value, property.PropertyType));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool SetFieldValue(object? target, FieldInfo? field, object? value)
    {
        if (target == null || field == null) return false;
        try
        {
            field.SetValue(target, ConvertNumber(value, field.FieldType));
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    public static void ApplyProperties<T>(T obj, Dictionary<string, object?> properties)
    {
        foreach (var (key, value) in properties) SetValue(obj, key, value);
    }

    public static bool HasIgnoredAttribute(Type type) => HasIgnored(type.GetCustomAttributes(true));

    public static bool HasIgnoredAttribute<T>(T member) where T : MemberInfo => HasIgnored(member.GetCustomAttributes(true));

    public static IEnumerable<Attribute> GetAttributes<T>(T obj) => typeof(T).GetCustomAttributes(true).OfType<Attribute>();

    private static bool HasIgnored(object[] attributes)
    {
        foreach (var a in attributes)
            if (IgnoreAttributes.Contains(a.GetType())) return true;
        return false;
    }

    // A property hidden by a derived one appears twice; the most derived wins.
    private static PropertyInfo? FindProperty(Type type, string name, BindingFlags flags)
    {
        foreach (var p in type.GetProperties(flags))
            if (p.Name == name && p.GetIndexParameters().Length == 0) return p;
        return null;
    }

    private static FieldInfo? FindField(Type type, string name, BindingFlags flags)
    {
        foreach (var f in type.GetFields(flags))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>A stored number of another width (an integer read for a float member) takes the member's type.</summary>
    private static object? ConvertNumber(object? value, Type target)
    {
        if (value == null || target.IsInstanceOfType(value)) return value;
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (IsNumber(value.GetType()) && IsNumber(t))
            return Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }

    /// <summary>
    /// Whether <see cref="SetValue(object?, string, object?)"/> could write <paramref name="value"/> into the
    /// member <paramref name="name"/> of a <paramref name="type"/> as it stands: the value is of the
    /// member's type, or a number that converts to it without overflow (a finite one stays finite), or
    /// none for a member that may hold none. A name the type has no member of fits (it is passed by);
    /// <paramref name="memberType"/> is then null.
    /// </summary>
    public static bool Fits(Type type, string name, object? value, out Type? memberType)
    {
        var p = FindProperty(type, name, DefaultFlags);
        memberType = p != null ? p.PropertyType : FindField(type, name, DefaultFlags)?.FieldType;
        if (memberType == null) return true;
        if (value == null) return !memberType.IsValueType || Nullable.GetUnderlyingType(memberType) != null;
        if (memberType.IsInstanceOfType(value)) return true;
        var t = Nullable.GetUnderlyingType(memberType) ?? memberType;
        if (!IsNumber(value.GetType()) || !IsNumber(t)) return false;
        try
        {
            var converted = ConvertNumber(value, t);
            return converted is not (float.PositiveInfinity or float.NegativeInfinity or double.PositiveInfinity or double.NegativeInfinity)
                || value is float.PositiveInfinity or float.NegativeInfinity or double.PositiveInfinity or double.NegativeInfinity;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool IsNumber(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(decimal);
}
