using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace StarPath.Server.Api;

/// <summary>The response envelope: {"success": bool, "data": ...}.</summary>
internal static class Envelope
{
    public const string JsonType = "application/json; charset=utf-8";

    private static readonly JsonSerializerOptions Plain = new() { PropertyNamingPolicy = null };

    public static IResult Ok(object? data = null) =>
        Results.Text(JsonSerializer.Serialize(new { success = true, data = data ?? new { } }, Plain), JsonType);

    private static readonly System.Buffers.SearchValues<byte> PlainBytes =
        System.Buffers.SearchValues.Create("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ"u8);

    /// <summary>
    /// The answer of <see cref="Ok"/> for data whose first property is a text given as UTF-8 bytes,
    /// followed by the properties of <paramref name="rest"/>, written around the bytes without
    /// copying them. Only for a text of letters and digits (which JSON writes as they are, as the
    /// serializer does); null otherwise, for the caller to use <see cref="Ok"/>.
    /// </summary>
    public static IResult? OkWithText(string name, byte[] utf8Text, object rest)
    {
        if (utf8Text.AsSpan().IndexOfAnyExcept(PlainBytes) >= 0) return null;
        // {"success":true,"data":{"name":"TEXT","more":..}}: the rest's own object without its opening brace
        string restJson = JsonSerializer.Serialize(rest, Plain);
        byte[] head = System.Text.Encoding.UTF8.GetBytes("{\"success\":true,\"data\":{" + JsonSerializer.Serialize(name, Plain) + ":\"");
        byte[] tail = System.Text.Encoding.UTF8.GetBytes(restJson == "{}" ? "\"}}" : "\"," + restJson[1..] + "}");
        return new PartsResult(head, utf8Text, tail);
    }

    /// <summary>Writes the parts of a body one after the other, with its length.</summary>
    private sealed class PartsResult(params byte[][] parts) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.ContentType = JsonType;
            response.ContentLength = parts.Sum(p => (long)p.Length);
            foreach (var part in parts) await response.Body.WriteAsync(part);
        }
    }

    /// <summary>Success whose data is a JSON text already written.</summary>
    public static IResult OkRaw(string dataJson) =>
        Results.Text("{\"success\":true,\"data\":" + dataJson + "}", JsonType);

    /// <summary>A refusal whose errorMessage names a wording key.</summary>
    public static IResult Refuse(string wordingKey, int status = StatusCodes.Status200OK) =>
        Results.Text(RefusalText(wordingKey), JsonType, statusCode: status);

    /// <summary>A refusal without an error text (the client then shows none).</summary>
    public static IResult RefuseSilently() =>
        Results.Text("{\"success\":false,\"data\":{}}", JsonType);

    public static string RefusalText(string wordingKey) =>
        new JsonObject
        {
            ["success"] = false,
            ["data"] = new JsonObject { ["errorMessage"] = "#" + wordingKey + "#" },
        }.ToJsonString();
}
