namespace Desktop.Tests;

/// <summary>A test that needs xvfb-run: skipped with a message on a developer machine without it; run (and
/// failing with that message) in CI, where a missing virtual display is a broken setup.</summary>
public sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public const string MISSING = "xvfb-run is not installed (Debian: apt-get install xvfb xauth; .ci/setup installs it)";

    public VirtualDisplayFactAttribute()
    {
        if (DesktopProgram.XvfbRun == null && !DesktopProgram.IsCi)
        {
            Skip = MISSING;
        }
    }
}
