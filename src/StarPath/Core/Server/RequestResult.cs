using System.Text.Json.Nodes;

namespace StarPath.Core;

/// <summary>The outcome of a server request handed to its caller, once, on the main thread.</summary>
public class RequestResult
{
    public bool success;
    /// <summary>Already translated.</summary>
    public string? errorMessage;
    /// <summary>The envelope's data on success, for the requests that return it.</summary>
    public JsonObject? data;

    public RequestResult() => success = true;

    public RequestResult(string? errorMessage)
    {
        success = false;
        this.errorMessage = errorMessage;
    }
}
