namespace Engine.Tests;

/// <summary>A test of what only Linux offers (pipes and devices looked for, tmpfs mounts): skipped, with the reason, elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Needs Linux: the file kinds and mounts it uses are Linux's.";
        }
    }
}
