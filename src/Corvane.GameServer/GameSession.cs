using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.GameServer;

/// <summary>
/// One client connection. A binary message holding a JSON object with a "type" the demo protocol
/// knows is answered by that protocol; any other binary message is echoed byte for byte, and a
/// text message is echoed as text.
/// </summary>
internal sealed class GameSession(int id, WebSocket socket, GameServer server)
{
    readonly SemaphoreSlim _sendLock = new(1, 1);

    public int Id { get; } = id;
    public string Name { get; private set; } = "player" + id;

    public async Task RunAsync(CancellationToken aborted)
    {
        var chunk = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(chunk.AsMemory(), aborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, socket.CloseStatusDescription, aborted);
                    return;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                if (result.MessageType == WebSocketMessageType.Text) await SendAsync(bytes, WebSocketMessageType.Text);
                else if (!await AnswerAsync(bytes)) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away; nothing to answer.
        }
    }

    // Returns false when the session is over.
    async Task<bool> AnswerAsync(byte[] bytes)
    {
        var request = TryParse(bytes);
        switch ((string?)request?["type"])
        {
            case "hello":
                Name = (string?)request!["name"] is { Length: > 0 } name ? name : Name;
                await SendJsonAsync(new JsonObject
                {
                    ["type"] = "welcome",
                    ["id"] = Id,
                    ["name"] = Name,
                    ["players"] = new JsonArray(server.Sessions.Select(s => (JsonNode?)s.Name).ToArray()),
                });
                foreach (var other in server.Sessions.Where(s => s != this))
                    await other.SendJsonAsync(new JsonObject { ["type"] = "joined", ["id"] = Id, ["name"] = Name });
                return true;
            case "ping":
                await SendJsonAsync(new JsonObject { ["type"] = "pong", ["seq"] = request!["seq"]?.DeepClone() });
                return true;
            case "chat":
                var text = (string?)request!["text"] ?? "";
                foreach (var session in server.Sessions)
                    await session.SendJsonAsync(new JsonObject { ["type"] = "chat", ["from"] = Name, ["text"] = text });
                return true;
            case "text":
                await SendAsync(Encoding.UTF8.GetBytes((string?)request!["text"] ?? ""), WebSocketMessageType.Text);
                return true;
            case "close":
                var code = (int?)request!["code"] ?? (int)WebSocketCloseStatus.NormalClosure;
                await socket.CloseAsync((WebSocketCloseStatus)code, (string?)request["reason"] ?? "", CancellationToken.None);
                return false;
            case "drop":
                socket.Abort();
                return false;
            default:
                await SendAsync(bytes, WebSocketMessageType.Binary);
                return true;
        }
    }

    static JsonObject? TryParse(byte[] bytes)
    {
        // Only a message that looks like a JSON object can be a protocol message; the rest is echoed.
        if (bytes.Length == 0 || bytes[0] != (byte)'{') return null;
        try { return JsonNode.Parse(bytes) as JsonObject; }
        catch (JsonException) { return null; }
    }

    Task SendJsonAsync(JsonObject message) =>
        SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Binary);

    async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        await _sendLock.WaitAsync();
        try
        {
            if (socket.State == WebSocketState.Open) await socket.SendAsync(bytes, type, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // A session that broke while we answered another one's chat just misses it.
        }
        finally { _sendLock.Release(); }
    }
}
