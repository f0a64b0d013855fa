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
