using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Clears the bound framebuffer's colour, depth and stencil in one call. The library's own clear
/// leaves the stencil out, so a driver whose depth and stencil share one 32-bit word (24 + 8 bits)
/// must keep each stencil byte: the software rasteriser then rewrites the depth word by word
/// instead of filling it, on every sample of a multisampled frame. Nothing draws with the stencil,
/// so clearing it too changes no picture. Where the GL library cannot be found the library's clear
/// is used.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> Clear = Find();

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out nint library) && NativeLibrary.TryGetExport(library, "glClear", out nint clear))
                return (delegate* unmanaged<uint, void>)clear;
        }
        return null;
    }

    /// <summary>Colour (as the colour mask lets it), depth and stencil of the bound framebuffer.</summary>
    public static void All()
    {
        if (Clear == null)
        {
            Rlgl.ClearScreenBuffers();
            return;
        }
        Clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Depth and stencil of the bound framebuffer, its colour kept.</summary>
    public static void DepthOnly()
    {
        if (Clear == null)
        {
            // The library's clear takes the colour too unless its writes are masked off.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        Clear(DepthBit | StencilBit);
    }
}
