namespace Engine.Tests.Content.Left;

/// <summary>Shares its simple name with another test component, so content files must not be able to name either.</summary>
public sealed class Twin : Component
{
}
