using System.Text;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>A record of something an edit changes: takes a snapshot, puts one back, cleans up when its step leaves the history.</summary>
public interface IUndo
{
    Dictionary<object, object?> RecordState();

    void ApplyState(Dictionary<object, object?> values);

    void OnExitScope();
}

/// <summary>
/// The editor's one history: at most 10 undo steps, each a list of records made under one message;
/// any new step empties the redo stack. Level loads and clears empty both stacks.
/// </summary>
public class Undo : ed_AssetSingleton<Undo>
{
    public const int MaxSteps = 10;

    /// <summary>One record of a step with the snapshot taken when it was made.</summary>
    public sealed class UndoState
    {
        public readonly string message;
        public readonly IUndo target;
        public readonly Dictionary<object, object?> values;

        public UndoState(IUndo target, string message)
        {
            this.target = target;
            this.message = message;
            values = target.RecordState();
        }

        public void Apply() => target.ApplyState(values);

        public override string ToString() => message;
    }

    public Callback? undoPerformed;
    public Callback? redoPerformed;
    public Callback? undoStackModified;
    public Callback? redoStackModified;
    public readonly LinkedList<List<UndoState>> undoStack = new();
    public readonly LinkedList<List<UndoState>> redoStack = new();
    public UndoState? currentUndo;
    public UndoState? currentRedo;

    public static void RegisterState(IUndo target, string message) => RegisterStates(new[] { target }, message);

    public static void RegisterStates(IEnumerable<IUndo> targets, string message)
    {
        var list = targets.ToList();
        if (list.Count == 0) throw new ArgumentException("An undo step needs at least one record.", nameof(targets));
        var u = instance;
        foreach (var step in u.redoStack)
            foreach (var state in step) state.target.OnExitScope();
        u.redoStack.Clear();
        u.currentRedo = null;
        u.PushUndo(list.Select(t => new UndoState(t, message)).ToList());
    }

    public static void PerformUndo()
    {
        var u = instance;
        var step = u.PopUndo();
        if (step == null) return;
        u.PushRedo(step.Select(s => new UndoState(s.target, s.message)).ToList());
        foreach (var s in step) s.Apply();
        u.undoPerformed?.Invoke();
    }

    public static void PerformRedo()
    {
        var u = instance;
        var step = u.PopRedo();
        if (step == null) return;
        u.PushUndo(step.Select(s => new UndoState(s.target, s.message)).ToList());
        foreach (var s in step) s.Apply();
        u.redoPerformed?.Invoke();
    }

    public static string GetCurrentUndo() => instance.currentUndo?.message ?? "";

    public static string GetCurrentRedo() => instance.currentRedo?.message ?? "";

    public static void AddUndoPerformedListener(Callback callback) => instance.undoPerformed += callback;

    public static void AddRedoPerformedListener(Callback callback) => instance.redoPerformed += callback;

    public static string PrintUndoStack() => Print(instance.undoStack);

    public static string PrintRedoStack() => Print(instance.redoStack);

    /// <summary>Drops both stacks without running exit hooks (their objects go with the cleared level); listeners stay.</summary>
    public static void ClearHistory()
    {
        var u = instance;
        u.undoStack.Clear();
        u.redoStack.Clear();
        u.currentUndo = null;
        u.currentRedo = null;
    }

    private static string Print(LinkedList<List<UndoState>> stack)
    {
        var sb = new StringBuilder();
        foreach (var step in stack) sb.Append(step[0].message).Append('\n').Append("-----").Append('\n');
        return sb.ToString();
    }

    private void PushUndo(List<UndoState> step)
    {
        while (undoStack.Count > MaxSteps - 1)
        {
            foreach (var s in undoStack.First!.Value) s.target.OnExitScope();
            undoStack.RemoveFirst();
        }
        currentUndo = step[0];
        undoStack.AddLast(step);
        undoStackModified?.Invoke();
    }

    private void PushRedo(List<UndoState> step)
    {
        currentRedo = step[0];
        redoStack.AddLast(step);
        redoStackModified?.Invoke();
    }

    private List<UndoState>? PopUndo()
    {
        var step = Pop(undoStack, out currentUndo);
        undoStackModified?.Invoke();
        return step;
    }

    private List<UndoState>? PopRedo()
    {
        var step = Pop(redoStack, out currentRedo);
        redoStackModified?.Invoke();
        return step;
    }

