using Xunit;

namespace Upright.Tests.Desktop.Rendering;

/// <summary>A theory that needs a display (run the suite under xvfb-run); skipped without one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // On CI the window tests always run: a missing display there must fail, not skip.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "needs a display: run under xvfb-run";
    }
}
