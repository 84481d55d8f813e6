using System.Diagnostics;
using Corvane.Engine.Backends;

namespace Corvane.App;

/// <summary>Runs the shell in a window, paced in real time.</summary>
public static class WindowRun
{
    // Between frames of a window the content folder is looked at a few times a second.
    static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Opens the window; null, with the reason, when it cannot.</summary>
    internal static WindowHost? TryOpen(out StartupException? whyNot)
    {
        whyNot = null;
        try { return new WindowHost(); }
        catch (WindowUnavailableException e)
        {
            whyNot = new StartupException(e.Message, 3);
            return null;
        }
    }

    /// <summary>Runs the shell in an open window, which the caller closes.</summary>
    internal static int Run(WindowHost host, RunOptions options, WatchedContent? watch, Func<WindowHost, RunRecording>? record = null)
    {
        // Debug builds and watched content show uncaught errors over the game; release builds only log them.
        ErrorOverlay.Install(showErrors: options.Debug || watch != null);
        using var recording = record?.Invoke(host);
        if (options.Script != null) return RunScripted(host, options, watch, recording);
        RunCommand.StartShell(host.World);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        host.Run(() =>
        {
            watch?.Tick(WatchInterval);
            return recording is not { StopAsked: true } && (options.Frames is not { } n || frames++ < n) &&
                (options.Seconds is not { } s || clock.Elapsed.TotalSeconds < s);
        });
        recording?.End();
        if (options.Screenshot != null) host.TakeScreenshot(options.Screenshot);
        return host.World.ExitCode;
    }

    // A test script steps frames of fixed length as fast as they draw, each held for work in flight as
    // a headless frame is, so its runs repeat exactly and its frame counts mean what they mean headless.
    static int RunScripted(WindowHost host, RunOptions options, WatchedContent? watch, RunRecording? recording)
    {
        using var script = RunCommand.StartScript(options, path => { host.TakeScreenshot(path); return true; })!;
        // Real time follows the stepped frames too, so what samples it (the frame-rate overlay) reads the same in every run.
        host.World.Clock.DeterministicRealtime = true;
        host.NetworkWorkLimit = options.NetworkWait;
        RunCommand.StartShell(host.World);
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; (options.Frames is not { } n || i < n) && (options.Seconds is not { } s || clock.Elapsed.TotalSeconds < s)
                && !host.Backend.CloseRequested && !host.World.QuitRequested && !script.Finished && recording is not { StopAsked: true }; i++)
            {
                host.Step(RunOptions.HeadlessFrameSeconds);
                script.AfterFrame();
                watch?.Tick(TimeSpan.Zero);
            }
            recording?.End();
            if (options.Screenshot != null) host.TakeScreenshot(options.Screenshot);
        }
        finally { script.WriteResults(); }
        return script.ExitCode;
    }
}
