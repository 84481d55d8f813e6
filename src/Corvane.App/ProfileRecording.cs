using Corvane.Engine.Runtime.Profiling;

namespace Corvane.App;

/// <summary>`--profile FILE`: records the run's frames and writes the trace when the run ends.</summary>
internal sealed class ProfileRecording : IDisposable
{
    readonly string _file;
    readonly ProfilerOverlay? _overlay;

    public ProfileRecording(string file, bool overlay)
    {
        _file = file;
        FrameProfiler.Start();
        if (overlay) _overlay = ProfilerOverlay.Show();
    }

    public void Dispose()
    {
        FrameProfiler.Stop();
        _overlay?.Dispose();
        TraceFile.Write(_file, FrameProfiler.Events, FrameProfiler.Truncated);
        Console.WriteLine("corvane: profile written to " + Path.GetFullPath(_file));
    }
}
