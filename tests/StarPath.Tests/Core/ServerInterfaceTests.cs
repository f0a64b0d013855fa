/*
 * Pins down how the client turns server answers into results and messages. A reply body is either
 * a readable envelope, which succeeds or is refused with a text to show, or an unreadable one,
 * which is logged and fails with a null text. Separate rules decide which message becomes a
 * wording key and which HTTP outcomes count as offline.
 */
using Engine;
using StarPath.Core;

namespace StarPath.Tests.Core;

[Collection(WordingHookCollection.Name)]
public class ServerInterfaceTests : WordingHookTest
{
    /// <summary>
    /// A message is a wording key only when it has a "#" at both ends; just the outer pair is
    /// removed, so "#a#b#" gives the key "a#b". The lone "#" both starts and ends with the mark,
    /// yet is no key.
    /// </summary>
    [Theory]
    [InlineData("#ui.connexion.error1#", "<ui.connexion.error1>")]
    [InlineData("#a#b#", "<a#b>")]
    [InlineData("Wrong password", "<ui.error.unknown>")]
    [InlineData("#ui.connexion.error1", "<ui.error.unknown>")]
    [InlineData("#", "<ui.error.unknown>")]
    [InlineData("", "<ui.error.unknown>")]
    [InlineData(null, "<ui.error.unknown>")]
    public void ErrorTextRule(string? message, string shown)
    {
        Assert.Equal(shown, ServerInterface.ErrorText(message));
    }

    [Fact]
    public void SuccessfulEnvelopeCarriesItsData()
    {
        var r = ServerInterface.ReadEnvelopeOrFail("{\"success\":true,\"data\":{\"uuid\":\"u-1\"}}");
        Assert.True(r.success);
        Assert.Null(r.errorMessage);
        Assert.Equal("u-1", (string?)r.data!["uuid"]);
    }

    /// <summary>
    /// A refusal without a usable message gets the unknown-error text. The string "true" is not the
    /// JSON boolean, so that envelope is refused, though still readable.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false,\"data\":{\"errorMessage\":\"#ui.patient.error2#\"}}", "<ui.patient.error2>")]
    [InlineData("{\"success\":false,\"data\":{\"errorMessage\":\"boom\"}}", "<ui.error.unknown>")]
    [InlineData("{\"success\":false}", "<ui.error.unknown>")]
    [InlineData("{\"success\":\"true\",\"data\":{}}", "<ui.error.unknown>")]
    public void RefusedEnvelopeGivesTheErrorText(string body, string text)
    {
        var r = ServerInterface.ReadEnvelopeOrFail(body);
        Assert.False(r.success);
        Assert.Equal(text, r.errorMessage);
    }

    /// <summary>
    /// Valid JSON fails too when its root is not an object or a property name repeats at any depth,
    /// as "x" does inside the list. The null message tells these cases from a refusal.
    /// </summary>
    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("[true]")]
    [InlineData("{\"success\":true,\"success\":false,\"data\":{}}")]
    [InlineData("{\"success\":true,\"data\":{\"userUuid\":\"a\",\"userUuid\":\"b\"}}")]
    [InlineData("{\"success\":true,\"data\":{\"list\":[{\"x\":1,\"x\":2}]}}")]
    [InlineData("{\"success\":false,\"data\":{\"errorMessage\":\"#a#\",\"errorMessage\":\"#b#\"}}")]
    public void UnreadableBodyIsLoggedAndFailsWithoutText(string? body)
    {
        // The capture must start before the call. Assert.Single also demands that exactly one
        // error is logged.
        using var log = Log.Capture();
        var r = ServerInterface.ReadEnvelopeOrFail(body);
        Assert.False(r.success);
        Assert.Null(r.errorMessage);
        Assert.StartsWith("Error parsing request result", Assert.Single(log.Errors));
    }

    [Fact]
    public void LongUnreadableBodyIsLoggedShortened()
    {
        using var log = Log.Capture();
        ServerInterface.ReadEnvelopeOrFail(new string('a', 5000));
        Assert.True(Assert.Single(log.Errors).Length < 300);
    }

    /// <summary>
    /// A connection error counts as offline even with status 0. Of the statuses tried, 404, 503 and
    /// 504 count as offline, while 500 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 0L, true)]
    [InlineData(false, 404L, true)]
    [InlineData(false, 503L, true)]
    [InlineData(false, 504L, true)]
    [InlineData(false, 500L, false)]
    [InlineData(false, 200L, false)]
    public void OfflineRequests(bool connectionError, long status, bool offline)
    {
        Assert.Equal(offline, ServerInterface.IsRequestOffline(connectionError, status));
    }

    [Fact]
    public void ResultConstructorsAndOfflineResult()
    {
        Assert.True(new RequestResult().success);
        var failed = new RequestResult("text");
        Assert.False(failed.success);
        Assert.Equal("text", failed.errorMessage);
        Assert.Equal("<ui.connexion.error3>", ServerInterface.OfflineResult().errorMessage);
    }
}
