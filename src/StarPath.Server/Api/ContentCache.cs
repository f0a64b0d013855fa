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
            return Adopt(Build(_contentDir));
        }
        finally
        {
            _rebuild.Release();
        }
    }

    /// <summary>The getData body built from the content sources, or why it could not be built.</summary>
    internal readonly record struct Built(byte[]? envelope, int documentLength, string? error);

    /// <summary>Builds the getData body from the sources; touches no cache, so it may run before one exists.</summary>
    internal static Built Build(string contentDir)
    {
        try
        {
            string document = ContentDocumentBuilder.Build(contentDir);
            if (JsonNode.Parse(document) is not JsonObject root || root["data"] is not JsonArray)
                throw new InvalidDataException("the content document is not an object with a data array");
            return new Built(System.Text.Encoding.UTF8.GetBytes("{\"success\":true,\"data\":" + document + "}"), document.Length, null);
        }
        catch (Exception e)
        {
            return new Built(null, 0, e.Message);
        }
    }

    /// <summary>Serves a built document from now on; a failed build keeps the one served before.</summary>
    public bool Adopt(Built built)
    {
        if (built.envelope is null)
        {
            _log.LogError("Content document could not be built from {Dir}: {Error}", _contentDir, built.error);
            return false;
        }
        _envelope = built.envelope;
        _log.LogInformation("Content document built from {Dir} ({Bytes} bytes)", _contentDir, built.documentLength);
        return true;
    }
}
