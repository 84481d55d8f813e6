/*
 * Drives WebRequest end to end against a real loopback web server, a local file and URLs that
 * cannot work. One server instance is shared by the tests of the class, while each test gets its
 * own headless host and temporary folder. A test starts a request with Get, then passes it to
 * Complete, which waits for the background transfer and steps one frame so that the result is
 * published. Status, body and error are therefore checked only after that step. Failures are
 * expected as an Error on a finished request, not as an exception from Get.
 */
using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Corvane.Engine.Tests.WebRequests;

/// <summary>A real HTTP server on a free local port.</summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>The length "/announces-huge" announces; it sends 16 bytes.</summary>
    public const long AnnouncedHuge = 2_000_000_000;
    /// <summary>
    /// The cast keeps the low 8 bits, so index 37 gives 259 and is stored as 3. The pattern repeats
    /// every 256 bytes, so a chunk that is lost or shifted by another distance changes the
    /// comparison.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    readonly WebApplication _app;

    public LocalHttpServer() => (_app, BaseUrl) = LoopbackWeb.Start(app =>
    {
        app.MapGet("/hello", () => Results.Text("héllo wörld", "text/plain; charset=utf-8"));
        app.MapGet("/big", () => Results.Bytes(Big, "application/octet-stream"));
        app.MapGet("/forbidden", () => Results.Text("go away", statusCode: 403));
        app.MapGet("/truncated", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[10]);
            // The flush sends the headers and the 10 bytes before the abort. Without it the
            // connection could drop before the client saw any response, which would test a
            // different failure.
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        app.MapGet("/announces-huge", async (HttpContext c) =>
        {
            c.Response.ContentLength = AnnouncedHuge;
            await c.Response.Body.WriteAsync(new byte[16]);
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
    });

    public string BaseUrl { get; }

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}

public sealed class WebRequestTests : IClassFixture<LocalHttpServer>, IDisposable
{
    readonly LocalHttpServer _server;
    readonly HeadlessHost _host = new();
    readonly TempFolder _dir = new();

    public WebRequestTests(LocalHttpServer server) => _server = server;

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    // The transfer ends on the pool; the request only turns done in the next frame's queue drain.
    void Complete(WebRequest request)
    {
        // The wait has a limit so that a hanging transfer fails the test instead of blocking the
        // run.
        Assert.True(request.Worker.Wait(TimeSpan.FromSeconds(20)), "the transfer did not end");
        // Nothing is published yet although the worker has ended, because no frame has run since.
        // Callers must not step the host between Get and this helper, or this check fails.
        Assert.False(request.IsDone);
        Assert.Null(request.Bytes);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_page_is_delivered_as_bytes_and_text()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/hello");
        Complete(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo wörld", request.Text);
        // The accented letters take two bytes each in UTF-8, so the 11 characters of text are 13
        // bytes here.
        Assert.Equal("héllo wörld"u8.ToArray(), request.Bytes);
    }

    [Fact]
    public void A_large_body_arrives_whole()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/big");
        Complete(request);
        Assert.Null(request.Error);
        Assert.Equal(LocalHttpServer.Big, request.Bytes);
    }

    [Theory]
    [InlineData("/nothing-here", 404, "404")]
    [InlineData("/forbidden", 403, "403")]
    public void An_error_status_is_an_error_naming_the_code(string path, int code, string inError)
    {
        var request = WebRequest.Get(_server.BaseUrl + path);
        Complete(request);
        Assert.Equal(code, request.ResponseCode);
        Assert.NotNull(request.Error);
        Assert.Contains(inError, request.Error);
    }

    [Fact]
    public void A_body_cut_short_is_an_error()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/truncated");
        Complete(request);
        Assert.NotNull(request.Error);
        Assert.Null(request.Bytes);
    }

    // A peer's announced length is not a reason to reserve memory: only the bytes that arrive are kept.
    [Fact]
    public void A_body_announcing_far_more_than_it_sends_reserves_no_memory_for_it()
    {
        // The counter is cumulative and covers the whole process, including the server running
        // inside it. The limit is therefore loose: 2,000,000,000 / 20 allows 100,000,000 bytes,
        // still far below what a buffer of the announced length would take.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var request = WebRequest.Get(_server.BaseUrl + "/announces-huge");
        Complete(request);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.NotNull(request.Error);
        Assert.Null(request.Bytes);
        Assert.True(allocated < LocalHttpServer.AnnouncedHuge / 20, $"{allocated} bytes allocated for a 16-byte body announcing {LocalHttpServer.AnnouncedHuge}");
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        var request = WebRequest.Get($"http://127.0.0.1:{LocalGameServer.RefusedPort()}/x");
        Complete(request);
        // No response ever arrived, so the code stays 0, and Text is an empty string, not null.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_local_file_is_read()
    {
        var path = _dir.File("manifest.txt");
        // The first three bytes are the UTF-8 byte order mark. Bytes keeps them, giving a length
        // of 5, while Text drops them and reads "ok".
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']);
        var request = WebRequest.Get("file://" + path);
        Complete(request);
        Assert.Null(request.Error);
        Assert.Equal(5, request.Bytes!.Length);
        Assert.Equal("ok", request.Text);
    }

    [Theory]
    [InlineData("file:///no/such/dir/manifest.txt", "not found")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported")]
    [InlineData("not a url", "Malformed")]
    public void Requests_that_cannot_succeed_complete_with_an_error(string url, string inError)
    {
        // Even a malformed URL yields a request object with a Worker, so callers handle bad input
        // and network failures in the same way.
        var request = WebRequest.Get(url);
        Complete(request);
        Assert.Contains(inError, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_waiting_routine_resumes_in_the_frame_the_request_turns_done()
    {
        int resumedAt = -1;
        bool doneWhenResumed = false;
        WebRequest? request = null;
        IEnumerator Body()
        {
            request = WebRequest.Get(_server.BaseUrl + "/hello");
            yield return request;
            resumedAt = Time.FrameCount;
            doneWhenResumed = request.IsDone;
        }
        // Start runs the body up to its first yield at once, which is why request is already set
        // on the next line.
        _host.World.Routines.Start(null, Body());
        Assert.True(request!.Worker.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(-1, resumedAt);
        _host.Step();
        // The fresh host has run a single step, so frame 1 is the same frame in which the request
        // turned done; a resume one frame later would give 2.
        Assert.Equal(1, resumedAt);
        Assert.True(doneWhenResumed);
    }

    [Fact]
    public void Completed_is_raised_once_on_the_main_thread()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/hello");
        var calls = new List<bool>();
        // Each call adds one entry, true only when raised on the main thread with the request
        // already done. Comparing with a single true thus checks count, thread and order together,
        // and the two extra frames would expose a repeated call.
        request.Completed += r => calls.Add(MainThread.IsCurrent && r.IsDone);
        Complete(request);
        _host.StepFrames(2);
        Assert.Equal([true], calls);
    }
}
