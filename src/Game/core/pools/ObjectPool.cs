using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// A stack of stored, inactive objects for reuse: the last stored is the first handed out. The
/// pool does not deactivate or re-parent what it stores; its owner does.
/// </summary>
public class ObjectPool<T> where T : Component
{
    public delegate T CreateObjectDelegate();

    public delegate void ActivateObjectDelegate(T obj);

    /// <summary>
    /// Bytes allocated on the calling thread making and first activating new objects for pools of this
    /// type once they ran empty (not the first fill); the frame benchmarks tell these copies apart.
    /// </summary>
    public static long CopyBytes { get; private set; }

    public Stack<T> objectStack = new();
    public CreateObjectDelegate creationMethod;
    public ActivateObjectDelegate? activateMethod;

    /// <summary>Creates <paramref name="initialSize"/> objects with <paramref name="creationMethod"/> and stores each.</summary>
    public ObjectPool(int initialSize, CreateObjectDelegate creationMethod, ActivateObjectDelegate? activateMethod)
    {
        this.creationMethod = creationMethod;
        this.activateMethod = activateMethod;
        for (int i = 0; i < initialSize; i++) Store(creationMethod());
    }

    /// <summary>
    /// The most recently stored object, or a new one when the pool is empty and <paramref name="create"/>
    /// is set, else null; an object handed out is activated first. Stored objects that were destroyed
    /// in the meantime are dropped, never handed out.
    /// </summary>
    public T? Get(bool create)
    {
        T? result = null;
        while (result == null && objectStack.Count > 0) result = objectStack.Pop();
        if (result != null || !create)
        {
            if (result != null && activateMethod != null) activateMethod(result);
            return result;
        }
        // A new copy's first activation (its simulation body made) counts as part of making it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AllocationMeter.EnterWhole(typeof(T), "pool's new copy");
        try
        {
            result = creationMethod();
            if (result != null && activateMethod != null) activateMethod(result);
        }
        finally
        {
            AllocationMeter.LeaveWhole();
        }
        CopyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return result;
    }

    /// <summary>Pushes the object onto the stack.</summary>
    public void Store(T t) => objectStack.Push(t);

    /// <summary>
    /// Makes new objects until at least <paramref name="count"/> wait in the pool, so that a level
    /// which takes that many at once takes no copy in play. Stored objects destroyed meanwhile (taken
    /// into a level that has gone) no longer count and are dropped; the others keep their order.
    /// </summary>
    public void Reserve(int count)
    {
        if (objectStack.Any(o => o == null))
        {
            var alive = objectStack.Where(o => o != null).Reverse().ToArray();
            objectStack.Clear();
            foreach (var o in alive) objectStack.Push(o);
        }
        while (objectStack.Count < count) Store(creationMethod());
    }
}
