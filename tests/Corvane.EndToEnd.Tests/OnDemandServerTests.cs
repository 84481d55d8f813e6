/*
 * Exercises OnDemandServer over real loopback connections. One test shows that the first request
 * both starts the server and gets its answer, and that a WebSocket can connect afterwards; the
 * other disposes an unused server and shows that it never started and that its port is closed.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using Corvane.App;
using Corvane.Testing;

namespace Corvane.EndToEnd.Tests;

// A run's local server binds its port at once but starts only when something connects to it.
public sealed class OnDemandServerTests
{
    [Fact]
    public async Task The_first_request_starts_the_server_which_answers_it_and_the_ones_after()
    {
        using var files = new TempFolder();
        File.WriteAllText(files.File("hello.txt"), "hi");
        await using var server = new OnDemandServer(files.Path);
        Assert.False(server.Started);
        using var http = new HttpClient();
        Assert.Equal("hi", await http.GetStringAsync($"http://127.0.0.1:{server.Port}/hello.txt"));
        Assert.True(server.Started);
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/"), CancellationToken.None);
        Assert.Equal(WebSocketState.Open, ws.State);
    }

    [Fact]
    public async Task A_server_nobody_connected_to_never_starts_and_gives_its_port_back()
    {
        using var files = new TempFolder();
        var server = new OnDemandServer(files.Path);
        int port = server.Port;
        // Disposed by hand and not by a using declaration, because the checks below need the
        // server already gone.
        await server.DisposeAsync();
        Assert.False(server.Started);
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A port still bound and listening would accept this connection; the exception shows that
        // it was released.
        Assert.Throws<SocketException>(() => probe.Connect(System.Net.IPAddress.Loopback, port));
    }
}
