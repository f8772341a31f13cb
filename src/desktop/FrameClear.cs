using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Clears the frame to a colour, its depth and its stencil at once. The window library clears colour and
/// depth only; with a combined depth-and-stencil buffer a software rasteriser then has to keep every
/// pixel's stencil bits, reading each depth value back before writing it, where clearing both is a plain
/// fill. At 3840×2160 that read was a third of the whole frame's processor time. Where the system's GL
/// library cannot be found by name, the window library's clear is used.
/// <para>
/// On a software rasteriser, a window's frames can also take turns with the depth range: one frame clears
/// the depth and draws into the farthest slice of it, each of the next few leaves the depth as it is and
/// draws into the slice just nearer, where everything it draws is nearer than anything the frames before
/// left behind. Only one frame in <see cref="Turns"/> then clears the depth; the others clear the colour
/// alone. Each slice keeps a quarter of the depth buffer's precision, which the game's scenes (a few tens
/// of units deep, with surfaces no closer than 0.05 units) need a small part of. A GPU clears for nothing,
/// so it keeps the plain clear.
/// </para>
/// </summary>
internal sealed unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private const uint Renderer = 0x1F01;

    /// <summary>Frames in one round of the depth range's turns; the first of them clears the depth.</summary>
    public const int Turns = 4;

    private static readonly IntPtr GlLibrary = Load();
    private static readonly delegate* unmanaged[Cdecl]<uint, void> Clear = (delegate* unmanaged[Cdecl]<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged[Cdecl]<double, double, void> DepthRange = (delegate* unmanaged[Cdecl]<double, double, void>)Export("glDepthRange");
    private static readonly delegate* unmanaged[Cdecl]<uint, byte*> GetString = (delegate* unmanaged[Cdecl]<uint, byte*>)Export("glGetString");

    private readonly bool _takeTurns;
    private bool _checked;
    private bool _software;
    private int _turn;
    private int _width;
    private int _height;

    /// <param name="takeTurns">
    /// Whether frames may take turns with the depth range: only for a target whose depth buffer nothing
    /// else draws into between frames without clearing it, and which keeps it from one frame to the next
    /// (the window).
    /// </param>
    public FrameClear(bool takeTurns)
    {
        _takeTurns = takeTurns;
    }

    /// <summary>Clears for a new frame of the given size and sets the depth range its scene draws with.</summary>
    public void Begin(RColor color, int width, int height)
    {
        if (Clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        // What the window library's own clear does, with the stencil added.
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        bool sameSize = width == _width && height == _height;
        _width = width;
        _height = height;
        if (!TakesTurns())
        {
            Clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
            return;
        }
        // A new size has a depth buffer of its own, left as it came: the round starts again.
        _turn = sameSize ? (_turn + 1) % Turns : 0;
        Clear(_turn == 0 ? ColorBufferBit | DepthBufferBit | StencilBufferBit : ColorBufferBit);
        (double near, double far) = DepthSlice(_turn);
        DepthRange(near, far);
    }

    /// <summary>
    /// The part of the depth range the given frame of a round draws into: the first the farthest slice,
    /// each after it the one just nearer, so whatever a frame draws is nearer than what the round's frames
    /// before it left in the depth buffer, and the cleared value (the far end) lies behind them all.
    /// </summary>
    public static (double Near, double Far) DepthSlice(int turn)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(turn);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(turn, Turns);
        return ((double)(Turns - 1 - turn) / Turns, (double)(Turns - turn) / Turns);
    }

    /// <summary>Gives the rest of the frame (the interface, whoever draws next) the whole depth range back.</summary>
    public void EndScene()
    {
        if (TakesTurns())
        {
            DepthRange(0.0, 1.0);
        }
    }

    private bool TakesTurns()
    {
        if (!_takeTurns || DepthRange == null || GetString == null)
        {
            return false;
        }
        if (!_checked)
        {
            _checked = true;
            string? name = Marshal.PtrToStringUTF8((IntPtr)GetString(Renderer));
            _software = name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase));
        }
        return _software;
    }

    private static IntPtr Load()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out IntPtr library) ? library : IntPtr.Zero;
    }

    private static IntPtr Export(string name) =>
        GlLibrary != IntPtr.Zero && NativeLibrary.TryGetExport(GlLibrary, name, out IntPtr address) ? address : IntPtr.Zero;
}
