/*
 * These tests run downloads and web service calls against a local HTTP server and step the shell's
 * host by hand, so that what happens in each frame can be checked. Start makes an item with
 * Util.GetDownloadItem, starts it and returns a list that collects what the callback receives:
 * null for success, an error text for failure. The query string tells the server how to answer,
 * for example without a length, slowly, cut short or stalled. Tests then step until the list fills
 * and compare the target file, the temporary file and the item's counters. The last tests do the
 * same from Lua and for Util.CallWebService.
 */
using Corvane.Engine.Assets;
using Corvane.Lua;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Net;

[Collection("local server")]
public sealed class DownloadTests(LocalServer server) : IDisposable
{
    readonly HostFixture f = new();

    public void Dispose() => f.Dispose();

    string Target(string name = "out/file.bin") => Path.Combine(f.Shell.DataDir, name);

    (HttpDownloadItem item, List<string?> results) Start(string query, string? target = null, string file = "data.bin")
    {
        // The query goes straight behind the file name, so "?cut=100" with the default file asks
        // for "/data.bin?cut=100".
        var item = Util.GetDownloadItem(server.Http + "/" + file + query, target ?? Target());
        var results = new List<string?>();
        // The list holds one entry per call of the callback, so a test can tell "not called yet"
        // (empty) from "called with null" (one null entry).
        item.StartDownload(results.Add);
        return (item, results);
    }

    [Theory]
    [InlineData("", "data.bin")]             // the length announced
    [InlineData("?length=omit", "data.bin")] // no length: read to the end of the body
    [InlineData("", "odd.bin")]              // a last chunk shorter than the others
    [InlineData("?length=omit", "odd.bin")]
    public void A_download_ends_with_the_whole_file_in_place(string query, string file)
    {
        var (item, results) = Start(query, file: file);
        f.Shell.StepUntil(() => results.Count > 0);
        Assert.Equal(new string?[] { null }, results);
        var expected = file == "data.bin" ? LocalServer.Data : LocalServer.Odd;
        Assert.Equal(expected, File.ReadAllBytes(Target()));
        // The body is written to a temporary file first; success has to leave the target alone on
        // disk.
        Assert.False(File.Exists(item.TempFilePath));
        Assert.Equal((expected.Length, (long)expected.Length, 1f, false), (item.GetCurrentLength(), item.GetLength(), item.GetProcess(), item.isStartDownload));
    }

    [Theory]
    [InlineData("")]
    [InlineData("?rate=100000")] // a slow server: each held frame waits for its chunk
    public void Progress_is_zero_before_the_answer_half_after_one_of_two_chunks_and_one_at_the_end_frame_by_frame(string query)
    {
        // An old file at the target makes the moment of replacement visible in the checks below.
        File.WriteAllText(Directory.CreateDirectory(Path.GetDirectoryName(Target())!).FullName + "/file.bin", "old");
        var (item, results) = Start(query);
        Assert.Equal((0f, 0L, false), (item.GetProcess(), item.GetLength(), item.isStartDownload));
        Assert.True(File.Exists(item.TempFilePath)); // the first step made it at once
        f.Shell.Host.Step(); // the request leaves at the end of this frame; the stepping host holds the next one for the answer
        Assert.Equal((0f, 0L, false), (item.GetProcess(), item.GetLength(), item.isStartDownload));
        f.Shell.Host.Step();
        // The data is 40960 bytes long and one chunk holds 20480, so after the first chunk the
        // progress is 20480 / 40960 = 0.5.
        Assert.Equal((0.5f, 20480, true), (item.GetProcess(), item.GetCurrentLength(), item.isStartDownload));
        Assert.Equal("old", File.ReadAllText(Target()));
        // The second chunk completes the body, so progress reaches 1 one frame before the file is
        // moved and the callback runs. Progress 1 therefore does not yet mean that the target is
        // ready.
        f.Shell.Host.Step();
        Assert.Equal(1f, item.GetProcess());
        Assert.Equal("old", File.ReadAllText(Target())); // replaced only by the finishing step
        Assert.Empty(results);
        f.Shell.Host.Step();
        Assert.Equal(new string?[] { null }, results);
        Assert.Equal(LocalServer.Data, File.ReadAllBytes(Target()));
    }

