using Xunit;

namespace Corvane.Testing;

/// <summary>A test that needs a display; skipped, saying so, when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: DISPLAY is not set (the test command runs the suite under xvfb-run -a).";
    }
}

/// <summary>A test of running without a display; skipped when one is there.</summary>
public sealed class NoDisplayFactAttribute : FactAttribute
{
    public NoDisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Checks the failure without a display, and DISPLAY is set.";
    }
}
