namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// Raised by a sweep that met a segment too short to place among the others; the whole boolean operation
/// is abandoned and its inputs' segment lists are left part-processed.
/// </summary>
public class ZeroLengthSegmentException : InvalidOperationException
{
    /// <summary>The message, also written to the log when the sweep fails.</summary>
    public const string Text = "Corvex: Zero-length segment detected; your epsilon is probably too small or too large";

    /// <summary>Creates the exception with <see cref="Text"/>.</summary>
    public ZeroLengthSegmentException() : base(Text)
    {
    }
}
