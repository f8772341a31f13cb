namespace Engine.Tests.IO;

/// <summary>Tests that reconfigure the process-wide log; they run alone so no other test logs meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Log";
}
