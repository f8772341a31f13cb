using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>One vertex as the shaders read it: position, texture coordinate, normal and an 8-bit colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public const int Size = 36;

    public Vector3 Position;
    public Vector2 UV;

    /// <summary>Zero for a vertex that takes no light.</summary>
    public Vector3 Normal;
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public GpuVertex(Vector3 position, Vector2 uv, Vector3 normal, Color color)
    {
        Position = position;
        UV = uv;
        Normal = normal;
        R = ToByte(color.R);
        G = ToByte(color.G);
        B = ToByte(color.B);
        A = ToByte(color.A);
    }

    public static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
