using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>
/// A pool as scene data describes it: the template its objects are made from and how many are made
/// when it is built. The concrete pools build <see cref="objectPool"/> in their <c>Init</c>: new objects
/// are copies of the template, inactive, under the pool manager's object, and given back to the pool
/// (instead of destroyed) through their <see cref="Destroyer"/>.
/// </summary>
[Serializable]
public abstract class SerializablePool<T> where T : Component
{
    public T? template;
    public int initialSize;

    [NotStored]
    public ObjectPool<T>? objectPool;

    /// <summary>Builds the pool with <see cref="initialSize"/> objects.</summary>
    public void Init() => objectPool = new ObjectPool<T>(initialSize, Create, Activate);

    /// <summary>Brings a handed-out object back to its starting state.</summary>
    protected abstract void ResetObject(T obj);

    private T Create()
    {
        if (template == null) throw new InvalidOperationException($"{GetType().Name} has no template to make its objects from.");
        var obj = EngineObject.Instantiate(template);
        obj.SceneObject.SetActive(false);
        Park(obj);
        var destroyer = obj.Get<Destroyer>();
        if (destroyer != null) destroyer.DestroyRequest += TakeBack;
        return obj;
    }

    private void Activate(T obj)
    {
        obj.SceneObject.SetActive(true);
        ResetObject(obj);
    }

    /// <summary>The veto: the object goes back into the pool at once, whatever the delay.</summary>
    private bool TakeBack(Component component, float delay)
    {
        var obj = component.SceneObject.Get<T>();
        if (obj == null || objectPool == null) return true;
        objectPool.Store(obj);
        Park(obj);
        obj.SceneObject.SetActive(false);
        return false;
    }

    private static void Park(T obj)
    {
        var manager = ObjectPoolManager.Instance;
        if (manager != null) obj.Transform.SetParent(manager.Transform, worldPositionStays: true);
    }
}
