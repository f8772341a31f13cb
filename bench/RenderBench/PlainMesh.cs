using System.Numerics;
using Raylib_cs;

namespace RenderBench;

/// <summary>One mesh draw of the plain loop: a raylib mesh on the GPU, its transform (raylib's way round), colour and culled side.</summary>
internal readonly record struct PlainMesh(Mesh Mesh, Matrix4x4 Transform, Color Color, bool CullFront, int Triangles);
