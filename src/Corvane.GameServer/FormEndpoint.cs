/*
 * Parses the whole form before building anything, hashes each upload from its own stream and
 * writes the JSON last, so a failed read sends no partial answer.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Corvane.GameServer;

/// <summary>
/// POST /form: answers with JSON describing the form it received, so a client can check what it sent:
/// {"contentType": media type, "fields": {name: value}, "files": {name: {"fileName", "contentType", "length", "md5"}}}.
/// </summary>
internal static class FormEndpoint
{
    public static async Task EchoAsync(HttpContext context)
    {
        var request = context.Request;
        // Checked first because ReadFormAsync throws on any other content type; the client gets a
        // 415 instead.
        if (!request.HasFormContentType)
        {
            context.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            await context.Response.WriteAsync("a form post is urlencoded or multipart");
            return;
        }
        var form = await request.ReadFormAsync(context.RequestAborted);
        var fields = new JsonObject();
        // A repeated name has its values joined by commas: a=1&a=2 gives "a": "1,2".
        foreach (var (name, value) in form) fields[name] = value.ToString();
        var files = new JsonObject();
        foreach (var file in form.Files)
        {
            await using var stream = file.OpenReadStream();
            var md5 = Convert.ToHexStringLower(await MD5.HashDataAsync(stream, context.RequestAborted));
            // Assigning through the indexer means a second file under the same name replaces the
            // first.
            files[file.Name] = new JsonObject
            {
                ["fileName"] = file.FileName,
                ["contentType"] = file.ContentType,
                ["length"] = file.Length,
                ["md5"] = md5,
            };
        }
        // Parameters are cut off the media type: "multipart/form-data; boundary=x" is reported as
        // "multipart/form-data".
        var answer = new JsonObject
        {
            ["contentType"] = request.ContentType?.Split(';')[0].Trim(),
            ["fields"] = fields,
            ["files"] = files,
        };
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted);
    }
}
