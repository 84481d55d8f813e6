using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

public sealed partial class WebRequest
{
    /// <summary>Starts a POST of <paramref name="form"/> to an http(s) URL; see <see cref="WebForm"/> for how it is encoded.</summary>
    public static WebRequest Post(string url, WebForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url);
        if (timeout is { } t) request._cancel.CancelAfter(t);
        var body = form.ToContent(); // built now, so later changes to the form do not race the transfer
        request.Worker = Task.Run(() => request.RunPostAsync(body));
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

    async Task RunPostAsync(HttpContent body)
    {
        byte[]? bytes = null;
        string? error = null;
        int code = 0;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                error = "Malformed URL: " + Url;
            else if (uri.Scheme is "http" or "https")
            {
                using var response = await Http.PostAsync(uri, body, _cancel.Token);
                (bytes, code, error) = await ReadResponseAsync(response);
            }
            else
                error = "Unsupported protocol for a post: " + uri.Scheme;
        }
        catch (OperationCanceledException)
        {
            error = _aborted ? "Request aborted" : "Request timed out";
        }
        catch (Exception e)
        {
            error = Describe(e);
        }
        finally
        {
            body.Dispose();
            _cancel.Dispose();
        }
        MainThread.Post(() => Finish(bytes, code, error));
    }

    async Task<(byte[]?, int, string?)> ReadResponseAsync(HttpResponseMessage response)
    {
        var bytes = await response.Content.ReadAsByteArrayAsync(_cancel.Token);
        int code = (int)response.StatusCode;
        string? error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        return (bytes, code, error);
    }
}
