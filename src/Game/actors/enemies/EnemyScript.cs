using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Actors;

/// <summary>Configuration of an enemy add-on; the add-ons read none of it yet.</summary>
public class EnemyScriptConfig : DataAsset
{
}

/// <summary>The spider add-on's configuration.</summary>
public class SpiderScriptConfig : EnemyScriptConfig
{
    public float climbSpeed = 2f;
}

/// <summary>Base of the components that give one enemy kind its extra parts.</summary>
public class EnemyScript : Behaviour
{
    public EnemyScriptConfig? scriptConfig;

    /// <summary>The enemy this add-on serves (scene data).</summary>
    public EnemyControl? enemyControl;
}

/// <summary>Pins a collider's offset or a transform's local position to a point on a spine bone.</summary>
[Serializable]
public class SnapSpineIK
{
    /// <summary>The point in the bone's frame.</summary>
    public Vector3 offset;
    public Collider? collider;
    public Transform? transform;
    public int spineIndex;
}
