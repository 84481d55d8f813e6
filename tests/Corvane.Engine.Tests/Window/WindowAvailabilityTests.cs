/*
 * Checks that opening a window where there is no display throws WindowUnavailableException with a
 * single-line message naming the DISPLAY variable.
 */
using Corvane.Engine.Backends;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowAvailabilityTests
{
    [NoDisplayFact]
    public void Without_a_display_opening_a_window_fails_with_a_one_line_reason()
    {
        var e = Assert.Throws<WindowUnavailableException>(() => new WindowHost(320, 200));
        Assert.Contains("DISPLAY is not set", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
