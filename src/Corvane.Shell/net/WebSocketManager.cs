using System.Globalization;
using Corvane.Engine.Core;
using Corvane.Engine.Net;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// The one session with the game server. Binary messages go both ways; the session's open,
/// binary, closed and error events become calls of the scripts' "G.WebSocketMgrListener" functions.
/// Text frames reach no one. A closed or failed session is dropped; nothing reconnects by itself.
/// </summary>
public sealed class WebSocketManager : Component
{
    public const string UriFormat = "ws://{0}:{1}";
    public const string Origin = "chat";
    public const string OpenPath = "G.WebSocketMgrListener.webNetOpen";
    public const string BinaryPath = "G.WebSocketMgrListener.webNetBinaryData";
    public const string ClosePath = "G.WebSocketMgrListener.webNetClose";
    public const string ErrorPath = "G.WebSocketMgrListener.webNetError";

    /// <summary>The last manager created; the scripts reach the session only through it.</summary>
    public static WebSocketManager? instance;

    WebSocketClient? webSocket;

    // Sessions replaced while open: still closing, updated until they end, their events ignored.
    readonly List<WebSocketClient> _retiring = new();

    protected override void Awake()
    {
        if (ShellSingleton.Refuses(this, instance, "WebSocketManager")) return;
        instance = this;
        // The library's own log level is the host's setting, read when the library first logs.
        NetLog.InitialLevel ??= () => AppConst.httpLogLevel;
    }

    /// <summary>Closes the current session if it is open, then builds and opens a new one.</summary>
    public void SendConnect()
    {
        if (webSocket != null)
        {
            Close();
            _retiring.Add(webSocket); // not unbound: its late events are recognised as stale
            webSocket = null;
        }
        Init();
        if (webSocket == null) SilentFailures.NoServerAddress();
        webSocket?.Open();
    }

    /// <summary>Builds the session from the configured address; nothing without an address or a port.</summary>
    internal void Init()
    {
        if (string.IsNullOrEmpty(AppConst.WebSocketAddress)) return;
        if (AppConst.WebSocketPort == 0) return;
        var uri = string.Format(CultureInfo.InvariantCulture, UriFormat, AppConst.WebSocketAddress, AppConst.WebSocketPort);
        var ws = new WebSocketClient(uri, Origin, "", []) { ConnectTimeout = AppConst.TimeoutOf(AppConst.WebSocketConnectTimeout) };
        ws.Opened += OnOpen;
        ws.BinaryReceived += OnBinary;
        ws.Error += OnError;
        ws.Closed += OnClosed;
        webSocket = ws;
    }

    /// <summary>Unbinds the handlers from the current session and lets it go: closed if open, disposed once it has ended.</summary>
    internal void AntiInit()
    {
        var ws = webSocket;
        if (ws == null) return;
        Unbind(ws);
        webSocket = null;
        ws.CloseAndDispose();
    }

    /// <summary>Its open event has reached the scripts and it has not ended or been asked to close since.</summary>
    public bool IsOpen() => webSocket is { IsOpen: true };

    /// <summary>Sends one binary message when open; otherwise drops it without a word.</summary>
    public void Send(byte[] data)
    {
        if (data != null && IsOpen()) webSocket!.Send(data);
    }

    /// <summary>Starts a normal close when open; the session stays until its closed event.</summary>
    public void Close()
    {
        if (IsOpen()) webSocket!.Close();
    }

    protected override void Update()
    {
        webSocket?.Update();
        for (int i = _retiring.Count - 1; i >= 0; i--) _retiring[i].Update();
    }

    protected override void OnDestroy()
    {
        // Closed without telling the scripts: they are going away with us. Nobody pumps the sessions
        // after this, so each one still connecting is dropped at once and the others dispose of
        // themselves when their close is over.
        AntiInit();
        foreach (var ws in _retiring)
        {
            Unbind(ws);
            ws.CloseAndDispose();
        }
        _retiring.Clear();
    }

    bool IsCurrent(WebSocketClient ws) => ReferenceEquals(ws, webSocket);

    void OnOpen(WebSocketClient ws)
    {
        if (IsCurrent(ws)) CallLua(OpenPath);
        else ws.Close(); // replaced while it was still connecting: it must not linger open
    }

    void OnBinary(WebSocketClient ws, byte[] data)
    {
        if (IsCurrent(ws)) CallLua(BinaryPath, data);
    }

    void OnClosed(WebSocketClient ws, int code, string reason)
    {
        if (Retire(ws)) return;
        try { CallLua(ClosePath, reason); }
        finally { AntiInit(); }
    }

    void OnError(WebSocketClient ws, string text)
    {
        if (Retire(ws)) return;
        try
        {
            CallLua(ErrorPath);
            if (!string.IsNullOrEmpty(text)) EngineLog.Info(text);
        }
        finally { AntiInit(); }
    }

    // The end of a replaced session: forgotten without a word to the scripts.
    bool Retire(WebSocketClient ws)
    {
        if (IsCurrent(ws)) return false;
        Unbind(ws);
        _retiring.Remove(ws);
        ws.Dispose();
        return true;
    }

    void Unbind(WebSocketClient ws)
    {
        ws.Opened -= OnOpen;
        ws.Error -= OnError;
        ws.BinaryReceived -= OnBinary;
        ws.Closed -= OnClosed;
    }

    static void CallLua(string path, params ReadOnlySpan<object?> args) => LuaManager.instance?.CallFunction(path, args);
}
