namespace Orbitkin.Engine.Serialization;

/// <summary>A stream the reader refuses; <see cref="WrongType"/> when it is sound but holds another record type.</summary>
internal sealed class NrbfStreamException(string message, bool wrongType = false, Exception? inner = null)
    : Exception(message, inner)
{
    public bool WrongType { get; } = wrongType;
}
