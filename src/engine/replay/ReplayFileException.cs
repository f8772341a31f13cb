namespace Engine;

/// <summary>A file that cannot be played as a replay; the message says why, in a few words.</summary>
public sealed class ReplayFileException(string reason) : Exception(reason)
{
}
