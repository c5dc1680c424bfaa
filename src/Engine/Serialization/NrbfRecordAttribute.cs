namespace Orbitkin.Engine.Serialization;

/// <summary>
/// Marks a plain storage type as a save record and fixes how it appears in save files: its wire name
/// (no namespace; nested types as "Outer+Inner") and its members in stored order. Every instance field
/// must be listed, by field name. Enumerations list no members: they are stored as a boxed value
/// with the single Int32 member "value__".
/// </summary>
/// <remarks>
/// This attribute is the whole registration: <see cref="NrbfTypeRegistry.FromAssembly"/> picks up every
/// type that carries it, so a new record needs this one line and nothing else.
/// </remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class NrbfRecordAttribute : Attribute
{
    /// <param name="wireName">The class name written to and expected in the stream, for example "SaveEntry+SerializeStorage".</param>
    /// <param name="members">The field names in stored order.</param>
    public NrbfRecordAttribute(string wireName, params string[] members)
    {
        WireName = wireName;
        Members = members;
    }

    /// <summary>The class name in the stream.</summary>
    public string WireName { get; }

    /// <summary>Field names in stored order.</summary>
    public IReadOnlyList<string> Members { get; }
}
