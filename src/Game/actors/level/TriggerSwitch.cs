using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A lever the player works with the context button or "Use" while standing in its zone. It flips
/// (mirroring itself), raises its on or off event and keeps its state in the level's save; a lever
/// restored as off raises its off event too.
/// </summary>
public class TriggerSwitch : Lever, IGameSerializable
{
    [Serializable]
    public class ToggleSwitchOnEvent : SceneEvent
    {
    }

    [Serializable]
    public class ToggleSwitchOffEvent : SceneEvent
    {
    }

    [NrbfRecord("TriggerSwitch+SerializeStorage", "switchValue")]
    public class SerializeStorage
    {
        public bool switchValue;
    }

    public ToggleSwitchOnEvent toggleOn = new();
    public ToggleSwitchOffEvent toggleOff = new();

    public bool switchValue;

    private protected override void Work() => ToggleSwitch();

    /// <summary>Flips the lever: its x scale shows the state, and the matching event runs.</summary>
    internal void ToggleSwitch()
    {
        switchValue = !switchValue;
        var s = Transform.LocalScale;
        float x = MathF.Abs(s.x);
        Transform.LocalScale = new Vector3(switchValue ? -x : x, s.y, s.z);
        if (switchValue) toggleOn.Invoke();
        else toggleOff.Invoke();
    }

    public void Serialize(List<byte[]> data) => SaveManager.SerializeIntoArray(new SerializeStorage { switchValue = switchValue }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        switchValue = !record.switchValue;
        ToggleSwitch();
    }
}
