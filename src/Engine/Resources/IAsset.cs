namespace Orbitkin.Engine.Assets;

/// <summary>
/// Marks a type as an asset: shared, loaded once per path, never owned by the scene objects that
/// point at it. Copies of objects keep references to assets as they are (a texture, a material, a
/// sound bank), where a plain class member would not be stored at all.
/// </summary>
public interface IAsset
{
}
