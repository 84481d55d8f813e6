using Corvane.Engine.Core;

namespace Corvane.Engine.Net;

/// <summary>What the game asked of the network.</summary>
public enum NetRequestKind : byte { Connect = 1, Send, Close, Get, Post, Download }

/// <summary>What the network handed to the game.</summary>
public enum NetArrivalKind : byte { Open = 1, Binary, Text, Closed, Error, Response, Head, Chunk, End }

/// <summary>
/// A request as the game made it. Its payload is kept as its digest (<see cref="NetPayload"/>; empty when
/// it had none) and, for a send, as <see cref="Shown"/>: its length and the start of its text, for messages.
/// </summary>
public readonly record struct NetRequest(int Stream, NetRequestKind Kind, string Target, byte[] Digest, string? Shown = null);

/// <summary>
/// An arrival as the game saw it. <see cref="Number"/> is the close code, the HTTP status or the
/// announced length; <see cref="Text"/> the close reason, the error or the text message.
/// </summary>
public readonly record struct NetArrival(int Stream, NetArrivalKind Kind, long Number, string? Text, byte[]? Bytes);

/// <summary>
/// The one place network requests and arrivals pass through on the main thread. Each request that
/// opens a stream (a connect, a GET, a POST, a download) gets the next stream number; later requests
/// and arrivals name it. With nothing installed the traffic goes by unobserved. A recorder keeps
/// both sides per frame; a replayer checks each request against the recording and serves the
/// recorded arrivals instead of the network, so under it no socket opens and no network work begins.
/// </summary>
public static class NetTraffic
{
    static NetTap? _tap;
    static int _streams;
    static readonly List<(int Stream, Action<NetArrival> Deliver)> DrainDeliveries = new();
    static bool _pumpPosted;
    static int _pumpGeneration;

    /// <summary>True while arrivals come from a recording: nothing may touch the network.</summary>
    public static bool Replaying => _tap is NetReplayer;

    /// <summary>True while a recorder or a replayer sees the traffic: only then are payloads digested.</summary>
    public static bool Observing => _tap != null;

    /// <summary>Keeps every request and arrival from now on in <paramref name="tape"/>.</summary>
    public static void Record(INetTape tape) => Install(new NetRecorder(tape));

    /// <summary>Serves the network from <paramref name="tape"/> from now on.</summary>
    public static void Replay(INetTape tape) => Install(new NetReplayer(tape));

    /// <summary>A frame is over: while replaying, what the recording holds for it must have been used.</summary>
    public static void EndFrame()
    {
        if (_tap is NetReplayer replayer) replayer.EndFrame();
    }

    /// <summary>
    /// Ends recording or replaying. A replay ending checks that the current frame's recorded requests
    /// were made and its arrivals taken; false when the replay diverged.
    /// </summary>
    public static bool Stop()
    {
        bool held = _tap is not NetReplayer replayer || replayer.Finish();
        Install(null);
        return held;
    }

    static void Install(NetTap? tap)
    {
        _tap = tap;
        _streams = 0;
        DrainDeliveries.Clear();
        _pumpPosted = false;
        _pumpGeneration++;
    }

    /// <summary>A request that opens a stream; returns the stream's number.</summary>
    public static int Begin(NetRequestKind kind, string target, ReadOnlySpan<byte> payload = default)
    {
        int stream = ++_streams;
        _tap?.Requested(new NetRequest(stream, kind, target, NetPayload.Digest(payload)));
        return stream;
    }

    /// <summary>A further request on an open stream (a send, a close).</summary>
    public static void Request(int stream, NetRequestKind kind, string target, ReadOnlySpan<byte> payload = default)
    {
        if (_tap != null)
            _tap.Requested(new NetRequest(stream, kind, target, NetPayload.Digest(payload), kind == NetRequestKind.Send ? NetPayload.Show(payload) : null));
    }

    /// <summary>Something from the network reached the game; called where it is handed over.</summary>
    public static void Arrived(int stream, NetArrivalKind kind, long number = 0, string? text = null, ReadOnlySpan<byte> bytes = default, bool hasBytes = false)
    {
        if (_tap is NetRecorder recorder) recorder.Arrived(new NetArrival(stream, kind, number, text, hasBytes ? bytes.ToArray() : null));
    }

    /// <summary>While replaying: the next arrival recorded for the stream at the current frame.</summary>
    public static bool TryTake(int stream, out NetArrival arrival)
    {
        if (_tap is NetReplayer replayer) return replayer.TryTake(stream, out arrival);
        arrival = default;
        return false;
    }

    /// <summary>
    /// While replaying: hands the stream's recorded arrival to <paramref name="deliver"/> in the main
    /// thread's queue drain of the frame it was recorded in, where a live outcome would have arrived.
    /// </summary>
    public static void DeliverInDrain(int stream, Action<NetArrival> deliver)
    {
        DrainDeliveries.Add((stream, deliver));
        PostPump();
    }

    static void PostPump()
    {
        if (_pumpPosted) return;
        _pumpPosted = true;
        int generation = _pumpGeneration;
        MainThread.Post(() => Pump(generation));
    }

    static void Pump(int generation)
    {
        if (generation != _pumpGeneration) return;
        _pumpPosted = false;
        if (_tap is not NetReplayer replayer) return;
        // In the order the recording holds them, as they reached the drain of the recorded run.
        while (replayer.TryTakeFirst(DrainDeliveries, out var index, out var arrival))
        {
            var deliver = DrainDeliveries[index].Deliver;
            DrainDeliveries.RemoveAt(index);
            deliver(arrival);
        }
        if (DrainDeliveries.Count > 0) PostPump();
    }

}
