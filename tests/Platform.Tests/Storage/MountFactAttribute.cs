namespace Platform.Tests.Storage;

/// <summary>A test that mounts a small disk of its own: it needs root (as in CI), else it is skipped with a message.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            Skip = "mounting a small disk needs root on Linux";
        }
    }
}
