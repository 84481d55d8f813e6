using System.Diagnostics;
using Corvane.Engine.Backends;

namespace Corvane.App;

/// <summary>Runs the shell in a window, paced in real time.</summary>
public static class WindowRun
{
    public static void Run(RunOptions options)
    {
        WindowHost host;
        try { host = new WindowHost(); }
        catch (WindowUnavailableException e) { throw new StartupException(e.Message, 3); }

        using (host)
        {
            ShellBoot.Start(host.World);
            var clock = Stopwatch.StartNew();
            int frames = 0;
            host.Run(() =>
                (options.Frames is not { } n || frames++ < n) &&
                (options.Seconds is not { } s || clock.Elapsed.TotalSeconds < s));
            if (options.Screenshot != null) host.TakeScreenshot(options.Screenshot);
        }
    }
}
