using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using StarPath.Server.Content;

namespace StarPath.Server.Api;

/// <summary>
/// Holds the served content document, built from the content sources at start-up and rebuilt by
/// the re-import requests. A failed rebuild keeps the document that was served before.
/// </summary>
internal sealed class ContentCache
{
    private readonly string _contentDir;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _rebuild = new(1, 1);
    private volatile byte[]? _envelope;

    public ContentCache(string contentDir, ILogger log)
    {
        _contentDir = contentDir;
        _log = log;
    }

    /// <summary>The getData response body (UTF-8), or null when no document could be built yet.</summary>
    public byte[]? Envelope => _envelope;

    public async Task<bool> RebuildAsync()
    {
        await _rebuild.WaitAsync();
        try
        {
            string document = ContentDocumentBuilder.Build(_contentDir);
            if (JsonNode.Parse(document) is not JsonObject root || root["data"] is not JsonArray)
                throw new InvalidDataException("the content document is not an object with a data array");
            _envelope = System.Text.Encoding.UTF8.GetBytes("{\"success\":true,\"data\":" + document + "}");
            _log.LogInformation("Content document built from {Dir} ({Bytes} bytes)", _contentDir, document.Length);
            return true;
        }
        catch (Exception e)
        {
            _log.LogError("Content document could not be built from {Dir}: {Error}", _contentDir, e.Message);
            return false;
        }
        finally
        {
            _rebuild.Release();
        }
    }
}