    /// <summary>Takes the last step off <paramref name="stack"/>; <paramref name="current"/> becomes the first state of the step now on top (none when nothing was taken or nothing is left).</summary>
    private static List<UndoState>? Pop(LinkedList<List<UndoState>> stack, out UndoState? current)
    {
        List<UndoState>? step = null;
        if (stack.Count > 0)
        {
            step = stack.Last!.Value;
            stack.RemoveLast();
        }
        current = step != null && stack.Count > 0 ? stack.Last!.Value[0] : null;
        return step;
    }
}

/// <summary>The selection, in order.</summary>
public class UndoSelection : IUndo
{
    public Dictionary<object, object?> RecordState()
    {
        var values = new Dictionary<object, object?>();
        var list = ed_Selection.objects;
        for (int i = 0; i < list.Count; i++) values[i] = list[i];
        return values;
    }

    public void ApplyState(Dictionary<object, object?> values)
    {
        var list = new List<SceneObject>();
        for (int i = 0; values.TryGetValue(i, out var o); i++)
            if (o is SceneObject so && so != null) list.Add(so);
        ed_Selection.SetSelection(list);
    }

    public void OnExitScope()
    {
    }
}

/// <summary>One object's pose: world position, local rotation, local scale.</summary>
public class UndoTransform : IUndo
{
    public Transform target;

    public UndoTransform(Transform target) => this.target = target;

    public Dictionary<object, object?> RecordState() =>
        new() { ["target"] = target, ["transform"] = new ed_Transform(target), ["parent"] = target.Parent, ["local"] = target.LocalPosition, ["parts"] = ed_TemplatePart.Record(target.SceneObject) };

    public void ApplyState(Dictionary<object, object?> values)
    {
        target = (Transform)values["target"]!;
        target.SetTRS((ed_Transform)values["transform"]!);
        // Under the same parent the local position comes back to the bit (the world one goes through the parent's pose).
        if (values.TryGetValue("parent", out var parent) && ReferenceEquals(parent, target.Parent) && values["local"] is Vector3 local) target.LocalPosition = local;
        // A moved part of a template is kept in the level file; moved back by undo, it is not.
        if (values.TryGetValue("parts", out var parts)) ed_TemplatePart.Apply(parts as List<(SceneObject, bool)>);
    }

    public void OnExitScope()
    {
    }
}

/// <summary>One member value of a component (the value as read; a reference is not copied).</summary>
public class UndoReflection : IUndo
{
    public object target;
    public string memberName;

    public UndoReflection(object target, System.Reflection.MemberInfo member) : this(target, member.Name)
    {
    }

    public UndoReflection(object target, string memberName)
    {
        this.target = target;
        this.memberName = memberName;
    }

    public Dictionary<object, object?> RecordState() => new() { ["value"] = ed_Reflection.GetValue<object>(target, memberName) };

    public void ApplyState(Dictionary<object, object?> values) => ed_Reflection.SetValue(target, memberName, values["value"]);

    public void OnExitScope()
    {
    }
}

/// <summary>
/// The level file's record of one member of a component (its entry in the object's component diff,
/// or that it has none), recorded beside the edit of that member so that undo and redo put the
/// record back with the value: an undone edit leaves nothing behind in the saved level.
/// </summary>
public class UndoComponentDiff : IUndo
{
    public readonly Component component;
    public readonly string memberName;

    public UndoComponentDiff(Component component, string memberName)
    {
        this.component = component;
        this.memberName = memberName;
    }

    public Dictionary<object, object?> RecordState()
    {
        var values = new Dictionary<object, object?>();
        var members = Members();
        values["entry"] = members != null;
        if (component != null) values["parts"] = ed_TemplatePart.Record(component.SceneObject);
        if (members != null && members.TryGetValue(memberName, out var value)) values["value"] = value;
        return values;
    }

    public void ApplyState(Dictionary<object, object?> values)
    {
        if (component == null) return;
        if (values.TryGetValue("value", out var value)) ed_ComponentDiff.AddDiff(component, memberName, value);
        else Remove(values["entry"] is false);
        // An edited part of a template is kept in the level file; with its edit undone, it is not.
        if (values.TryGetValue("parts", out var parts)) ed_TemplatePart.Apply(parts as List<(SceneObject, bool)>);
    }

