/*
 * Runs the server from the command line until a signal, returning 2 on bad arguments.
 */
using Corvane.GameServer;

GameServerOptions options;
try
{
    options = GameServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(GameServerOptions.Usage);
    return 2;
}

// Created before the server, so a signal during startup is kept and disposal comes after it.
using var stop = new StopSignal();
await using var server = await GameServer.StartAsync(options);
Console.WriteLine($"game server on {server.HttpAddress} (WebSocket {server.WebSocketAddress}); files: {options.FilesRoot ?? "none"}");
Console.WriteLine("Ctrl+C or SIGTERM stops it.");
await stop.Fired;
return 0;
