using System.Text.Json;

namespace Engine;

/// <summary>A component whose settings wait until all objects of its file exist.</summary>
internal readonly record struct PendingSettings(Component Component, JsonElement Json, string Path);
