namespace Orbitkin.Engine.Serialization;

/// <summary>
/// Bounds that keep a damaged or hostile save stream from exhausting memory or the stack. A stream
/// that exceeds any of them is rejected as damaged. The defaults are far above what the game writes.
/// </summary>
public sealed record NrbfReadLimits
{
    /// <summary>The defaults, shared.</summary>
    public static NrbfReadLimits Default { get; } = new();

    /// <summary>Largest stream accepted, in bytes; checked before anything is decoded.</summary>
    public int MaxStreamBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Longest array (or list backing array) accepted, in elements.</summary>
    public int MaxArrayLength { get; init; } = 1 << 20;

    /// <summary>Longest string accepted, in characters.</summary>
    public int MaxStringLength { get; init; } = 1 << 16;

    /// <summary>
    /// Most values one stream may turn into: records, array elements, bytes and string characters
    /// together. Also bounds what a stream may multiply by referring to one object many times.
    /// </summary>
    public long MaxValues { get; init; } = 1 << 24;

    /// <summary>Deepest nesting of records inside records.</summary>
    public int MaxDepth { get; init; } = 32;
}
