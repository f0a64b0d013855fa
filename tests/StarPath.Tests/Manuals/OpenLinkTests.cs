/*
 * Checks which credits texts OpenLink hands to the platform: an absolute http or https address
 * goes through with its outer spaces trimmed, while other schemes, relative text, empty text and
 * null open nothing and log an error naming the wording key. Each case installs its wording, calls
 * Open in a headless world and reads the urls that the headless platform recorded.
 */
using Engine;
using Engine.Headless;
using StarPath.Core;

namespace StarPath.Tests.Manuals;

[Collection(ManualsCollection.Name)]
public class OpenLinkTests
{
    [Theory]
    [InlineData("https://starpath.example/credits", true)]
    [InlineData("  http://starpath.example/credits?lang=fr  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@starpath.example", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("/credits", false)]
    [InlineData("starpath.example/credits", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_from_the_wording_reach_the_url_opener(string? text, bool opened)
    {
        // A null here is a value stored under the key, so the translation itself returns null
        // instead of the marked text for a missing key.
        using var wording = new TestWording(new() { ["ui.credits.url"] = text });
        using var tw = new TestWorld();
        var link = tw.world.CreateObject("Credits").AddComponent<OpenLink>();
        tw.Step();
        using var log = Log.Capture();

        link.Open();

        var urls = ((HeadlessPlatform)tw.backend.platform).openedUrls;
        if (opened) Assert.Equal(new[] { text!.Trim() }, urls);
        else
        {
            Assert.Empty(urls);
            Assert.Contains(log.Errors, e => e.Contains("ui.credits.url") && e.Contains("not opened"));
        }
    }
}
