using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Actors;

/// <summary>One gravity zone a <see cref="GravitySwitch"/> changes: its pull and input flip while the switch is on.</summary>
[Serializable]
public class GravitySwitchParam
{
    public LocalGravity? localGravity;
    public Vector3 gravity;
    public bool flipInput;

    /// <summary>Optional scrolling backdrop of the zone, turned to show the pull.</summary>
    public Transform? scollPlane;

    public Vector3 lastGravity;
    public bool lastFlipInput;
}

/// <summary>
/// A lever that rewrites gravity zones: on, each zone takes the lever's pull and input flip (its
/// own are kept); off, each gets its own back. A lever without zones passes the work on to its
/// linked lever, and a lever with a link shows the state of the one that did the work, so two
/// levers can act as one. Its state is kept in the level's save.
/// </summary>
public class GravitySwitch : Lever, IGameSerializable
{
    [NrbfRecord("GravitySwitch+SerializeStorage", "switchValue")]
    public class SerializeStorage
    {
        public bool switchValue;
    }

    public GravitySwitchParam[] gravitySwitchParams = Array.Empty<GravitySwitchParam>();
    public GravitySwitch? linkedSwitch;

    public bool switchValue;

    private protected override void Work() => ToggleSwitchGravity();

    /// <summary>
    /// Works the lever: forwarded along links while a lever has no zones (stopping, with a warning,
    /// at a lever already passed, so a ring of such levers ends), then that lever flips, changes its
    /// zones and hands its state to its linked lever.
    /// </summary>
    internal void ToggleSwitchGravity()
    {
        var s = this;
        var visited = new HashSet<GravitySwitch>();
        while (s.linkedSwitch != null && s.gravitySwitchParams.Length == 0)
        {
            visited.Add(s);
            if (visited.Contains(s.linkedSwitch))
            {
                Log.Warning($"Gravity switch '{s.Name}' links back into a ring of switches without zones; it works alone.", s);
                break;
            }
            s = s.linkedSwitch;
        }

        s.switchValue = !s.switchValue;
        var scale = s.Transform.LocalScale;
        s.Transform.LocalScale = new Vector3(-scale.x, scale.y, scale.z);
        foreach (var p in s.gravitySwitchParams)
        {
            if (p == null || p.localGravity == null) continue;
            var zone = p.localGravity;
            if (s.switchValue)
            {
                p.lastGravity = zone.gravity;
                p.lastFlipInput = zone.flipInput;
                zone.gravity = p.gravity;
                zone.flipInput = p.flipInput;
            }
            else
            {
                zone.gravity = p.lastGravity;
                zone.flipInput = p.lastFlipInput;
            }
            if (p.scollPlane != null)
            {
                var uvs = p.scollPlane.SceneObject.Get<AnimateTextureUVs>();
                if (uvs != null) uvs.Angle = -MathHelper.Vector2GetAngle(zone.gravity, new Vector2(0f, -1f));
            }
        }
        if (s.linkedSwitch != null && s.linkedSwitch != s)
        {
            s.linkedSwitch.switchValue = s.switchValue;
            s.linkedSwitch.Transform.LocalScale = s.Transform.LocalScale;
        }
    }

    public void Serialize(List<byte[]> data) => SaveManager.SerializeIntoArray(new SerializeStorage { switchValue = switchValue }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        if (record.switchValue != switchValue) ToggleSwitchGravity();
    }
}
