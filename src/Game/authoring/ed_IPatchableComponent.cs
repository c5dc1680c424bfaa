namespace Orbitkin.Game.Authoring;

/// <summary>
/// A component that rebuilds itself after the level loader (or the editor) has written stored member values
/// into it. The loader calls <see cref="ApplyPatch"/> once on each written component that implements it.
/// </summary>
public interface ed_IPatchableComponent
{
    /// <summary>New member values have been written; bring everything derived from them up to date.</summary>
    void ApplyPatch();
}

/// <summary>
/// A component that, when created, has every <see cref="ed_IPatchableComponent"/> on its object rebuild from its
/// member values. A patchable component created just before it may leave its own creation build to it: that
/// build would be thrown away by the rebuild that follows in the same call.
/// </summary>
public interface ed_IRebuildsOnCreate
{
}
