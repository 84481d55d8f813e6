using System.Diagnostics;
using System.Globalization;
using Corvane.Engine.Backends;
using Corvane.GameServer;

namespace Corvane.Bench;

/// <summary>
/// Frame times while a large file arrives from a slow server (`download-frames [MB] [KB/s]`). Two
/// ways, one after the other, over the same server: the chunk read on the main thread that
/// downloads used to do (each frame blocks until its 20 KiB arrive), and <see cref="HttpDownloadItem"/>,
/// which reads on the I/O side and takes what has arrived once per frame. Frames run back to back,
/// unheld, as a window runs them with nothing to draw; each is timed from start to end.
/// </summary>
public static class DownloadFrameBench
{
    public static int Run(string[] args)
    {
        int megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        int kilobytesPerSecond = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4096;
        var root = Directory.CreateTempSubdirectory("corvane-download-bench-").FullName;
        try
        {
            var file = Path.Combine(root, "big.bin");
            using (var f = File.Create(file)) f.SetLength((long)megabytes << 20);
            var server = GameServer.GameServer.StartAsync(new GameServerOptions { FilesRoot = root }).GetAwaiter().GetResult();
            try
            {
                var url = server.HttpAddress + "/big.bin?rate=" + (kilobytesPerSecond * 1024).ToString(CultureInfo.InvariantCulture);
                Console.WriteLine($"{megabytes} MB from a server sending {kilobytesPerSecond} KB/s; frames back to back");
                Console.WriteLine("| Way | Frames | Mean frame | Longest frame | Frames over 1 ms | Frames over 1/30 s | Whole download |");
                Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
                Print("chunk read on the main thread (before)", BlockingChunks(url, Path.Combine(root, "before.bin")));
                Print("HttpDownloadItem, read on the I/O side (after)", IoSide(url, Path.Combine(root, "after.bin")));
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally { Directory.Delete(root, recursive: true); }
        return 0;
    }

    // What a download did per frame before: block until one whole chunk has arrived, write it.
    static (FrameTimes Frames, TimeSpan Whole) BlockingChunks(string url, string target)
    {
        using var host = new HeadlessHost { NetworkWorkLimit = TimeSpan.Zero };
        using var http = new HttpClient();
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead);
        using var body = response.Content.ReadAsStream();
        using var output = File.Create(target);
        long length = response.Content.Headers.ContentLength ?? throw new InvalidOperationException("no length announced");
        long done = 0;
        var frames = new FrameTimes();
        var whole = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (done < length)
        {
            frame.Restart();
            var chunk = new byte[HttpDownloadItem.ChunkSize];
            int n = body.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false);
            output.Write(chunk, 0, n);
            done += n;
            host.Step();
            frames.Add(frame.Elapsed);
            if (n == 0) throw new InvalidOperationException("the body ended early");
        }
        return (frames, whole.Elapsed);
    }

    static (FrameTimes Frames, TimeSpan Whole) IoSide(string url, string target)
    {
        using var host = new HeadlessHost { NetworkWorkLimit = TimeSpan.Zero };
        string? error = "running";
        var item = new HttpDownloadItem(url, target);
        item.StartDownload(e => error = e);
        var frames = new FrameTimes();
        var whole = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (error == "running")
        {
            frame.Restart();
            host.Step();
            frames.Add(frame.Elapsed);
        }
        if (error != null) throw new InvalidOperationException(error);
        return (frames, whole.Elapsed);
    }

    static void Print(string way, (FrameTimes Frames, TimeSpan Whole) run)
    {
        var f = run.Frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {way} | {f.Count:N0} | {f.Total.TotalMicroseconds / f.Count:0.##} us | {f.Longest.TotalMilliseconds:0.##} ms (frame {f.LongestAt:N0}) | {f.OverOneMillisecond:N0} | {f.OverBudget:N0} | {run.Whole.TotalSeconds:0.0} s |"));
    }

    // Running figures: a list of every frame would hold tens of millions of entries.
    sealed class FrameTimes
    {
        static readonly TimeSpan Budget = TimeSpan.FromSeconds(1.0 / 30);
        public long Count, OverOneMillisecond, OverBudget, LongestAt;
        public TimeSpan Total, Longest;

        public void Add(TimeSpan frame)
        {
            Count++;
            Total += frame;
            if (frame > Longest) (Longest, LongestAt) = (frame, Count);
            if (frame > TimeSpan.FromMilliseconds(1)) OverOneMillisecond++;
            if (frame > Budget) OverBudget++;
        }
    }
}
