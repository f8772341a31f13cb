namespace Engine;

/// <summary>What a recording is stamped with besides its frames: the game's version, its content and its start scene.</summary>
public sealed record ReplayIdentity(string GameVersion, byte[] ContentHash, string Scene);
