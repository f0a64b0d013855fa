using Engine;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarPath.Core;

/// <summary>What all requests to the web service share: paths, the response envelope and error texts.</summary>
public static class ServerInterface
{
    public const string DefaultWebServicePath = "/service/";
    public const string UnknownErrorKey = "ui.error.unknown";
    public const string OfflineErrorKey = "ui.connexion.error3";

    /// <summary>
    /// Seconds without a byte moving before a record upload or a download gives up. These have no
    /// limit on the whole exchange: a record of tens of megabytes on a slow link takes what it takes.
    /// </summary>
    public const float TransferIdleTimeout = 30;

    /// <summary>
    /// The text shown for a server error message: "#key#" names a wording key and gives its
    /// translation; any other message (or none) gives the translation of "ui.error.unknown".
    /// </summary>
    public static string? ErrorText(string? errorMessage)
    {
        if (errorMessage != null && errorMessage.Length >= 2 && errorMessage[0] == '#' && errorMessage[^1] == '#')
            return Wording.Translate(errorMessage[1..^1]);
        return Wording.Translate(UnknownErrorKey);
    }

    /// <summary>A request is offline when it ended with a connection error or status 404, 503 or 504.</summary>
    public static bool IsRequestOffline(bool connectionError, long statusCode) =>
        connectionError || statusCode is 404 or 503 or 504;

    /// <summary>The result reported for an offline request.</summary>
    public static RequestResult OfflineResult() => new(Wording.Translate(OfflineErrorKey));

    /// <summary>
    /// Reads a response envelope {"success":bool,"data":...}. On success the result carries the
    /// envelope's data (when it is an object); on refusal, the error text of data.errorMessage.
    /// False when the body is not an envelope; the caller decides what to report then.
    /// </summary>
    public static bool TryReadEnvelope(string? body, out RequestResult result)
    {
        result = new RequestResult(errorMessage: null);
        if (!TryReadEnvelope(body, out bool success, out var data)) return false;
        result = success ? new RequestResult { data = data } : new RequestResult(ErrorText(ErrorMessageOf(data)));
        return true;
    }

    /// <summary>
    /// The one guarded reader of envelopes: its <c>success</c> (true only for the JSON value true)
    /// and its <c>data</c> when that is an object. False when the body is not JSON, not an object,
    /// or holds a member given twice anywhere in the envelope or its data: the whole tree is read
    /// here, so that the callers' reads of <c>data</c> cannot throw later.
    /// </summary>
    public static bool TryReadEnvelope(string? body, out bool success, out JsonObject? data)
    {
        success = false;
        data = null;
        if (string.IsNullOrEmpty(body)) return false;
        JsonNode? root;
        try { root = JsonNode.Parse(body); }
        catch (JsonException) { return false; }
        if (root is not JsonObject envelope) return false;
        try
        {
            ReadWhole(envelope);
            success = envelope["success"] is JsonValue s && s.GetValueKind() == JsonValueKind.True;
            data = envelope["data"] as JsonObject;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // e.g. a member given twice
            success = false;
            data = null;
            return false;
        }
    }

    /// <summary>data.errorMessage when it is a text, otherwise null (data already read whole).</summary>
    public static string? ErrorMessageOf(JsonObject? data) =>
        data?["errorMessage"] is JsonValue m && m.GetValueKind() == JsonValueKind.String ? m.GetValue<string>() : null;

    /// <summary>Builds every object of the tree, which throws for a member given twice.</summary>
    static void ReadWhole(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var member in o) ReadWhole(member.Value);
                break;
            case JsonArray a:
                foreach (var item in a) ReadWhole(item);
                break;
        }
    }

    /// <summary>
    /// The completion rule of requests whose body is an envelope: the envelope's outcome, or, when
    /// the body cannot be read, a logged "Error parsing request result" and a failure without a text.
    /// Only the start of the body is logged, so that a record inside a reply never reaches the log whole.
    /// </summary>
    public static RequestResult ReadEnvelopeOrFail(string? body)
    {
        if (TryReadEnvelope(body, out var result)) return result;
        Log.Error("Error parsing request result " + Shorten(body, 200));
        return new RequestResult(errorMessage: null);
    }

    /// <summary>The wording key of a refusal envelope's "#key#" error message, or null.</summary>
    public static string? TryReadErrorKey(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        if (!TryReadEnvelope(body, out _, out var data)) return null;
        string? text = ErrorMessageOf(data);
        return text != null && text.Length >= 2 && text[0] == '#' && text[^1] == '#' ? text[1..^1] : null;
    }

    static string Shorten(string? text, int max) =>
        text == null ? "" : text.Length <= max ? text : text[..max] + "...";
}
