using BenchmarkDotNet.Attributes;
using Corvane.Engine.Net;
using Corvane.GameServer;

namespace Corvane.Bench;

/// <summary>Round trips of one binary message through the local game server's echo on loopback.</summary>
[MemoryDiagnoser]
public class WebSocketBench
{
    [Params(16, 16384)] public int Bytes;

    GameServer.GameServer? _server;
    WebSocketClient? _client;
    byte[] _payload = [];
    int _received;

    [GlobalSetup]
    public void Setup()
    {
        _server = GameServer.GameServer.StartAsync(new GameServerOptions()).GetAwaiter().GetResult();
        _payload = new byte[Bytes];
        new Random(3).NextBytes(_payload);
        _payload[0] = 0; // never taken for a protocol message
        _client = new WebSocketClient(_server.WebSocketAddress, "chat");
        _client.BinaryReceived += (_, _) => _received++;
        bool open = false;
        _client.Opened += _ => open = true;
        _client.Open();
        while (!open)
        {
            SpinWait.SpinUntil(() => _client.PendingEvents > 0, 1000);
            _client.Update();
        }
    }

    [Benchmark]
    public void RoundTrip()
    {
        int before = _received;
        _client!.Send(_payload);
        // A busy wait: sleeping waits would measure the scheduler's tick instead of the trip.
        long giveUp = Environment.TickCount64 + 5000;
        while (_received == before)
        {
            while (_client.PendingEvents == 0)
                if (Environment.TickCount64 > giveUp) throw new TimeoutException("no echo within 5 s");
            _client.Update();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
