using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Xunit;

namespace Corvane.Testing;

/// <summary>Frame stepping of headless worlds as the tests drive them.</summary>
public static class HeadlessSteps
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>. Between
    /// frames, background I/O gets up to <paramref name="pause"/> to hand its result to the main thread.
    /// </summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> done, int maxFrames, TimeSpan pause)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            host.Step();
            if (!done()) SpinWait.SpinUntil(() => MainThread.Pending > 0, pause);
        }
        Assert.True(done(), "condition not reached within the frame budget");
    }
}
