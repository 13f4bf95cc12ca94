namespace Desktop.Tests;

/// <summary>A table of cases that needs xvfb-run, skipped or failing as <see cref="VirtualDisplayFactAttribute"/>.</summary>
public sealed class VirtualDisplayTheoryAttribute : TheoryAttribute
{
    public VirtualDisplayTheoryAttribute()
    {
        if (DesktopProgram.XvfbRun == null && !DesktopProgram.IsCi)
        {
            Skip = VirtualDisplayFactAttribute.MISSING;
        }
    }
}
