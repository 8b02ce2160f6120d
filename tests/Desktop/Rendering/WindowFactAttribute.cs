using Xunit;

namespace Upright.Tests.Desktop.Rendering;

/// <summary>A test that needs a display (run the suite under xvfb-run); skipped without one, except on CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // On CI the window tests always run: a missing display there must fail, not skip.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "needs a display: run under xvfb-run";
    }
}
