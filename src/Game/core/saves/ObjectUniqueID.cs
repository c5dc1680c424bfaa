using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

/// <summary>Marks a persistent object with a GUID and says which object state is saved with it.</summary>
public class ObjectUniqueID : Component
{
    [Flags]
    public enum SerializableFlags
    {
        Transform = 1,
        ActiveSelf = 2,
    }

    /// <summary>The GUID as text, stored with the scene data.</summary>
    public string guidAsString = "";

    /// <summary>Which object state is saved; 0 means no object record at all.</summary>
    public SerializableFlags serializableFlags = SerializableFlags.Transform | SerializableFlags.ActiveSelf;

    private Guid _guid;

    /// <summary>The parsed GUID; the empty GUID when no text is set. A text that is not a GUID raises a format error naming the object.</summary>
    public Guid guid
    {
        get
        {
            if (_guid == Guid.Empty && !string.IsNullOrEmpty(guidAsString))
            {
                if (!Guid.TryParse(guidAsString, out _guid))
                    throw new FormatException($"'{SceneObject.Name}': guidAsString \"{guidAsString}\" is not a GUID text.");
            }
            return _guid;
        }
    }

    /// <summary>The standard 36-character lower-case text of <see cref="guid"/>.</summary>
    public string GuidText => guid.ToString("D");

    /// <summary>Gives the object a new random GUID (used when objects are authored).</summary>
    public void Generate()
    {
        _guid = Guid.NewGuid();
        guidAsString = _guid.ToString("D");
    }
}
