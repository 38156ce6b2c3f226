namespace Desktop.Tests;

/// <summary>A table of cases that need a window; skipped, saying why, only where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualDisplay.CanHaveOne)
        {
            Skip = VirtualDisplay.NoDisplayReason;
        }
    }
}
