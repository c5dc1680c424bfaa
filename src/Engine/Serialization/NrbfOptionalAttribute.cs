namespace Orbitkin.Engine.Serialization;

/// <summary>
/// Marks a member of a save record that older files may lack. The reader leaves the field at the
/// value the record's constructor gave it when the stream has no such member; every other member
/// is required. The writer always writes it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NrbfOptionalAttribute : Attribute
{
}
