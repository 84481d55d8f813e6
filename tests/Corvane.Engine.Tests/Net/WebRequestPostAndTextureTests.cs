/*
 * Sends form posts and picture requests to the fixture's local server and checks both what the
 * server received and what the finished WebRequest holds. Done runs frames until a request
 * completes; Answer then requires a 200 and parses the JSON in which /form reports the fields and
 * files it was given. Failures are expected as an Error text on a completed request, never as an
 * exception.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Net;

[Collection("game server")]
public sealed class WebRequestPostAndTextureTests(GameServerFixture fx) : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    WebRequest Done(WebRequest request)
    {
        // Completion is delivered on the main thread, which is this one, so frames have to be run
        // here; simply blocking would hold up the thread the request needs.
        new FramePump(_host).Until(() => request.IsDone);
        return request;
    }

    JsonElement Answer(WebRequest request)
    {
        // Checked before the status, so that a failed request shows its error text and not just a
        // wrong number.
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        return JsonDocument.Parse(request.Text).RootElement;
    }

    [Fact]
    public void Text_fields_are_posted_urlencoded_in_utf8()
    {
        // The values hold the characters that have a meaning in urlencoding (space, &, =, +), a
        // letter of two UTF-8 bytes, and an empty value that must arrive as empty and not be
        // dropped.
        var fields = new Dictionary<string, string> { ["name"] = "Zoë & co", ["score"] = "a=b+c", ["empty"] = "" };
        var answer = Answer(Done(WebRequest.Post(fx.Http + "/form", fields)));
        Assert.Equal("application/x-www-form-urlencoded", answer.GetProperty("contentType").GetString());
        var got = answer.GetProperty("fields").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        Assert.Equal(fields, got);
        Assert.Empty(answer.GetProperty("files").EnumerateObject());
    }

    [Fact]
    public void A_form_with_binary_data_is_posted_as_multipart()
    {
        var form = new WebForm();
        form.AddField("player", "世界");
        form.AddField("level", 12);
        var data = GameServerFixture.Data[..5000];
        form.AddBinaryData("save", data, "slot1.sav");
        // No file name is given here; the server is expected to see the field name "shot" in its
        // place.
        form.AddBinaryData("shot", [1, 2, 3], mimeType: "image/png");
        Assert.True(form.IsMultipart);

        var answer = Answer(Done(WebRequest.Post(fx.Http + "/form", form)));
        Assert.Equal("multipart/form-data", answer.GetProperty("contentType").GetString());
        Assert.Equal("世界", answer.GetProperty("fields").GetProperty("player").GetString());
        Assert.Equal("12", answer.GetProperty("fields").GetProperty("level").GetString());
        var save = answer.GetProperty("files").GetProperty("save");
        Assert.Equal("slot1.sav", save.GetProperty("fileName").GetString());
        Assert.Equal(5000, save.GetProperty("length").GetInt64());
        // The server reports a length and a hash instead of the content, which is enough to show
        // that the 5000 bytes arrived unchanged.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), save.GetProperty("md5").GetString());
        var shot = answer.GetProperty("files").GetProperty("shot");
        Assert.Equal(("shot", "image/png", 3L), (shot.GetProperty("fileName").GetString(), shot.GetProperty("contentType").GetString(), shot.GetProperty("length").GetInt64()));
    }

    [Theory]
    [InlineData("/elsewhere?status=500", "500")]
    [InlineData("/broken/500", "500")]
    [InlineData("/form-not-here?status=404", "404")]
    public void A_post_answered_with_an_error_status_is_an_error(string path, string code)
    {
        // An error status sets Error but keeps ResponseCode, so a caller can still tell a 404 from
        // a 500.
        var request = Done(WebRequest.Post(fx.Http + path, new WebForm()));
        Assert.Contains(code, request.Error);
        Assert.Equal(int.Parse(code), request.ResponseCode);
    }

    [Theory]
    [InlineData("file:///tmp/x", "Unsupported")]
    [InlineData("no url", "Malformed")]
    public void A_post_that_cannot_be_sent_completes_with_an_error(string url, string inError)
    {
        var request = Done(WebRequest.Post(url, new WebForm()));
        Assert.Contains(inError, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_post_to_a_refused_port_is_an_error()
    {
        var request = Done(WebRequest.Post($"http://127.0.0.1:{GameServerFixture.RefusedPort()}/form", new WebForm()));
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        // No response ever came, so the code stays 0, unlike a post that was answered with an
        // error status.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_picture_is_decoded_on_the_main_thread_when_the_request_is_done()
    {
        var request = WebRequest.GetTexture(fx.Http + "/avatar.png");
        bool decodedOnMain = false;
        // Attached before any frame runs. The flag needs both conditions at once: the handler is
        // on the main thread and the texture is already there when it is called.
        request.Completed += r => decodedOnMain = MainThread.IsCurrent && r.Texture != null;
        Done(request);
        Assert.Null(request.Error);
        Assert.True(decodedOnMain);
        var texture = request.Texture!;
        Assert.Equal((4, 2, "avatar"), (texture.Width, texture.Height, texture.Name));
        // Row 0 of the file is the top row; texture y grows upwards.
        var (r, g, b, a) = texture.GetPixel(3, 1).ToBytes();
        // With a height of 2, y 1 is file row 0. Red is 60 per column (3 gives 180, 1 gives 60),
        // and green is 0 in the top row and 200 in the bottom one, so a picture loaded upside down
        // would fail on green.
        Assert.Equal((180, 0, 33, 255), (r, g, b, a));
        (r, g, b, a) = texture.GetPixel(1, 0).ToBytes();
        Assert.Equal((60, 200, 33, 255), (r, g, b, a));
    }

    [Theory]
    [InlineData("/broken.png", "decoded")]
    [InlineData("/missing.png", "404")]
    public void A_picture_that_cannot_be_had_leaves_no_texture_and_says_why(string path, string inError)
    {
        // One path delivers data that is no picture, the other a 404; both end the same way for
        // the caller, with a null Texture and the cause in Error.
        var request = Done(WebRequest.GetTexture(fx.Http + path));
        Assert.Null(request.Texture);
        Assert.Contains(inError, request.Error);
    }
}
