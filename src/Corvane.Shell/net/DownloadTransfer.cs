using System.Globalization;
using System.Net;
using System.Threading.Channels;
using Corvane.Engine.Core;
using Corvane.Engine.Net;

namespace Corvane;

/// <summary>
/// The socket side of one HTTP download: the request, its headers and its body are read on the thread
/// pool into chunks that wait, a few at most, for the main thread to take them. Waiting for the headers
/// and for each part of the body is bounded by a time-out; a stalled server ends the transfer as a failure.
/// What the main thread takes from it (the response's length, each chunk, the end) is network traffic.
/// </summary>
internal sealed class DownloadTransfer : IDownloadBody
{
    const int ChunksAhead = 8;

    static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the transfer bounds each wait itself
    };

    readonly Channel<DownloadChunk> _chunks = Channel.CreateBounded<DownloadChunk>(new BoundedChannelOptions(ChunksAhead) { SingleReader = true, SingleWriter = true });
    readonly CancellationTokenSource _abandon = new();
    readonly NetworkWork _work;
    readonly int _stream;
    long _announced;
    volatile bool _answered;
    bool _headTaken, _endTaken;

    DownloadTransfer(int stream, string url)
    {
        _stream = stream;
        // Stepping hosts hold a frame while the main thread has nothing to take from the transfer.
        _work = NetworkWork.Begin("download of " + url, () => _chunks.Reader.Count == 0 && !_chunks.Reader.Completion.IsCompleted);
    }

    public static DownloadTransfer Start(int stream, string url, TimeSpan headerTimeout, TimeSpan readTimeout)
    {
        var transfer = new DownloadTransfer(stream, url);
        _ = Task.Run(() => transfer.RunAsync(url, headerTimeout, readTimeout));
        return transfer;
    }

    public long? Announced
    {
        get
        {
            if (!_answered) return null;
            long announced = Volatile.Read(ref _announced);
            if (!_headTaken) NetTraffic.Arrived(_stream, NetArrivalKind.Head, announced);
            _headTaken = true;
            return announced;
        }
    }

    public bool TryTake(out DownloadChunk chunk)
    {
        if (!_chunks.Reader.TryRead(out chunk)) return false;
        NetTraffic.Arrived(_stream, NetArrivalKind.Chunk, bytes: chunk.Bytes.AsSpan(0, chunk.Count), hasBytes: true);
        return true;
    }

    public bool Ended
    {
        get
        {
            if (!_chunks.Reader.Completion.IsCompleted) return false;
            if (!_endTaken) NetTraffic.Arrived(_stream, NetArrivalKind.End, text: Failure is { } failure ? Describe(failure) : null);
            _endTaken = true;
            return true;
        }
    }

    public Exception? Failure => _chunks.Reader.Completion is { IsFaulted: true } done ? done.Exception!.InnerException : null;

    /// <summary>Stops the socket side; nothing more arrives.</summary>
    public void Abandon()
    {
        _abandon.Cancel();
        _work.End();
    }

    async Task RunAsync(string url, TimeSpan headerTimeout, TimeSpan readTimeout)
    {
        Exception? failure = null;
        try { await TransferAsync(url, headerTimeout, readTimeout); }
        catch (Exception e) { failure = e; }
        _chunks.Writer.TryComplete(failure);
        _work.End();
    }

    async Task TransferAsync(string url, TimeSpan headerTimeout, TimeSpan readTimeout)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ExpectContinue = false;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(_abandon.Token);
        timer.CancelAfter(headerTimeout);
        HttpResponseMessage response;
        try { response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token); }
        catch (Exception) when (timer.IsCancellationRequested && !_abandon.IsCancellationRequested)
        {
            throw new DownloadException("no response within " + Seconds(headerTimeout));
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new DownloadException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            timer.CancelAfter(readTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token);
            long length = response.Content.Headers.ContentLength ?? -1;
            Volatile.Write(ref _announced, length);
            _answered = true;
            _work.Progress();

            long total = 0;
            int n;
            do
            {
                var chunk = new byte[IDownloadBody.ChunkSize]; // a fresh buffer per chunk: the main thread owns it once queued
                n = 0;
                while (n < IDownloadBody.ChunkSize)
                {
                    timer.CancelAfter(readTimeout);
                    int read;
                    try { read = await body.ReadAsync(chunk.AsMemory(n), timer.Token); }
                    catch (Exception) when (timer.IsCancellationRequested && !_abandon.IsCancellationRequested)
                    {
                        throw new DownloadException("no data for " + Seconds(readTimeout) + " after " + (total + n) + " of " + length + " bytes");
                    }
                    catch (IOException e)
                    {
                        throw new DownloadException("the body broke off after " + (total + n) + " of " + length + " bytes: " + e.Message);
                    }
                    if (read == 0) break;
                    n += read;
                }
                if (n == 0) break;
                // A main thread that takes nothing for the read time-out has gone away.
                timer.CancelAfter(readTimeout);
                await _chunks.Writer.WriteAsync(new DownloadChunk(chunk, n), timer.Token);
                total += n;
                _work.Progress();
            } while (n == IDownloadBody.ChunkSize);
            if (length >= 0 && total < length)
                throw new DownloadException("the body ended after " + total + " of " + length + " bytes");
        }
    }

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";

    /// <summary>The failure text of a download: our own words, or the socket's beside the wrapper's.</summary>
    public static string Describe(Exception e)
    {
        if (e is DownloadException) return e.Message;
        var root = e.GetBaseException();
        return root != e && root.Message != e.Message ? e.Message + " (" + root.Message + ")" : e.Message;
    }
}

/// <summary>A download's failure in our own words.</summary>
internal sealed class DownloadException(string message) : Exception(message);
