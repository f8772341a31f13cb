namespace Engine;

/// <summary>Marks a field or property that designers set in content files and that copies of a template inherit.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SettingAttribute : Attribute
{
}
