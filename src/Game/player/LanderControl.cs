using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// The lunar lander that carries the player between world systems, owned by the game manager and
/// kept across level changes. What stands here is who drives it, whether a level allows it, its
/// water memory, its gravity resolution (LanderControl.Gravity.cs, run each frame) and its answers
/// to the level flow's messages; flying, boarding and leaving are not built yet.
/// </summary>
public partial class LanderControl : Behaviour
{
    /// <summary>The per-frame step and the physics step run.</summary>
    public bool canUpdate = true;

    /// <summary>The lander may be parented (to moving ground or to a controller).</summary>
    public bool canParent = true;

    /// <summary>Input is read.</summary>
    public bool canInputControl = true;

    /// <summary>Touched water in the last physics step.</summary>
    public bool inWater;


    /// <summary>A one-shot extra force for the next physics step.</summary>
    public Vector2 externalForce;

    /// <summary>The object that drives the lander (the player); null when nobody does.</summary>
    public SceneObject? externalControled;

    public RoutineScheduler routineScheduler = new();

    /// <summary>The object that drives the lander, or null.</summary>
    public SceneObject? GetExternalControled() => externalControled;

    public bool IsInWater() => inWater;

    public LocalGravity? GetLocalGravity() => localGravityDefault;

    /// <summary>The frame step: the gravity resolution comes first, before any thrust.</summary>
    protected internal override void OnFrame()
    {
        if (!canUpdate) return;
        UpdateLocalGravity();
    }

    protected internal override void OnEnabled()
    {
        Messenger.AddListener(SceneObject, "LoadLevel", OnLoadLevel);
        Messenger.AddListener(SceneObject, "EditLevel", OnEditLevel);
        Messenger.AddListener(SceneObject, "PlayTestLevel", OnPlayTestLevel);
        Messenger.AddListener(SceneObject, "Resurect", OnResurect);
        Messenger.AddListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
        Messenger.AddListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);
        Scenes.Loaded += OnSceneLoaded;
    }

    protected internal override void OnDisabled()
    {
        Messenger.RemoveListener(SceneObject, "LoadLevel", OnLoadLevel);
        Messenger.RemoveListener(SceneObject, "EditLevel", OnEditLevel);
        Messenger.RemoveListener(SceneObject, "PlayTestLevel", OnPlayTestLevel);
        Messenger.RemoveListener(SceneObject, "Resurect", OnResurect);
        Messenger.RemoveListener<SceneObject, bool>(SceneObject, "ExternalControl", OnExternalControl);
        Messenger.RemoveListener<Vector3>(SceneObject, "UniverseOffset", OnUniverseOffset);
        Scenes.Loaded -= OnSceneLoaded;
    }

    /// <summary>
    /// Called by a level's scene controller when the level starts. Allowed: updates and input run.
    /// Not allowed: both stop, and the buddy's figure goes.
    /// </summary>
    public void OnAllowedInScene(bool allowed)
    {
        externalForce = Vector2.Zero;
        canInputControl = allowed;
        canUpdate = allowed;
        if (!allowed)
        {
            var gm = GameManager.Instance;
            if (gm != null) gm.DespawnBuddy();
        }
    }

    /// <summary>Before the old level goes: off any parent, kept across the unload, no parenting until the next scene is in.</summary>
    private void OnLoadLevel()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        Scenes.KeepAcrossSceneLoads(SceneObject);
        canParent = false;
    }

    /// <summary>The next scene is in: parenting is allowed again, and after a faded entry the buddy may appear.</summary>
    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        canParent = true;
        var gm = GameManager.Instance;
        if (gm != null && !gm.isLoadedLevelAdditive) gm.SpawnBuddy();
    }

    private void OnEditLevel()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        canParent = false;
    }

    private void OnPlayTestLevel() => canParent = true;

    private void OnResurect()
    {
        if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
        externalForce = Vector2.Zero;
        canInputControl = true;
        canUpdate = true;
    }

    /// <summary>Carried by a controller (true, only while it may be parented) or free again (false).</summary>
    private void OnExternalControl(SceneObject controller, bool control)
    {
        if (!control)
        {
            if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
            canInputControl = true;
            externalForce = Vector2.Zero;
            canUpdate = true;
            return;
        }
        if (!canParent) return;
        Transform.SetParent(controller.Transform, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        canUpdate = false;
        canInputControl = false;
    }

    private void OnUniverseOffset(Vector3 offset) => Transform.Position += offset;
}
