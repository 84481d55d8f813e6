using Corvane.Engine.Core;
using Corvane.Engine.Net;

namespace Corvane.Engine.Assets;

public sealed partial class WebRequest
{
    /// <summary>Starts a POST of <paramref name="form"/> to an http(s) URL; see <see cref="WebForm"/> for how it is encoded.</summary>
    public static WebRequest Post(string url, WebForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url);
        if (request.BeginNetwork(NetRequestKind.Post, NetTraffic.Observing ? form.Fingerprint() : default)) return request;
        if (timeout is { } t) request._cancel.CancelAfter(t);
        var body = form.ToContent(); // built now, so later changes to the form do not race the transfer
        request._network = NetworkWork.Begin("POST " + url);
        request.Worker = Task.Run(() => request.RunAsync(
            uri => IsHttp(uri) ? request.PostHttpAsync(uri, body) : null, "Unsupported protocol for a post: ", body));
        return request;
    }

    /// <summary>Starts an urlencoded POST of text fields.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return Post(url, form, timeout);
    }

    async Task<(byte[]?, int, string?)> PostHttpAsync(Uri uri, HttpContent body)
    {
        using var response = await Http.PostAsync(uri, body, _cancel.Token);
        var bytes = await response.Content.ReadAsByteArrayAsync(_cancel.Token);
        return (bytes, (int)response.StatusCode, StatusError(response));
    }
}
