using System.Globalization;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Serialization;

namespace Orbitkin.Game.Core;

/// <summary>The root of a save file: one entry per persistent object.</summary>
[NrbfRecord("SaveData", "version", "saveEntries")]
public class SaveData
{
    /// <summary>Set to 1 before every write; not examined when reading.</summary>
    public int version;
    public List<SaveEntry> saveEntries = new();
}

/// <summary>One persistent object's saved state: its GUID text and its records in order.</summary>
[NrbfRecord("SaveEntry", "guid", "scriptData")]
public class SaveEntry
{
    public string guid = "";

    /// <summary>The object record (when its flags are not 0), then one record per persistent component.</summary>
    public List<byte[]> scriptData = new();

    /// <summary>For the reader; the game builds entries from objects.</summary>
    public SaveEntry()
    {
    }

    /// <summary>Creates the entry and stores the object at once.</summary>
    public SaveEntry(SceneObject obj) => StoreObject(obj);

    /// <summary>The object record: own active flag, world position, local scale, world rotation.</summary>
    [NrbfRecord("SaveEntry+SerializeStorage", "active", "position", "localScale", "rotation")]
    public class SerializeStorage
    {
        public bool active;
        public SerializableVector3 position;
        public SerializableVector3 localScale;
        public SerializableQuaternion rotation;
    }

    /// <summary>Rebuilds the entry from the object: GUID, the object record when flags are not 0, then each persistent component in component order.</summary>
    public void StoreObject(SceneObject obj)
    {
        scriptData.Clear();
        var id = obj.Get<ObjectUniqueID>();
        if (id != null)
        {
            guid = id.GuidText;
            if (id.serializableFlags != 0)
            {
                // All four are stored whatever flags are set; the flags decide what a restore applies.
                SaveManager.SerializeIntoArray(new SerializeStorage
                {
                    active = obj.ActiveSelf,
                    position = obj.Transform.Position,
                    localScale = obj.Transform.LocalScale,
                    rotation = obj.Transform.Rotation,
                }, scriptData);
            }
        }
        foreach (var c in obj.GetAll<IGameSerializable>()) c.Serialize(scriptData);
    }

    /// <summary>Applies the entry to the object; one record index is shared by the object record and every component.</summary>
    public void RestoreObject(SceneObject obj)
    {
        int index = 0;
        var id = obj.Get<ObjectUniqueID>();
        if (id != null && id.serializableFlags != 0)
        {
            var storage = SaveManager.DeserializeFromArray<SerializeStorage>(scriptData, ref index);
            if (storage != null)
            {
                if ((id.serializableFlags & ObjectUniqueID.SerializableFlags.Transform) != 0)
                {
                    obj.Transform.Position = storage.position;
                    obj.Transform.LocalScale = storage.localScale;
                    obj.Transform.Rotation = storage.rotation;
                }
                if ((id.serializableFlags & ObjectUniqueID.SerializableFlags.ActiveSelf) != 0) obj.SetActive(storage.active);
            }
        }
        foreach (var c in obj.GetAll<IGameSerializable>()) c.Deserialize(scriptData, ref index);
    }
}

/// <summary>A plain 2D vector for save data.</summary>
[NrbfRecord("SerializableVector2", "x", "y")]
public struct SerializableVector2
{
    public float x;
    public float y;

    public SerializableVector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static implicit operator Vector2(SerializableVector2 v) => new(v.x, v.y);
    public static implicit operator SerializableVector2(Vector2 v) => new(v.x, v.y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}]", x, y);
}

/// <summary>A plain 3D vector for save data.</summary>
[NrbfRecord("SerializableVector3", "x", "y", "z")]
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static implicit operator Vector3(SerializableVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator SerializableVector3(Vector3 v) => new(v.x, v.y, v.z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", x, y, z);
}

/// <summary>A plain rotation for save data.</summary>
[NrbfRecord("SerializableQuaternion", "x", "y", "z", "w")]
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static implicit operator Quaternion(SerializableQuaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator SerializableQuaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}, {3}]", x, y, z, w);
}

/// <summary>The contract of persistent components: each appends exactly one record and reads exactly one, in the same order.</summary>
public interface IGameSerializable
{
    void Serialize(List<byte[]> data);

    void Deserialize(List<byte[]> data, ref int index);
}
