namespace StarPath.Core;

/// <summary>Checks addresses that come from server data before the platform's URL opener gets them.</summary>
public static class SafeUrl
{
    /// <summary>True for an absolute http or https address with a host; anything else (file:, intent:, javascript:, a relative path) is refused.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
