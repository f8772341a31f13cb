using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>One live particle the game drew: its world position, size and colour.</summary>
internal readonly record struct ParticleDot(Vector3 Position, float Size, Color Color);
