using System.Globalization;

namespace Corvane.Engine.Net;

/// <summary>
/// Serves the network from a recording. Each frame's requests must come in the recorded order with
/// the recorded targets and payloads, and each recorded arrival must be taken in its own frame; the
/// first difference is reported once, naming the frame, and from then on nothing more is served.
/// </summary>
internal sealed class NetReplayer : NetTap
{
    readonly INetTape _tape;
    readonly List<NetRequest> _requests = new();
    readonly List<NetArrival> _arrivals = new();
    readonly List<bool> _taken = new();
    readonly Dictionary<int, string> _targets = new();
    int _frame; // the frame whose entries are loaded
    bool _loaded;
    int _nextRequest;
    bool _diverged;

    public NetReplayer(INetTape tape) => _tape = tape;

    public override void Requested(in NetRequest request)
    {
        if (!SyncTo(_tape.Frame)) return;
        if (_nextRequest < _requests.Count && Matches(_requests[_nextRequest], request))
        {
            _nextRequest++;
            _targets[request.Stream] = request.Target;
            return;
        }
        var held = _nextRequest < _requests.Count ? "; the recording holds " + Describe(_requests[_nextRequest]) + " here" : "";
        Diverge($"the scripts asked for {Describe(request)}, which the recording does not hold{held}");
    }

    public bool TryTake(int stream, out NetArrival arrival)
    {
        arrival = default;
        if (!SyncTo(_tape.Frame)) return false;
        for (int i = 0; i < _arrivals.Count; i++)
        {
            if (_taken[i] || _arrivals[i].Stream != stream) continue;
            _taken[i] = true;
            arrival = _arrivals[i];
            return true;
        }
        return false;
    }

    /// <summary>The earliest recorded arrival of this frame for any of the waiting streams.</summary>
    public bool TryTakeFirst(List<(int Stream, Action<NetArrival> Deliver)> waiting, out int index, out NetArrival arrival)
    {
        index = -1;
        arrival = default;
        if (!SyncTo(_tape.Frame)) return false;
        for (int i = 0; i < _arrivals.Count; i++)
        {
            if (_taken[i]) continue;
            index = waiting.FindIndex(w => w.Stream == _arrivals[i].Stream);
            if (index < 0) continue;
            _taken[i] = true;
            arrival = _arrivals[i];
            return true;
        }
        return false;
    }

    /// <summary>Checks what the current frame holds; false once diverged.</summary>
    public bool Finish()
    {
        if (!SyncTo(_tape.Frame)) return false;
        CheckLoadedFrame();
        return !_diverged;
    }

    /// <summary>
    /// The frame is over: what it holds must have been used. Its entries are loaded here if nothing
    /// looked at the network in it, so a request the replay never made is named as such.
    /// </summary>
    public void EndFrame()
    {
        if (SyncTo(_tape.Frame)) CheckLoadedFrame();
        _loaded = false;
    }

    void Unload()
    {
        if (_loaded && !_diverged) CheckLoadedFrame();
        _loaded = false;
    }

    // Loads the frame's entries at the first look in it; what the frame before held must have been used.
    bool SyncTo(int frame)
    {
        if (_diverged) return false;
        if (_loaded && _frame == frame) return true;
        Unload();
        if (_diverged) return false;
        _frame = frame;
        _loaded = true;
        _requests.Clear();
        _arrivals.Clear();
        _taken.Clear();
        _nextRequest = 0;
        try
        {
            foreach (var entry in _tape.TakeFrame())
            {
                switch (NetEntry.Decode(entry))
                {
                    case NetRequest r: _requests.Add(r); break;
                    case NetArrival a: _arrivals.Add(a); _taken.Add(false); break;
                }
            }
        }
        catch (InvalidDataException e)
        {
            Diverge("the recording's network entries are damaged: " + e.Message);
        }
        return !_diverged;
    }

    void CheckLoadedFrame()
    {
        if (_nextRequest < _requests.Count)
        {
            Diverge("the scripts did not ask for " + Describe(_requests[_nextRequest]) + ", which the recording holds");
            return;
        }
        int left = _taken.IndexOf(false);
        if (left >= 0)
        {
            var a = _arrivals[left];
            Diverge($"the recorded {Name(a.Kind)} of {TargetOf(a.Stream)} was not taken");
        }
    }

    void Diverge(string what)
    {
        _diverged = true;
        _tape.Diverged(_frame, what);
    }

    static bool Matches(in NetRequest recorded, in NetRequest made) =>
        recorded.Stream == made.Stream && recorded.Kind == made.Kind && recorded.Target == made.Target
        && recorded.Digest.AsSpan().SequenceEqual(made.Digest);

    static string Describe(in NetRequest r)
    {
        var what = r.Kind switch
        {
            NetRequestKind.Connect => "a WebSocket connect to ",
            NetRequestKind.Send => "a WebSocket send to ",
            NetRequestKind.Close => "a WebSocket close of ",
            NetRequestKind.Get => "GET ",
            NetRequestKind.Post => "POST ",
            _ => "a download of ",
        };
        var payload = r.Shown != null ? " (" + r.Shown + ")"
            : r.Digest.Length == 0 ? "" : " (payload " + Convert.ToHexStringLower(r.Digest.AsSpan(0, 6)) + "…)";
        return what + r.Target + payload + " [stream " + r.Stream.ToString(CultureInfo.InvariantCulture) + "]";
    }

    string TargetOf(int stream) => _targets.TryGetValue(stream, out var target) ? target : "stream " + stream.ToString(CultureInfo.InvariantCulture);

    static string Name(NetArrivalKind kind) => kind switch
    {
        NetArrivalKind.Open => "WebSocket open",
        NetArrivalKind.Binary => "WebSocket message",
        NetArrivalKind.Text => "WebSocket text",
        NetArrivalKind.Closed => "WebSocket close",
        NetArrivalKind.Error => "WebSocket error",
        NetArrivalKind.Response => "response",
        NetArrivalKind.Head => "download head",
        NetArrivalKind.Chunk => "download chunk",
        _ => "download end",
    };
}
