using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Clears the frame to a colour, its depth and its stencil at once. The window library clears colour and
/// depth only; with a combined depth-and-stencil buffer a software rasteriser then has to keep every
/// pixel's stencil bits, reading each depth value back before writing it, where clearing both is a plain
/// fill. At 3840×2160 that read was a third of the whole frame's processor time. Where the system's GL
/// library cannot be found by name, the window library's clear is used.
/// </summary>
internal static unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged[Cdecl]<uint, void> s_clear = Find();

    /// <summary>Whether the clear goes to GL directly (and so clears the stencil too).</summary>
    public static bool Direct => s_clear != null;

    public static void Clear(RColor color)
    {
        if (s_clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        // What the window library's own clear does, with the stencil added.
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        s_clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private static delegate* unmanaged[Cdecl]<uint, void> Find()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "glClear", out IntPtr clear))
        {
            return (delegate* unmanaged[Cdecl]<uint, void>)clear;
        }
        return null;
    }
}
