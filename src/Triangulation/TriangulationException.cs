namespace Orbitkin.Triangulation;

/// <summary>
/// Thrown by <see cref="P2T.Triangulate"/> for input it cannot triangulate: crossing edges (a ring that
/// intersects itself or another ring) or coordinates that are not finite or too large. The polygon's
/// previous triangles are left untouched.
/// </summary>
public class TriangulationException : Exception
{
    /// <summary>Makes the failure with a message that says what is wrong with the input.</summary>
    public TriangulationException(string message)
        : base(message)
    {
    }
}
