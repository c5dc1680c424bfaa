/*
 * Holds fixed colours as red, green and blue fractions of 1, readonly so that no caller can
 * reassign them.
 */
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Content.Worlds;

internal static class PlanetColors
{
    public static readonly Color Ground = new(0.42f, 0.3f, 0.26f);
    public static readonly Color GrassRoot = new(0.22f, 0.55f, 0.25f);
    public static readonly Color GrassTip = new(0.55f, 0.85f, 0.35f);
    public static readonly Color Halo = new(0.55f, 0.75f, 1f);
}
