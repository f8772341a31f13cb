using Engine;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>Converts the engine's float colours to the window library's bytes.</summary>
internal static class UiColors
{
    public static RColor ToRaylib(Color c) =>
        new(GpuVertex.ToByte(c.R), GpuVertex.ToByte(c.G), GpuVertex.ToByte(c.B), GpuVertex.ToByte(c.A));
}
