using System.Globalization;
using System.Net.Http.Headers;

namespace Corvane.Engine.Assets;

/// <summary>
/// Fields of a form post, in the order they were added. A form of text fields only is sent
/// urlencoded (application/x-www-form-urlencoded, UTF-8); once it holds binary data it is sent
/// as multipart/form-data, the text fields as UTF-8 parts and the data as file parts.
/// </summary>
public sealed class WebForm
{
    readonly List<Part> _parts = new();

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, value ?? "", null, null, null));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; with no file name the field name serves, with no type application/octet-stream.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _parts.Add(new Part(name, null, data, string.IsNullOrEmpty(fileName) ? name : fileName, string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
    }

    /// <summary>The text fields, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields =>
        _parts.Where(p => p.Data == null).Select(p => new KeyValuePair<string, string>(p.Name, p.Value!)).ToArray();

    /// <summary>True once binary data was added: the form then goes out as multipart/form-data.</summary>
    public bool IsMultipart => _parts.Any(p => p.Data != null);

    /// <summary>The request body; each call makes a fresh one.</summary>
    internal HttpContent ToContent()
    {
        if (!IsMultipart) return new FormUrlEncodedContent(Fields);
        var multipart = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.Data == null)
            {
                multipart.Add(new StringContent(part.Value!, System.Text.Encoding.UTF8), part.Name);
                continue;
            }
            var data = new ByteArrayContent(part.Data);
            data.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType!);
            multipart.Add(data, part.Name, part.FileName!);
        }
        return multipart;
    }

    /// <summary>The form's parts in a fixed encoding, so two equal forms compare equal (a multipart body's boundary differs each time).</summary>
    internal byte[] Fingerprint()
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8);
        foreach (var p in _parts)
        {
            w.Write(p.Name);
            w.Write(p.Value ?? "");
            w.Write(p.Data?.Length ?? -1);
            if (p.Data != null) w.Write(p.Data);
            w.Write(p.FileName ?? "");
            w.Write(p.MimeType ?? "");
        }
        w.Flush();
        return buffer.ToArray();
    }

    readonly record struct Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType);
}
