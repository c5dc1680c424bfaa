using System.Reflection;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Marks a public instance method (no parameter, or one of bool, int, float, string, an enumeration,
/// an engine object type or a scene event's argument type) as callable from scene-wired events.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BindableAttribute : Attribute
{
}

/// <summary>
/// The allow-list of methods that persistent calls of <see cref="SceneEvent"/> may name: per type,
/// its <see cref="BindableAttribute"/> methods (found once by reflection) and what code registered
/// explicitly (engine members such as <c>SceneObject.SetActive</c>, <c>Component.Enabled</c> and <c>Animator.SetTrigger</c>).
/// A name from scene data is only ever looked up here, never resolved by open reflection.
/// </summary>
public static class BindableMethods
{
    /// <summary>One bindable method: its name, its parameter type (null for none) and how to call it.</summary>
    internal sealed record Binding(Type Owner, string Name, Type? Parameter, Action<object, object?> Call);

    private static readonly Dictionary<Type, List<Binding>> Registered = new();
    private static readonly Dictionary<Type, List<Binding>> Declared = new();

    static BindableMethods()
    {
        Register<SceneObject, bool>("SetActive", (o, active) => o.SetActive(active));
        Register<Component, bool>("Enabled", (c, enabled) => c.Enabled = enabled);
        Register<Animation.Animator, string>("SetTrigger", (a, trigger) => a.SetTrigger(trigger));
    }

    /// <summary>Allows persistent calls of <paramref name="name"/> without an argument on targets of type T (and derived types).</summary>
    public static void Register<T>(string name, Action<T> call) where T : class =>
        Add(new Binding(typeof(T), name, null, (target, _) => call((T)target)));

    /// <summary>Allows persistent calls of <paramref name="name"/> with one argument of type TArg on targets of type T.</summary>
    public static void Register<T, TArg>(string name, Action<T, TArg> call) where T : class =>
        Add(new Binding(typeof(T), name, typeof(TArg), (target, arg) => call((T)target, (TArg)arg!)));

    /// <summary>True when <paramref name="targetType"/> has a bindable method of that name (any argument).</summary>
    public static bool IsBindable(Type targetType, string name) => Candidates(targetType, name).Any();

    /// <summary>
    /// The binding for a call of <paramref name="name"/> on <paramref name="targetType"/> with an
    /// argument of <paramref name="argument"/> type (null: none; for object arguments, the argument's
    /// declared kind), most derived type first.
    /// </summary>
    internal static Binding? Find(Type targetType, string name, Type? argument)
    {
        foreach (var b in Candidates(targetType, name))
        {
            if (argument == null ? b.Parameter == null : b.Parameter != null && Accepts(b.Parameter, argument)) return b;
        }
        return null;
    }

    /// <summary>The binding for an object-argument call whose argument is null: any reference parameter.</summary>
    internal static Binding? FindForNullObject(Type targetType, string name) =>
        Candidates(targetType, name).FirstOrDefault(b => b.Parameter != null && !b.Parameter.IsValueType);

    /// <summary>A parameter takes the argument's type; an enumeration also takes an int (scene data stores enumerations as numbers).</summary>
    internal static bool Accepts(Type parameter, Type argument) =>
        parameter.IsAssignableFrom(argument) || (parameter.IsEnum && argument == typeof(int));

    private static IEnumerable<Binding> Candidates(Type targetType, string name)
    {
        for (var t = targetType; t != null; t = t.BaseType)
        {
            foreach (var b in DeclaredOn(t))
                if (b.Name == name) yield return b;
            List<Binding>? explicitOnes;
            lock (Registered) explicitOnes = Registered.GetValueOrDefault(t)?.ToList();
            if (explicitOnes != null)
                foreach (var b in explicitOnes)
                    if (b.Name == name) yield return b;
        }
    }

    private static void Add(Binding b)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(b.Name);
        lock (Registered)
        {
            if (!Registered.TryGetValue(b.Owner, out var list)) Registered[b.Owner] = list = new List<Binding>();
            list.RemoveAll(x => x.Name == b.Name && x.Parameter == b.Parameter);
            list.Add(b);
        }
    }

    private static List<Binding> DeclaredOn(Type t)
    {
        lock (Declared)
        {
            if (Declared.TryGetValue(t, out var list)) return list;
            list = new List<Binding>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var m in t.GetMethods(flags))
            {
                if (!m.IsDefined(typeof(BindableAttribute), inherit: true) || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) throw new InvalidOperationException($"{t.FullName}.{m.Name} is marked [Bindable] but takes {ps.Length} parameters; bindable methods take at most one.");
                var method = m;
                list.Add(ps.Length == 0
                    ? new Binding(t, m.Name, null, (target, _) => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null))
                    : new Binding(t, m.Name, ps[0].ParameterType, OneArgument(method)));
            }
            Declared[t] = list;
            return list;
        }
    }

    /// <summary>
    /// Calls a one-parameter method through one argument array kept for it (scene events raised every
    /// step). The method has its argument before its body runs, so a call it makes again meanwhile
    /// may use the array too.
    /// </summary>
    private static Action<object, object?> OneArgument(MethodInfo method)
    {
        var args = new object?[1];
        return (target, arg) =>
        {
            args[0] = arg;
            try
            {
                method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            finally
            {
                args[0] = null;
            }
        };
    }
}
