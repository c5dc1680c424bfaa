namespace Orbitkin.Engine.Objects;

/// <summary>Helpers for references to engine objects that may have been destroyed.</summary>
public static class EngineObjectExtensions
{
    /// <summary>
    /// The object while it lives; null when it is null or destroyed. A destroyed object compares equal
    /// to null but is still a reference, so the language's <c>?.</c> and <c>??</c> would go on into it:
    /// <c>body.OrNull()?.Velocity</c> stops there instead.
    /// </summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is null || obj.IsDestroyed ? null : obj;
}
