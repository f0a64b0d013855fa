using Engine;

namespace StarPath.Core;

/// <summary>Opens a web page named by the wording (the credits page) in the platform's browser.</summary>
public class OpenLink : Component
{
    public string urlLocKey = "ui.credits.url";

    /// <summary>For controls: opens the translation of <see cref="urlLocKey"/>, when it is an http or https address.</summary>
    public void Open()
    {
        // the address comes from server data: only web pages are handed to the opener
        string? url = Wording.Translate(urlLocKey)?.Trim();
        if (!IsWebAddress(url))
        {
            Log.Error("Link of " + urlLocKey + " not opened, not an http or https address: '" + url + "'");
            return;
        }
        world.backend.platform.OpenURL(url!);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) => SafeUrl.IsWebAddress(url);
}
