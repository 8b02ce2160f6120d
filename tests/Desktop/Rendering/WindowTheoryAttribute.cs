using Xunit;

namespace Upright.Tests.Desktop.Rendering;

/// <summary>A theory that needs a display (run the suite under xvfb-run); skipped without one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run";
    }
}
