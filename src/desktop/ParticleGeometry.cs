using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>Builds the camera-facing quads of every live particle of an emitter into one triangle list.</summary>
internal static class ParticleGeometry
{
    public static Span<GpuVertex> Fill(ParticleEmitter emitter, Vector3 cameraRight, Vector3 cameraUp, VertexStaging staging)
    {
        int count = 0;
        Append(emitter, cameraRight, cameraUp, staging, ref count);
        return staging.Get(count);
    }

    /// <summary>Adds the emitter's quads after the <paramref name="count"/> vertices already staged.</summary>
    public static void Append(ParticleEmitter emitter, Vector3 cameraRight, Vector3 cameraUp, VertexStaging staging, ref int count)
    {
        ReadOnlySpan<Particle> particles = emitter.Particles;
        Span<GpuVertex> vertices = staging.Get(count + particles.Length * 6).Slice(count);
        count += particles.Length * 6;
        for (int i = 0; i < particles.Length; i++)
        {
            Vector3 center = emitter.GetParticleWorldPosition(i);
            float half = particles[i].Size * 0.5f;
            Vector3 right = cameraRight * half;
            Vector3 up = cameraUp * half;
            Color color = emitter.GetParticleColor(i);
            var bottomLeft = new GpuVertex(center - right - up, new Vector2(0f, 0f), Vector3.Zero, color);
            var bottomRight = new GpuVertex(center + right - up, new Vector2(1f, 0f), Vector3.Zero, color);
            var topRight = new GpuVertex(center + right + up, new Vector2(1f, 1f), Vector3.Zero, color);
            var topLeft = new GpuVertex(center - right + up, new Vector2(0f, 1f), Vector3.Zero, color);
            // Counter-clockwise as the camera sees them, like every front face the renderer draws.
            int o = i * 6;
            vertices[o] = bottomLeft;
            vertices[o + 1] = bottomRight;
            vertices[o + 2] = topRight;
            vertices[o + 3] = bottomLeft;
            vertices[o + 4] = topRight;
            vertices[o + 5] = topLeft;
        }
    }
}
