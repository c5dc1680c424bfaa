using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Actors;

/// <summary>
/// One of the three stars a world system hides. The player touching its trigger (or a level object
/// calling <see cref="Pickup"/>) collects it: the current world system counts one more star, the HUD
/// shows it and the star is gone for good, saved with the level.
/// </summary>
public class StarPickup : Behaviour, IGameSerializable
{
    [NrbfRecord("StarPickup+SerializeStorage", "collected")]
    public class SerializeStorage
    {
        public bool collected;
    }

    /// <summary>Writes the in-memory save at once, so the star stays counted even if the level is left without a save to disk.</summary>
    public bool saveOnPickup = true;

    /// <summary>The star has been collected.</summary>
    public bool collected;

    /// <summary>The world system's star count when this one was collected (its HUD icon); −1 before.</summary>
    public int starIndex = -1;

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (other == null || !other.SceneObject.CompareTag(Tags.Player)) return;
        Pickup();
    }

    /// <summary>Collects the star: counts it in the current world system, hides it, updates the HUD and, with <see cref="saveOnPickup"/>, saves.</summary>
    public void Pickup()
    {
        if (collected) return;
        var universe = UniverseManager.Instance;
        var system = universe == null ? null : universe.GetCurrentWorldSystem();
        if (system == null)
        {
            // Nothing could count it: the star stays where it is rather than being lost.
            Log.Error($"StarPickup '{SceneObject.Name}': no current world system to count the star in; it stays uncollected.", this);
            return;
        }
        starIndex = system.stars;
        system.stars++;
        collected = true;
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(AudioManager.MakeEvent("STAR", "COLLECT"), null);
        SceneObject.SetActive(false);
        var ui = UIManager.Instance;
        if (ui != null) ui.OnStarCollected();
        if (saveOnPickup)
        {
            var gm = GameManager.Instance;
            if (gm != null) gm.SaveGame(false);
        }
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