    /// <summary>
    /// A cut at 30000 falls after the first chunk of 20480 bytes and a cut at 100 falls inside it,
    /// so both a partly written and a barely begun body are covered. The status cases fail on the
    /// answer itself.
    /// </summary>
    [Theory]
    [InlineData("?cut=30000", "of 40960 bytes")]
    [InlineData("?cut=100", "of 40960 bytes")]
    [InlineData("?status=404", "HTTP 404")]
    [InlineData("?status=500", "HTTP 500")]
    public void A_failed_download_keeps_the_old_file_and_tells_the_callback(string query, string why)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllText(Target(), "old");
        var (item, results) = Start(query);
        f.Shell.StepUntil(() => results.Count > 0);
        var error = Assert.Single(results);
        Assert.NotNull(error);
        Assert.Contains(why, error);
        // The text given to the callback has to be in the log word for word.
        Assert.Contains(f.Shell.Log, m => m == error);
        Assert.Equal("old", File.ReadAllText(Target()));
        Assert.False(File.Exists(item.TempFilePath));
        Assert.False(item.isStartDownload);
    }

    [Theory]
    [InlineData("?stall=headers", false)]
    [InlineData("?stall=30000", true)] // silent after part of the body
    public void Frames_go_on_while_the_server_is_silent(string query, bool bodyFirst)
    {
        // Time-outs far beyond the test: a frame that waited on the network would wait one out and end the download.
        AppConst.DownloadHeaderTimeout = AppConst.DownloadReadTimeout = 60;
        f.Shell.Host.NetworkWorkLimit = TimeSpan.Zero; // frames as a window runs them
        var (item, results) = Start(query);
        // With stalled headers the condition holds after a single step. With a stalled body it
        // keeps stepping until some bytes are counted, because with a zero limit a frame does not
        // wait for them to arrive.
        Assert.True(SpinWait.SpinUntil(() => { f.Shell.Host.Step(); return !bodyFirst || item.GetCurrentLength() > 0; }, TimeSpan.FromSeconds(30)),
            "no part of the body arrived");
        int written = item.GetCurrentLength();
        // A hundred frames must pass with neither a callback nor a change in the count, which
        // shows that the silence neither blocks frames nor ends the transfer early.
        f.Shell.Host.StepFrames(100);
        Assert.Empty(results);
        Assert.Equal(written, item.GetCurrentLength());
    }

    [Theory]
    [InlineData("?stall=headers", "no response within 0.5 s")]
    [InlineData("?stall=30000", "no data for 0.5 s after 30000 of 40960 bytes")]
    public void A_stalled_server_ends_the_download_as_a_failure_with_the_target_untouched(string query, string why)
    {
        // Both limits are short here: the first case runs into the header limit, the second into
        // the read limit after 30000 bytes have arrived.
        AppConst.DownloadHeaderTimeout = AppConst.DownloadReadTimeout = 0.5;
        f.Shell.Host.NetworkWorkLimit = TimeSpan.Zero;
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllText(Target(), "old");
        var (item, results) = Start(query);
        // Frames do not wait for the network here, so very many may pass before half a second is
        // over. The bound of ten million steps ends the loop if the callback stays silent.
        for (int i = 0; results.Count == 0 && i < 10_000_000; i++) f.Shell.Host.Step();
        Assert.Contains(why, Assert.Single(results));
        Assert.Equal("old", File.ReadAllText(Target()));
        Assert.False(File.Exists(item.TempFilePath));
    }

    [Fact]
    public void A_stepping_host_holds_the_frame_until_a_stalled_download_has_timed_out()
    {
        // NetworkWorkLimit keeps the fixture's setting here, unlike in the two tests above, so a
        // single step can last as long as the time-out.
        AppConst.DownloadHeaderTimeout = 0.2;
        var (_, results) = Start("?stall=headers");
        f.Shell.Host.Step(); // the request leaves at the end of this frame
        f.Shell.Host.Step(); // held until the time-out ended the transfer
        Assert.Contains("no response within 0.2 s", Assert.Single(results));
    }

    [Fact]
    public void A_second_start_is_refused_while_running_and_when_done_and_the_target_gets_the_whole_body()
    {
        var (item, first) = Start("");
        var again = new List<string?>();
        item.StartDownload(again.Add);
        // The refusal is in the list before any frame has been stepped, so it is reported inside
        // the StartDownload call itself.
        Assert.Contains("refused", Assert.Single(again));
        f.Shell.StepUntil(() => first.Count > 0);
        Assert.Equal(new string?[] { null }, first);
        // A finished item cannot be used again either; another download needs a new item.
        item.StartDownload(again.Add);
        Assert.Equal(2, again.Count);
        Assert.Contains("refused", again[1]);
        // Further frames give a wrongly accepted second start the chance to spoil the file or to
        // call the first callback again.
        f.Shell.Host.StepFrames(3);
        Assert.Equal(LocalServer.Data, File.ReadAllBytes(Target()));
        Assert.Single(first);
    }

    [Fact]
    public void A_refused_connection_reaches_the_callback()
    {
        var item = Util.GetDownloadItem("http://127.0.0.1:" + LocalServer.RefusedPort() + "/x.bin", Target());
        var results = new List<string?>();
        item.StartDownload(results.Add);
        f.Shell.StepUntil(() => results.Count > 0);
        Assert.Contains("refused", Assert.Single(results), StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(Target()));
    }

    [Fact]
    public void A_save_path_with_a_question_mark_writes_beside_the_whole_path_and_ends_before_the_mark()
    {
        // The two paths differ: the temporary file is "q/file.bin?v=3.temp", the finished one is
        // "q/file.bin". The file system has to allow a question mark in a name.
        var saveAs = Target("q/file.bin?v=3");
        var (item, results) = Start("", saveAs);
        Assert.Equal(saveAs + ".temp", item.TempFilePath);
        Assert.True(File.Exists(saveAs + ".temp"));
        f.Shell.StepUntil(() => results.Count > 0);
        Assert.Equal(LocalServer.Data, File.ReadAllBytes(Target("q/file.bin")));
        // Listing the whole folder also proves that the temporary file is gone.
        Assert.Equal(["file.bin"], Directory.GetFiles(Target("q")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_start_that_fails_at_once_reports_through_the_callback()
    {
        // "plain" is a file, so the folder "plain/sub" cannot be made below it. The error must be
        // there without a step.
        File.WriteAllText(Target("plain"), "a file where a folder is needed");
        var (_, results) = Start("", Target("plain/sub/file.bin"));
        Assert.NotNull(Assert.Single(results));
    }

    [Fact]
    public void Scripts_download_with_a_callback_that_gets_nil_on_success()
    {
        // Success passes nil, which looks the same as a callback that was not called, so result
        // starts as 'pending' and turns into 'ok'. result2 can start as nil because a failure sets
        // it to a text. The second item is built with HttpDownloadItem.New, to cover both ways of
        // making one.
        f.Run($$"""
            result = 'pending'
            item = Corvane.Util.GetDownloadItem('{{server.Http}}/data.bin', '{{Target("lua/data.bin")}}')
            item2 = HttpDownloadItem.New('{{server.Http}}/data.bin?status=404', '{{Target("lua/none.bin")}}')
            item:StartDownload(function(err) result = err == nil and 'ok' or err end)
            item2:StartDownload(function(err) result2 = err end)
            """);
        f.Shell.StepUntil(() => f.Eval("result ~= 'pending' and result2 ~= nil") is true);
        Assert.Equal("ok", f.Eval("result"));
        Assert.Contains("HTTP 404", (string)f.Eval("result2")!);
        // Lua numbers come back as double, so the length is cast before comparing.
        Assert.Equal((double)LocalServer.Data.Length, f.Eval("item:GetLength()"));
        Assert.Equal(1.0, f.Eval("item:GetProcess()"));
        Assert.Equal(false, f.Eval("item.isStartDownload"));
        Assert.Equal(LocalServer.Data, File.ReadAllBytes(Target("lua/data.bin")));
    }

    [Fact]
    public void Call_web_service_hands_the_answer_to_the_script_function()
    {
        f.Run("answer = nil; function got(text) answer = text end");
        var got = (LuaFunction)f.Eval("got")!;
        var form = new WebForm();
        form.AddField("name", "moon");
        Util.CallWebService(server.Http + "/form", form, got);
        f.Shell.StepUntil(() => f.Eval("answer") != null);
        // The server answers with the fields it received as JSON, so this text proves that the
        // form arrived and that the answer came back.
        Assert.Contains("\"fields\":{\"name\":\"moon\"}", (string)f.Eval("answer")!);
    }

    [Fact]
    public void A_script_builds_the_form_it_posts()
    {
        f.Run($"answer = nil; local form = WebForm.New(); form:AddField('name', 'moon'); form:AddField('level', 7); " +
              $"Corvane.Util.CallWebService('{server.Http}/form', form, function(text) answer = text end)");
        f.Shell.StepUntil(() => f.Eval("answer") != null);
        // The script passes the number 7, but the form sends it as the text "7".
        Assert.Contains("\"fields\":{\"name\":\"moon\",\"level\":\"7\"}", (string)f.Eval("answer")!);
    }

    [Fact]
    public void Call_web_service_to_a_refused_port_logs_once_and_calls_nothing()
    {
        f.Run("called = false; function got() called = true end");
        var url = "http://127.0.0.1:" + LocalServer.RefusedPort() + "/form";
        var routine = Util.CallWebService(url, new WebForm(), f.Eval("got"));
        // A failed call does not reach the script function, so the end has to be seen on the
        // returned routine.
        f.Shell.StepUntil(() => routine.IsDone);
        Assert.Single(f.Shell.Log, m => m.StartsWith("Util CallWebService : " + url + " - "));
        Assert.Equal(false, f.Eval("called"));
    }
}
