/*
 * Serves one download's body from recorded arrivals rather than a connection. Announced, TryTake
 * and Ended each run Pull first, which moves what NetTraffic has ready for this stream into the
 * queue and fields.
 */
using Corvane.Engine.Net;

namespace Corvane;

/// <summary>A download's body served from the recording: each part is there in the frame it was taken in when recorded.</summary>
internal sealed class ReplayedDownload(int stream) : IDownloadBody
{
    readonly Queue<DownloadChunk> _chunks = new();
    long? _announced;
    bool _over;
    string? _failure;

    public long? Announced
    {
        get { Pull(); return _announced; }
    }

    public bool TryTake(out DownloadChunk chunk)
    {
        Pull();
        return _chunks.TryDequeue(out chunk);
    }

    public bool Ended
    {
        // With the end recorded and two chunks still queued this stays false until both are taken.
        get { Pull(); return _over && _chunks.Count == 0; }
    }

    /// <summary>
    /// Does not pull, so it reflects only an end already drawn in.
    /// </summary>
    public Exception? Failure => _failure == null ? null : new DownloadException(_failure);

    public void Abandon() { }

    void Pull()
    {
        while (NetTraffic.TryTake(stream, out var a))
        {
            switch (a.Kind)
            {
                case NetArrivalKind.Head: _announced = a.Number; break;
                case NetArrivalKind.Chunk: _chunks.Enqueue(new DownloadChunk(a.Bytes ?? [], a.Bytes?.Length ?? 0)); break;
                case NetArrivalKind.End: _over = true; _failure = a.Text; break;
            }
        }
    }
}
