using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Actors;

/// <summary>
/// One of the three stars a world system hides. The player or the lander touching its trigger (or a level
/// object calling <see cref="Pickup"/>) collects it: the current world system counts one more star, its
/// spinning child speeds up, and 0.6 s later it flies to its HUD icon and vanishes, which refreshes the
/// HUD. It stays collected, saved with the level.
/// </summary>
public class StarPickup : Behaviour, IGameSerializable
{
    [NrbfRecord("StarPickup+SerializeStorage", "collected")]
    public class SerializeStorage
    {
        public bool collected;
    }

    /// <summary>Flight speed toward the HUD icon, world units per second.</summary>
    public float moveToUISpeed = 20f;

    /// <summary>Writes the in-memory save right after collection, so the star stays counted even if the level is left without a save to disk.</summary>
    public bool saveOnPickup;

    /// <summary>The star has been collected.</summary>
    public bool collected;

    /// <summary>The spinning child, sped up when the star is taken.</summary>
    [NotStored] public OrbitControl? orbitControl;

    /// <summary>The world system's star count when this one was collected (its HUD icon); −1 before.</summary>
    public int starIndex = -1;

    /// <summary>Distance in front of the main camera at which the star meets its icon.</summary>
    public const float IconDepth = 60f;

    /// <summary>Degrees per second the spinning child turns at once the star is taken.</summary>
    public const float CollectedSpin = 1400f;

    protected internal override void OnCreate() => orbitControl = SceneObject.FindInChildren<OrbitControl>(includeInactive: true);

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null) return;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player) || o.CompareTag(Tags.LunarLander)) Pickup();
    }

    /// <summary>Collects the star: counts it, plays its jingle, spins its child and starts its flight to the HUD.</summary>
    public void Pickup()
    {
        if (collected) return;
        var universe = UniverseManager.Instance;
        var system = universe.OrNull()?.GetCurrentWorldSystem();
        if (system == null)
        {
            // Nothing could count it: the star stays where it is rather than being lost.
            Log.Error($"StarPickup '{SceneObject.Name}': no current world system to count the star in; it stays uncollected.", this);
            return;
        }
        collected = true;
        RunRoutine(OnPickup(system));
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(AudioManager.MakeEvent("STAR", "COLLECT"), SceneObject);
        if (orbitControl != null)
        {
            var spin = orbitControl.localAngularSpeed;
            orbitControl.localAngularSpeed = new Vector3(spin.x, CollectedSpin, spin.z);
        }
    }

    private IEnumerator OnPickup(WorldSystem system)
    {
        starIndex = system.stars;
        system.stars++;
        if (saveOnPickup)
        {
            var gm = GameManager.Instance;
            if (gm != null) gm.SaveGame(false);
        }
        yield return Wait.Seconds(0.6f);
        var ui = UIManager.Instance;
        if (ui == null || starIndex < 0 || starIndex >= ui.stars.Length || ui.stars[starIndex] == null)
        {
            SceneObject.SetActive(false);
            yield break;
        }
        Transform.SetParent(null, worldPositionStays: true);
        while (true)
        {
            var target = IconTarget(ui.stars[starIndex]);
            var position = Transform.Position;
            bool arrived = (target - position).SqrMagnitude < 0.1f;
            Transform.Position = Vector3.MoveTowards(position, target, moveToUISpeed * Clock.Delta);
            yield return null;
            if (arrived)
            {
                ui.OnStarCollected();
                SceneObject.SetActive(false);
                yield break;
            }
        }
    }

    /// <summary>The world point <see cref="IconDepth"/> in front of the main camera under the icon's screen position (the star's own position without a camera).</summary>
    public Vector3 IconTarget(UiRect icon)
    {
        var camera = Camera.Main;
        if (camera == null) return Transform.Position;
        var p = icon.Position;
        return camera.ScreenToWorld(p.x, p.y, IconDepth);
    }

    public void Serialize(List<byte[]> data) => SaveManager.SerializeIntoArray(new SerializeStorage { collected = collected }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        collected = record.collected;
        if (collected) SceneObject.SetActive(false);
    }
}
