/*
 * Tests the local game server from outside: files over HTTP, forced errors and shortened bodies,
 * paths that must stay inside the served folder, the WebSocket demo protocol and the command-line
 * options. Apart from the option tests and one that starts its own server, the tests talk to the
 * single server of the collection's fixture, which also creates the files, links and failing paths
 * they ask for. WebSocket clients deliver their messages only while FramePump runs frames, so the
 * chat test waits on message counts instead of time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Corvane.Engine.Backends;
using Corvane.Engine.Net;
using Corvane.GameServer;

namespace Corvane.Engine.Tests.Net;

[Collection("game server")]
public sealed class GameServerTests(GameServerFixture fx) : IDisposable
{
    /// <summary>
    /// Static because xUnit creates the class anew for each case; this way the cases share one
    /// connection pool.
    /// </summary>
    static readonly HttpClient Http = new();
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task A_file_is_served_with_its_length()
    {
        using var response = await Http.GetAsync(fx.Http + "/data.bin");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(GameServerFixture.Data.Length, response.Content.Headers.ContentLength);
        Assert.Equal(GameServerFixture.Data, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("nested", await Http.GetStringAsync(fx.Http + "/sub/nested.txt"));
    }

    [Fact]
    public async Task Length_omit_streams_the_whole_file_without_a_length()
    {
        // Returning once the headers are in matters here: with the default option HttpClient
        // buffers the body first and then reports the buffer's size as ContentLength, so the null
        // check would fail.
        using var response = await Http.GetAsync(fx.Http + "/data.bin?length=omit", HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(response.Content.Headers.ContentLength);
        Assert.True(response.Headers.TransferEncodingChunked);
        Assert.Equal(GameServerFixture.Data, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_no_length_switch_applies_to_every_file()
    {
        // The option is set for the whole server, so this test needs its own instance over the
        // same folder, and the request carries no query.
        await using var server = await GameServer.GameServer.StartAsync(new GameServerOptions { FilesRoot = fx.FilesRoot, OmitContentLength = true });
        using var response = await Http.GetAsync(server.HttpAddress + "/data.bin", HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(response.Content.Headers.ContentLength);
        Assert.Equal(GameServerFixture.Data, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Cut_announces_the_whole_length_and_ends_the_body_early()
    {
        // Without ResponseHeadersRead, GetAsync would read the body itself and throw before the
        // announced length could be checked.
        using var response = await Http.GetAsync(fx.Http + "/data.bin?cut=30000", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(GameServerFixture.Data.Length, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var chunk = new byte[8192];
        // The exception is captured so that the bytes that arrived before it can still be
        // compared. A body that ended normally would leave failure null and fail the type check.
        var failure = await Record.ExceptionAsync(async () =>
        {
            int n;
            while ((n = await body.ReadAsync(chunk)) > 0) received.Write(chunk, 0, n);
        });
        Assert.IsAssignableFrom<IOException>(failure);
        Assert.Equal(GameServerFixture.Data[..30000], received.ToArray());
    }

    [Theory]
    [InlineData("/data.bin?status=404", 404)]
    [InlineData("/data.bin?status=500", 500)]
    [InlineData("/broken/500", 500)]
    [InlineData("/data.bin.gone", 404)]
    [InlineData("/no-such-file", 404)]
    [InlineData("/sub", 404)]
    public async Task Error_statuses_are_answered_where_asked(string path, int status)
    {
        // The errors come from three sources: the status query, the fixture's FailPaths entries,
        // and paths that name no file, such as the folder /sub. GetAsync returns error statuses
        // without throwing.
        using var response = await Http.GetAsync(fx.Http + path);
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Theory]
    [InlineData("/link-file.txt")]
    [InlineData("/link-dir/secret.txt")]
    [InlineData("/sub/relative.txt")]
    public async Task Symbolic_links_out_of_the_served_folder_are_not_followed(string path)
    {
        // The fixture points these links at a file and a folder beside the served one. The answer
        // must be the same 404 as for a missing file, and its body must not carry the target's
        // text.
        using var response = await Http.GetAsync(fx.Http + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain(GameServerFixture.Secret, await response.Content.ReadAsStringAsync());
        Assert.Equal("nested", await Http.GetStringAsync(fx.Http + "/inside.txt")); // a link that stays inside is served
    }

    /// <summary>
    /// The rows spell the parent folder in different ways. For instance, %2e%2e becomes two dots
    /// after one decoding, while %252e%252e does so only after a second one, which the server must
    /// not apply to reach a file.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/sub/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/.%2e/secret.txt")]
    [InlineData("/%c0%ae%c0%ae/secret.txt")]
    [InlineData("/%e0%80%ae%e0%80%ae/secret.txt")]
    [InlineData("/../secret.txt%00")]
    [InlineData("/link-dir%2fsecret.txt")]
    [InlineData("ABSOLUTE")]
    public async Task No_path_reaches_outside_the_served_folder(string target)
    {
        if (target == "ABSOLUTE") target = "/" + fx.SecretPath; // the secret's own absolute path, after the leading slash
        // Raw request line: an HTTP client would tidy the dots away before sending.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, fx.Server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer; ReadToEndAsync
        // returns only then.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.DoesNotContain(GameServerFixture.Secret, answer);
        // Either refusal passes, since some targets may be rejected as malformed requests and
        // others as files not found.
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", answer);
    }

    [Fact]
    public void The_demo_protocol_greets_answers_pings_and_relays_chat()
    {
        var pump = new FramePump(_host);
        // Messages are kept per client in order of arrival, so the indexes below stand for
        // positions in the conversation.
        var inbox = new Dictionary<WebSocketClient, List<JsonElement>>();
        WebSocketClient Connect()
        {
            var c = new WebSocketClient(fx.Server.WebSocketAddress, "chat");
            inbox[c] = new();
            // The handler is attached before Open, so no message can arrive unheard.
            c.BinaryReceived += (s, b) => inbox[s].Add(JsonDocument.Parse(b).RootElement);
            c.Open();
            pump.Until(() => c.IsOpen, c);
            return c;
        }
        static byte[] Json(string s) => Encoding.UTF8.GetBytes(s);

        using var ann = Connect();
        ann.Send(Json("""{"type":"hello","name":"ann"}"""));
        pump.Until(() => inbox[ann].Count == 1, ann);
        var welcome = inbox[ann][0];
        Assert.Equal(("welcome", "ann"), (welcome.GetProperty("type").GetString(), welcome.GetProperty("name").GetString()));

        using var bob = Connect();
        bob.Send(Json("""{"type":"hello","name":"bob"}"""));
        // Both clients are pumped, because each raises its events only in its own Update. Bob's
        // hello yields his welcome and a second message for Ann, the notice that he joined.
        pump.Until(() => inbox[bob].Count == 1 && inbox[ann].Count == 2, ann, bob);
        // Sorted first, so the test does not depend on the order in which the server lists
        // players.
        Assert.Equal(["ann", "bob"], inbox[bob][0].GetProperty("players").EnumerateArray().Select(p => p.GetString()).Order());
        Assert.Equal(("joined", "bob"), (inbox[ann][1].GetProperty("type").GetString(), inbox[ann][1].GetProperty("name").GetString()));

        bob.Send(Json("""{"type":"ping","seq":41}"""));
        bob.Send(Json("""{"type":"chat","text":"hi ann"}"""));
        // Bob then holds welcome, pong and chat; Ann holds welcome, joined and chat. The pong goes
        // only to the sender, while chat reaches the sender as well.
        pump.Until(() => inbox[bob].Count == 3 && inbox[ann].Count == 3, ann, bob);
        Assert.Equal(("pong", 41), (inbox[bob][1].GetProperty("type").GetString(), inbox[bob][1].GetProperty("seq").GetInt32()));
        foreach (var chat in new[] { inbox[ann][2], inbox[bob][2] })
            Assert.Equal(("chat", "bob", "hi ann"), (chat.GetProperty("type").GetString(), chat.GetProperty("from").GetString(), chat.GetProperty("text").GetString()));
    }

    [Fact]
    public void The_command_line_sets_every_switch()
    {
        // The --fail switch may be repeated, and each path=status pair adds one entry; --no-length
        // takes no value.
        var options = GameServerOptions.Parse(["--port", "8765", "--files", "/srv/game", "--no-length", "--fail", "/a/b.png=404", "--fail", "/x=500"]);
        Assert.Equal((8765, "/srv/game", true), (options.Port, options.FilesRoot, options.OmitContentLength));
        Assert.Equal(new Dictionary<string, int> { ["/a/b.png"] = 404, ["/x"] = 500 }, options.FailPaths);
        Assert.Equal((0, null, false), (GameServerOptions.Parse([]).Port, GameServerOptions.Parse([]).FilesRoot, GameServerOptions.Parse([]).OmitContentLength));
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port")]
    [InlineData("--fail", "nopath=404")]
    [InlineData("--fail", "/x=99")]
    [InlineData("--verbose")]
    public void A_bad_command_line_names_the_argument(params string[] args)
    {
        // Covers a port above 65535, a negative one, a missing value, a path without its leading
        // slash, a status below 100 and an unknown switch. The message has to name the switch,
        // which is args[0].
        var e = Assert.Throws<ArgumentException>(() => GameServerOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
