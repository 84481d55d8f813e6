/*
 * Drives a WebSocketManager through Lua, as game scripts do, against a local game server, and
 * checks which events the scripts hear. The constructor points the static settings at that server,
 * adds the manager to an object and installs a Lua listener that appends a short string to the
 * events table for each callback. Tests then start a connection, step frames until the table has
 * grown, and compare the whole joined list, so an extra or repeated event fails as surely as a
 * missing one. The server outlives a single test, so its counters are compared with earlier values
 * or awaited.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Net;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Net;

[Collection("local server")]
public sealed class WebSocketManagerTests : IDisposable
{
    readonly LocalServer server;
    readonly HostFixture f = new();
    readonly SceneObject netObject;
    readonly WebSocketManager manager;

    public WebSocketManagerTests(LocalServer server)
    {
        this.server = server;
        NetLog.Reset();
        // Cleared before the component is added, so the script cannot pick up a manager left by an
        // earlier test as ws.
        WebSocketManager.instance = null;
        // The settings are static and some tests change them; writing them here gives each test
        // the working address and port again.
        AppConst.WebSocketAddress = "127.0.0.1";
        AppConst.WebSocketPort = server.Server.Port;
        netObject = new SceneObject("Net");
        netObject.KeepAcrossSceneLoads();
        manager = netObject.AddComponent<WebSocketManager>();
        // Entries hold the event name and details joined by colons. For open, error and close the
        // first detail is the argument count, so "close:1:" is one empty reason. Binary data under
        // 64 bytes is shown as it is, longer data as its length, and last keeps the full bytes.
        f.Run("""
            events = {}
            local function add(...) events[#events + 1] = table.concat({ ... }, ':') end
            G = { WebSocketMgrListener = {
              webNetOpen = function(...) add('open', select('#', ...)) end,
              webNetBinaryData = function(b) last = b; add('binary', #b < 64 and b or #b) end,
              webNetClose = function(...) add('close', select('#', ...), ...) end,
              webNetError = function(...) add('error', select('#', ...)) end,
              webNetTextData = function(t) add('text', t) end,
            } }
            ws = WebSocketManager.instance
            """);
    }

    public void Dispose()
    {
        // Some tests destroy the object themselves, so it is destroyed here only if it is still
        // alive.
        if (!netObject.IsDestroyed) EngineObject.DestroyImmediate(netObject);
        WebSocketManager.instance = null;
        NetLog.Reset();
        f.Dispose();
    }

    string Events() => (string)f.Eval("table.concat(events, ',')")!;
    /// <summary>
    /// Only a Lua boolean true ends the wait, so conditions are written as comparisons.
    /// </summary>
    void Until(string lua) => f.Shell.StepUntil(() => f.Eval(lua) is true, 2000);
    void Frames(int n) { for (int i = 0; i < n; i++) f.Shell.Host.Step(); }

    /// <summary>
    /// Leaves exactly one entry in events, so tests that call this wait for "#events &gt;= 2" to
    /// see their first own event.
    /// </summary>
    void Connect()
    {
        f.Run("ws:SendConnect()");
        Until("#events >= 1");
        Assert.Equal("open:0", Events());
        Assert.Equal(true, f.Eval("ws:IsOpen()"));
    }

    [Fact]
    public void Opens_with_origin_chat_no_sub_protocol_and_no_extension_on_the_root_path()
    {
        // Other tests share this server and add handshakes; skipping the earlier ones lets Single
        // also prove that one connect makes one handshake.
        int before = server.Server.Handshakes.Count;
        Connect();
        var handshake = server.Server.Handshakes.Skip(before).Single();
        Assert.Equal(new GameServer.Handshake("/", "chat", null, null), handshake);
        Assert.Equal("WebSocketManager", f.Eval("tostring(WebSocketManager)"));
        Assert.Equal(true, f.Eval("WebSocketManager.instance == ws"));
    }

    [Fact]
    public void Binary_messages_go_both_ways_byte_for_byte_up_to_a_mebibyte()
    {
        Connect();
        // The string every holds all 256 byte values, zero included, and big repeats it 4096
        // times: 256 x 4096 = 1048576 bytes. The server sends back what it receives, so the
        // contents can be compared inside Lua, where the event entry shows just a length.
        f.Run("""
            local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end
            every = table.concat(t)
            big = string.rep(every, 4096)
            ws:Send(every)
            """);
        Until("#events >= 2");
        Assert.Equal(true, f.Eval("last == every"));
        f.Run("ws:Send(big)");
        Until("#events >= 3");
        Assert.Equal("open:0,binary:256,binary:1048576", Events());
        Assert.Equal(true, f.Eval("last == big"));
    }

    [Fact]
    public void The_server_closing_gives_its_reason_once_and_later_sends_are_dropped()
    {
        Connect();
        // The server takes this message as an order to close. The script receives the reason as
        // its one argument; the code 4000 is not passed on.
        f.Run("""ws:Send('{"type":"close","code":4000,"reason":"server says bye"}')""");
        Until("#events >= 2");
        Assert.Equal(false, f.Eval("ws:IsOpen()"));
        f.Run("ws:Send('after the close'); ws:Close()");
        // The extra frames give a second close event, from the late Close call, time to show up.
        Frames(20);
        Assert.Equal("open:0,close:1:server says bye", Events());
    }

    [Fact]
    public void A_refused_port_gives_an_error_without_arguments_and_logs_why()
    {
        AppConst.WebSocketPort = LocalServer.RefusedPort();
        f.Run("ws:SendConnect()");
        Until("#events >= 1");
        Frames(5);
        Assert.Equal("error:0", Events());
        Assert.Equal(false, f.Eval("ws:IsOpen()"));
        Assert.Contains(f.Shell.Log, m => m.Contains("refused", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(false, "open:0,close:1:")]
    [InlineData(true, "error:0")]
    public void A_stepping_host_sees_a_connect_and_a_close_handshake_end_within_the_first_game_second(bool refused, string expected)
    {
        if (refused) AppConst.WebSocketPort = LocalServer.RefusedPort();
        f.Run("ws:SendConnect()");
        // Fixed frame counts replace Until here: the connect has to end within 15 steps and the
        // close within 15 more. In the refused case the Close comes after the error and adds no
        // event.
        Frames(15);
        f.Run("ws:Close()");
        Frames(15);
        Assert.Equal(expected, Events());
    }

    [Fact]
    public void A_server_that_never_answers_the_handshake_ends_in_an_error_after_the_connect_time_out()
    {
        var options = new GameServer.GameServerOptions { StallUpgrades = true };
        var hung = GameServer.GameServer.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            AppConst.WebSocketPort = hung.Port;
            // The time-out is set before SendConnect in the same script, so this connect already
            // uses it.
            f.Run("Corvane.AppConst.WebSocketConnectTimeout = 0.3; ws:SendConnect()");
            Frames(2); // the second frame is held until the time-out has ended the connect
            Assert.Equal("error:0", Events());
            Assert.Equal(false, f.Eval("ws:IsOpen()"));
            Assert.Contains(f.Shell.Log, m => m.Contains("no WebSocket upgrade", StringComparison.Ordinal) && m.Contains("0.3 s", StringComparison.Ordinal));
        }
        finally { hung.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void Text_frames_reach_no_one()
    {
        Connect();
        // The marker goes second, so by the time its echo arrives a reported text frame would
        // already stand before it in events.
        f.Run("""ws:Send('{"type":"text","text":"hello as text"}'); ws:Send('marker')""");
        Until("#events >= 2");
        Frames(5);
        Assert.Equal("open:0,binary:marker", Events());
    }

    [Fact]
    public void Sends_before_the_open_and_after_a_close_are_dropped_silently()
    {
        // Both calls run in one script with no frame between them, so the send comes before the
        // open event.
        f.Run("ws:SendConnect(); ws:Send('too early')");
        Until("#events >= 1");
        f.Run("ws:Send('in time')");
        Until("#events >= 2");
        // The send after Close is dropped, and the second Close does not produce a second close
        // event.
        f.Run("ws:Close(); ws:Send('too late'); ws:Close()");
        Until("#events >= 3");
        f.Run("ws:Send('after the end')");
        Frames(10);
        Assert.Equal("open:0,binary:in time,close:1:", Events());
        Assert.DoesNotContain(f.Shell.Log, m => m.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Destroying_the_manager_while_open_closes_without_telling_the_scripts()
    {
        Connect();
        // The client may see the open before the server has counted the session; without this
        // wait, the zero below could be read too early and prove nothing.
        SpinWait.SpinUntil(() => server.Server.SessionCount > 0, 2000);
        EngineObject.DestroyImmediate(netObject);
        // No frame is stepped while waiting, so the close has to go through without the frame
        // loop.
        Assert.True(SpinWait.SpinUntil(() => server.Server.SessionCount == 0, 5000), "the server still holds the session");
        Frames(10);
        Assert.Equal("open:0", Events());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // the first session was replaced while it was still connecting
    public void Destroying_the_manager_while_its_sessions_are_connecting_drops_their_connections(int connects)
    {
        var hung = GameServer.GameServer.StartAsync(new GameServer.GameServerOptions { StallUpgrades = true }).GetAwaiter().GetResult();
        try
        {
            AppConst.WebSocketPort = hung.Port;
            // Far longer than the 5000 ms waits below, so a dropped connection is due to the
            // destroying and not to the time-out.
            f.Run("Corvane.AppConst.WebSocketConnectTimeout = 60");
            for (int i = 0; i < connects; i++) f.Run("ws:SendConnect()");
            // With two connects both must be held at once, which shows that the replaced session
            // is still connecting when the manager goes.
            Assert.True(SpinWait.SpinUntil(() => hung.StalledUpgrades == connects, 5000), "the upgrades never reached the server");
            EngineObject.DestroyImmediate(netObject);
            Assert.True(SpinWait.SpinUntil(() => hung.StalledUpgrades == 0, 5000), "the connect outlived the manager");
            Frames(5);
            Assert.Equal("", Events());
            Assert.DoesNotContain(f.Shell.Log, m => m.Contains("error", StringComparison.OrdinalIgnoreCase));
        }
        finally { hung.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void A_replaced_session_is_closed_and_its_late_events_are_ignored()
    {
        Connect();
        f.Run("ws:SendConnect()");
        Until("#events >= 2");
        f.Run("ws:Send('on the new one')");
        Until("#events >= 3");
        Frames(20);
        // Two opens and no close: the script hears nothing of the first session's end, although
        // the server count below falls to one.
        Assert.Equal("open:0,open:0,binary:on the new one", Events());
        Assert.Equal(true, f.Eval("ws:IsOpen()"));
        Assert.True(SpinWait.SpinUntil(() => server.Server.SessionCount == 1, 5000), "the old session is still open");
    }

    [Theory]
    [InlineData("", 9000)]
    [InlineData(null, 9000)]
    [InlineData("127.0.0.1", 0)]
    public void Without_an_address_or_a_port_no_session_is_made(string? address, int port)
    {
        AppConst.WebSocketAddress = address!;
        AppConst.WebSocketPort = port;
        int before = server.Server.Handshakes.Count;
        // Send and Close must also do nothing, without failing, when there is no session.
        f.Run("ws:SendConnect(); ws:Send('nothing'); ws:Close()");
        Frames(10);
        Assert.Equal("", Events());
        Assert.Equal(false, f.Eval("ws:IsOpen()"));
        Assert.Equal(before, server.Server.Handshakes.Count);
    }

    [Fact]
    public void The_network_log_level_is_the_host_setting()
    {
        // Set before connecting, because the line looked for is logged as the connect begins.
        AppConst.httpLogLevel = (byte)NetLogLevel.Info;
        Connect();
        Assert.Contains(f.Shell.Log, m => m == "[net] connecting to ws://127.0.0.1:" + server.Server.Port + "/");
    }
}
