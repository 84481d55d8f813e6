using Corvane.Engine.Net;

namespace Corvane;

/// <summary>Bytes of a download's body taken in one piece.</summary>
internal readonly record struct DownloadChunk(byte[] Bytes, int Count);

/// <summary>
/// The body of one download as the main thread takes it: the announced length, then chunks, then the
/// end. It comes from the socket, or, while the network traffic is replayed, from the recording.
/// </summary>
internal interface IDownloadBody
{
    const int ChunkSize = 20480;

    /// <summary>The length the response announced (-1 when it announced none); null until the response arrived.</summary>
    long? Announced { get; }

    /// <summary>Takes the next chunk of the body, when one has arrived.</summary>
    bool TryTake(out DownloadChunk chunk);

    /// <summary>True once every chunk has been taken and the transfer is over, well or badly.</summary>
    bool Ended { get; }

    /// <summary>Why the transfer failed, once it has <see cref="Ended"/>; null for a whole body.</summary>
    Exception? Failure { get; }

    /// <summary>Stops the transfer; nothing more arrives.</summary>
    void Abandon();

    /// <summary>Starts the download of <paramref name="url"/>: over the network, or from the recording while replaying.</summary>
    static IDownloadBody Start(string url, TimeSpan headerTimeout, TimeSpan readTimeout)
    {
        int stream = NetTraffic.Begin(NetRequestKind.Download, url);
        return NetTraffic.Replaying ? new ReplayedDownload(stream) : DownloadTransfer.Start(stream, url, headerTimeout, readTimeout);
    }
}
