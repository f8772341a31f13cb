using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>Colour checks on captured frames, with the tolerance of 8-bit channels and software rasterising.</summary>
internal static class Pixels
{
    public const float Tolerance = 0.03f;

    public static Color At(CapturedFrame frame, Vector3 screenPoint) =>
        frame.GetPixel((int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y));

    public static void AssertNear(Color expected, Color actual, string what, float tolerance = Tolerance)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance
            && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"{what}: expected about {expected}, drawn {actual}.");
    }

    /// <summary>A surface colour lit by the window's fixed light, for a surface facing along <paramref name="normal"/>.</summary>
    public static Color Lit(Color surface, Vector3 normal)
    {
        float d = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), MeshShader.LightDirection));
        float shade = MeshShader.Ambient + (1f - MeshShader.Ambient) * d;
        return new Color(surface.R * shade, surface.G * shade, surface.B * shade, surface.A);
    }
}
