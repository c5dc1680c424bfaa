using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Base of the editor's scene singletons. <c>instance</c> never answers none: it registers the first
/// loaded component it finds (destroying any others) or makes one on an object named after the
/// class with " Singleton". A second component created later destroys its own object.
/// </summary>
public abstract class ed_ComponentSingleton<T> : Behaviour where T : ed_ComponentSingleton<T>
{
    private static T? _instance;

    static ed_ComponentSingleton() => EngineHost.ResetState += () => _instance = null;

    public virtual bool dontDestroyOnLoad => false;

    /// <summary>Runs on an instance the accessor made itself.</summary>
    public virtual void Initialize()
    {
    }

    public static T instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = null;
                var found = Scenes.FindAll<T>();
                if (found.Count > 0)
                {
                    _instance = found[0];
                    for (int i = 1; i < found.Count; i++) DestroyNow(found[i]);
                }
                else
                {
                    string name = typeof(T).FullName!;
                    var o = new SceneObject(name[(name.LastIndexOf('.') + 1)..] + " Singleton");
                    var created = (T)o.AddComponent(typeof(T));
                    created.Initialize();
                    _instance = created;
                }
                if (_instance.dontDestroyOnLoad) Scenes.KeepAcrossSceneLoads(_instance.SceneObject);
            }
            return _instance;
        }
    }

    public static T? nullableInstance => _instance.OrNull();

    /// <summary>The creation step: register, or give way to the registered one.</summary>
    protected internal override void OnCreate()
    {
        if (_instance == null || ReferenceEquals(_instance, this))
        {
            _instance = (T)this;
            if (dontDestroyOnLoad) Scenes.KeepAcrossSceneLoads(SceneObject);
            return;
        }
        DestroyNow(SceneObject);
    }
}

/// <summary>Base of the editor's singletons that are data assets (the undo history, the template catalogue).</summary>
public abstract class ed_AssetSingleton<T> : DataAsset where T : ed_AssetSingleton<T>, new()
{
    private static T? _instance;

    static ed_AssetSingleton() => EngineHost.ResetState += () => _instance = null;

    public static T instance
    {
        get
        {
            if (_instance == null) Create<T>();
            return _instance!;
        }
    }

    public static T? nullableInstance => _instance.OrNull();

    protected internal override void OnEnabled()
    {
        if (_instance == null) _instance = (T)this;
        else if (!ReferenceEquals(_instance, this)) DestroyNow(this);
    }
}
