using System.Numerics;

namespace Engine;

/// <summary>Where the tracked object was at the end of a frame, kept once a second to check a replay against.</summary>
public readonly record struct Checkpoint(int Frame, Vector2 Position);
