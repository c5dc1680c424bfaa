namespace Orbitkin.Engine.Objects;

/// <summary>What a persistent call passes to its method.</summary>
public enum PersistentArgument
{
    /// <summary>No argument.</summary>
    None,
    Bool,
    Int,
    Float,
    String,

    /// <summary>An engine object reference (<see cref="PersistentCall.ObjectArgument"/>).</summary>
    Object,

    /// <summary>The event's own argument (only for <see cref="SceneEvent{T}"/>).</summary>
    Dynamic,
}

/// <summary>
/// One call wired in scene data: a target object or component, a method name from the allow-list of
/// <see cref="BindableMethods"/>, and its argument. Stored like any record, so copies of a template
/// point at the copied targets.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string MethodName = "";
    public PersistentArgument Argument;
    public bool BoolArgument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";
    public EngineObject? ObjectArgument;

    // Resolved on first use; a call that does not resolve is reported once.
    private BindableMethods.Binding? _binding;
    private Type? _boundType;
    private bool _reported;

    internal BindableMethods.Binding? Resolve(Type targetType, Type? dynamicType, out string? problem)
    {
        problem = null;
        if (_binding != null && _boundType == targetType) return _binding;
        Type? argument = Argument switch
        {
            PersistentArgument.None => null,
            PersistentArgument.Bool => typeof(bool),
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Object => ObjectArgument is null ? null : ObjectArgument.GetType(),
            _ => dynamicType,
        };
        BindableMethods.Binding? binding;
        if (Argument == PersistentArgument.Dynamic && dynamicType == null)
        {
            problem = "passes the event's argument, but this event has none";
            binding = null;
        }
        else if (Argument == PersistentArgument.Object && ObjectArgument is null)
        {
            binding = BindableMethods.FindForNullObject(targetType, MethodName);
        }
        else
        {
            binding = BindableMethods.Find(targetType, MethodName, argument);
        }
        if (binding == null && problem == null)
        {
            problem = BindableMethods.IsBindable(targetType, MethodName)
                ? $"takes no {Argument} argument of that kind"
                : "is not a bindable method (mark it [Bindable] or register it with BindableMethods.Register)";
        }
        _binding = binding;
        _boundType = targetType;
        return binding;
    }

    /// <summary>True the first time a problem is reported for this call.</summary>
    internal bool ReportOnce()
    {
        if (_reported) return false;
        _reported = true;
        return true;
    }

    internal object? StaticArgument => Argument switch
    {
        PersistentArgument.Bool => BoolArgument,
        PersistentArgument.Int => IntArgument,
        PersistentArgument.Float => FloatArgument,
        PersistentArgument.String => StringArgument,
        PersistentArgument.Object => ObjectArgument is null || ObjectArgument.IsDestroyed ? null : ObjectArgument,
        _ => null,
    };

    public override string ToString() => $"{Target?.GetType().Name ?? "?"}.{MethodName}({Argument})";
}