    private void Remove(bool entryToo)
    {
        var diff = Diff();
        if (diff == null || !diff.modifiedValues.TryGetValue(component, out var members)) return;
        members.Remove(memberName);
        if (members.Count == 0 && entryToo) diff.modifiedValues.Remove(component);
    }

    public void OnExitScope()
    {
    }

    private ed_ComponentDiff? Diff()
    {
        if (component == null) return null;
        var meta = component.SceneObject.Get<ed_MetaDataComponent>();
        return meta == null ? null : meta.metadata.componentDiff;
    }

    private Dictionary<string, object?>? Members()
    {
        var diff = Diff();
        return diff != null && diff.modifiedValues != null && diff.modifiedValues.TryGetValue(component, out var members) ? members : null;
    }
}

/// <summary>Deleted objects: deleting deactivates them, undo brings them back; they are destroyed when the step leaves the history still deleted.</summary>
public class UndoDelete : IUndo
{
    public readonly List<SceneObject> targets;
    public bool initialized;

    public UndoDelete(IEnumerable<SceneObject> targets) => this.targets = targets.ToList();

    public Dictionary<object, object?> RecordState()
    {
        var values = new Dictionary<object, object?>();
        foreach (var o in targets) values[o] = !initialized || o.ActiveSelf;
        initialized = true;
        return values;
    }

    public virtual void ApplyState(Dictionary<object, object?> values)
    {
        foreach (var (key, active) in values)
            if (key is SceneObject o && o != null) o.SetActive((bool)active!);
    }

    public void OnExitScope()
    {
        foreach (var o in targets)
            if (o != null && !o.ActiveSelf) EngineObject.Destroy(o);
    }
}

/// <summary>A created object: undo hides it; it is destroyed when the step leaves the history still hidden.</summary>
public class UndoInstantiate : IUndo
{
    public SceneObject target;
    public bool initialized;

    public UndoInstantiate(SceneObject target) => this.target = target;

    public Dictionary<object, object?> RecordState()
    {
        var values = new Dictionary<object, object?> { [target] = initialized && target.ActiveSelf };
        initialized = true;
        return values;
    }

    public virtual void ApplyState(Dictionary<object, object?> values)
    {
        if (target != null) target.SetActive((bool)values[target]!);
    }

    public void OnExitScope()
    {
        if (target != null && !target.ActiveSelf) EngineObject.Destroy(target);
    }
}

/// <summary>Deleted terrain point markers: as <see cref="UndoDelete"/>, then the handler puts its points back.</summary>
public class UndoSubObjectDelete : UndoDelete
{
    public ed_SubObject subObject;
    public object? subObjectValues;

    public UndoSubObjectDelete(ed_SubObject subObject, IEnumerable<SceneObject> targets, object? subObjectValues) : base(targets)
    {
        this.subObject = subObject;
        this.subObjectValues = subObjectValues;
    }

    public override void ApplyState(Dictionary<object, object?> values)
    {
        base.ApplyState(values);
        subObject.OnUndoDeleteApply(targets, subObjectValues);
    }
}

/// <summary>
/// Moved part markers: recorded after their <see cref="UndoTransform"/>s in the same step, it tells the
/// handler to take its parts from the markers again, whether or not their object is still being edited.
/// </summary>
public class UndoSubObjectMove : IUndo
{
    public ed_SubObject subObject;

    public UndoSubObjectMove(ed_SubObject subObject) => this.subObject = subObject;

    public Dictionary<object, object?> RecordState() => new();

    public void ApplyState(Dictionary<object, object?> values)
    {
        if (subObject != null) subObject.OnUndoMoveApply();
    }

    public void OnExitScope()
    {
    }
}

/// <summary>An inserted terrain point marker: as <see cref="UndoInstantiate"/>, then the handler updates its points.</summary>
public class UndoSubObjectInstantiate : UndoInstantiate
{
    public ed_SubObject subObject;
    public object? subObjectValues;

    public UndoSubObjectInstantiate(ed_SubObject subObject, SceneObject target, object? subObjectValues) : base(target)
    {
        this.subObject = subObject;
        this.subObjectValues = subObjectValues;
    }

    public override void ApplyState(Dictionary<object, object?> values)
    {
        base.ApplyState(values);
        subObject.OnUndoInstantiateApply(target, subObjectValues);
    }
}
