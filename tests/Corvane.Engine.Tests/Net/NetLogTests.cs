/*
 * Checks which lines the network library logs at each level and where that level comes from.
 * NetLog and EngineLog hold static state, so each test starts and ends with a reset, and the
 * shared collection keeps these tests from running beside the other game server tests. The
 * constructor gathers logged messages in a list, which the session test compares with the expected
 * kinds of line.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Net;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Net;

[Collection("game server")]
public sealed class NetLogTests : IDisposable
{
    readonly GameServerFixture _fx;
    readonly HeadlessHost _host = new();
    readonly List<string> _log = new();

    public NetLogTests(GameServerFixture fx)
    {
        _fx = fx;
        NetLog.Reset();
        EngineLog.Reset();
        EngineLog.MessageLogged += (m, _, _) => _log.Add(m);
    }

    public void Dispose()
    {
        _host.Dispose();
        NetLog.Reset();
        EngineLog.Reset();
    }

    [Fact]
    public void The_level_is_taken_from_the_host_setting_once_at_first_use()
    {
        byte setting = 2;
        NetLog.InitialLevel = () => setting;
        Assert.Equal(NetLogLevel.Warning, NetLog.Level);
        // The delegate would now return 0, so an unchanged level shows that it is not asked again.
        setting = 0;
        Assert.Equal(NetLogLevel.Warning, NetLog.Level);
        Assert.True(NetLog.Writes(NetLogLevel.Error));
        Assert.False(NetLog.Writes(NetLogLevel.Info));
        // An assigned level replaces the one taken from the setting, and None holds back even
        // exceptions.
        NetLog.Level = NetLogLevel.None;
        Assert.False(NetLog.Writes(NetLogLevel.Exception));
    }

    [Fact]
    public void Without_a_setting_the_library_is_silent()
    {
        Assert.Equal(NetLogLevel.None, NetLog.Level);
    }

    [Theory]
    [InlineData(NetLogLevel.All, new[] { "connecting to", "connected to", "sent binary message of 5 bytes", "received Binary message of 5 bytes", "closed by request: 1000" })]
    [InlineData(NetLogLevel.Info, new[] { "connecting to", "connected to", "closed by request: 1000" })]
    [InlineData(NetLogLevel.Warning, new string[0])]
    [InlineData(NetLogLevel.None, new string[0])]
    public void A_session_logs_what_its_level_lets_through(NetLogLevel level, string[] expected)
    {
        // Set before the client opens, since connecting already logs a line.
        NetLog.Level = level;
        var pump = new FramePump(_host);
        using var client = new WebSocketClient(_fx.Server.WebSocketAddress, "chat");
        bool closed = false, echoed = false;
        client.BinaryReceived += (_, _) => echoed = true;
        client.Closed += (_, _, _) => closed = true;
        client.Open();
        pump.Until(() => client.IsOpen, client);
        client.Send([1, 2, 3, 4, 5]);
        // Waiting for the echo before closing ensures that the received line has had its cause;
        // closing at once could end the session without it.
        pump.Until(() => echoed, client);
        client.Close();
        pump.Until(() => closed, client);
        _host.Step(); // lines logged on I/O threads reach the log in the next queue drain

        var lines = _log.Where(l => l.StartsWith("[net] ")).Select(l => l["[net] ".Length..]).ToList();
        // Each line by the kind it starts with; a line of no known kind stands for itself and fails the check.
        string[] known = ["connecting to", "connected to", "sent binary message of 5 bytes", "received Binary message of 5 bytes", "closed by request: 1000"];
        // Only the start of a line counts, so varying tails such as an address do not matter.
        // Repeats are merged and both sides sorted, so the check covers which kinds appear, not
        // how often or in what order.
        var kinds = lines.Select(l => known.FirstOrDefault(l.StartsWith) ?? l).Distinct().Order();
        Assert.Equal(expected.Order(), kinds);
    }
}
