/*
 * Saves a recording as a trace-event JSON file. Write puts a header and the track names first,
 * then passes each event to WriteEvent, which picks the fields its kind needs. Times are turned
 * from stopwatch ticks into microseconds by FrameProfiler. The text goes to a temporary file that
 * takes the target's place once complete.
 */
using System.Text.Json;

namespace Corvane.Engine.Runtime.Profiling;

/// <summary>
/// Writes recorded events in the trace-event JSON format that trace viewers open: spans as
/// complete events, moments as instant events, heap sizes as counters, one named track each.
/// </summary>
public static class TraceFile
{
    /// <summary>
    /// These numbers must match the tid written with the events, or the names would label empty
    /// tracks.
    /// </summary>
    static readonly (int Track, string Name)[] Tracks =
    [
        (FrameProfiler.FrameTrack, "frame loop"), (FrameProfiler.LuaTrack, "Lua calls by path"),
        (FrameProfiler.CallTrack, "slow managed calls from Lua"), (FrameProfiler.GcTrack, "garbage collections"),
    ];

    public static void Write(string path, ReadOnlySpan<ProfileEvent> events, bool truncated)
    {
        var full = Path.GetFullPath(path);
        // The directory name is null when the path is a root, and then there is nothing to create.
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        // Beside the target, so the final move stays within one directory. If writing throws, an
        // earlier trace at the target is left as it was.
        var temp = full + ".temp";
        using (var stream = File.Create(temp))
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            // Sets the unit a viewer displays; the ts and dur values are still in microseconds.
            w.WriteString("displayTimeUnit", "ms");
            w.WriteStartObject("otherData");
            w.WriteString("producer", "corvane --profile");
            w.WriteBoolean("truncated", truncated);
            w.WriteEndObject();
            w.WriteStartArray("traceEvents");
            foreach (var (track, name) in Tracks)
            {
                w.WriteStartObject();
                w.WriteString("name", "thread_name");
                // Phase M marks metadata: a thread_name entry gives the track with this tid its
                // title and has no time of its own.
                w.WriteString("ph", "M");
                w.WriteNumber("pid", 1);
                w.WriteNumber("tid", track);
                w.WriteStartObject("args");
                w.WriteString("name", name);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            foreach (ref readonly var e in events) WriteEvent(w, e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Done after the using block, because disposing the writer and the stream flushes and
        // closes the file.
        File.Move(temp, full, overwrite: true);
    }

    static void WriteEvent(Utf8JsonWriter w, in ProfileEvent e)
    {
        w.WriteStartObject();
        // A frame's Value is its running number, so the twelfth is named "frame 12".
        w.WriteString("name", e.Kind == ProfileEventKind.Frame ? "frame " + e.Value : e.Name);
        w.WriteString("cat", e.Category);
        w.WriteNumber("pid", 1);
        // Three decimals keep nanoseconds: 1500 ticks at a frequency of 10^9 per second become
        // 1.5.
        w.WriteNumber("ts", Math.Round(FrameProfiler.Microseconds(e.Start), 3));
        switch (e.Kind)
        {
            case ProfileEventKind.Span:
            case ProfileEventKind.Frame:
                // Phase X is a complete event, start and length in one entry, so no separate end
                // event has to be matched to it.
                w.WriteString("ph", "X");
                // frames lie under the phases on the frame loop's track
                w.WriteNumber("tid", e.Kind == ProfileEventKind.Frame ? FrameProfiler.FrameTrack : e.Track);
                w.WriteNumber("dur", Math.Round(FrameProfiler.Microseconds(e.Duration), 3));
                break;
            case ProfileEventKind.Instant:
                w.WriteString("ph", "i");
                // Scope t limits the mark to its own track instead of the whole process.
                w.WriteString("s", "t");
                w.WriteNumber("tid", e.Track);
                w.WriteStartObject("args");
                w.WriteNumber("value", e.Value);
                w.WriteEndObject();
                break;
            case ProfileEventKind.Counter:
                w.WriteString("ph", "C");
                // Counters are recorded with track 0, which has no title in Tracks; viewers tell
                // counters apart by name.
                w.WriteNumber("tid", 0);
                w.WriteStartObject("args");
                w.WriteNumber("value", Math.Round(e.Value, 3));
                w.WriteEndObject();
                break;
        }
        w.WriteEndObject();
    }
}
