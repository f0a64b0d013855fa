/*
 * Checks the desktop versions of the platform services: opening addresses, display and lock state,
 * analytics and the keyboard. Outside effects are caught instead of carried out: addresses go to a
 * list, log lines to a capture, and analytics records to a log in a temporary folder. The
 * analytics test also needs a stepping TestWorld, because its continuation is delivered to the
 * main thread from within a step.
 */
using Engine.Headless;
using Engine.Platform;
using Engine.Platform.Desktop;

namespace Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// The last part, data, sits below a unique folder that does not exist yet, so a test can see
    /// that DesktopPlatform creates the path itself.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "starpath-platform-" + Guid.NewGuid().ToString("N"), "data");

    public void Dispose()
    {
        // Deletes the unique parent, not just data. Tests that never create the folder end up in
        // the catch too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Path.GetDirectoryName(folder)!, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("https://example.org/manual?lang=fr&x=1", true)]
    [InlineData("http://127.0.0.1:5000/credits", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("calc.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Url_opener_hands_only_web_addresses_to_the_browser(string url, bool opens)
    {
        var opened = new List<Uri>();
        // The third argument takes the place of the browser: an accepted address lands in the list
        // and nothing is launched.
        var p = new DesktopPlatform(folder, "2.1.0", opened.Add);
        using var log = Log.Capture();
        p.OpenURL(url);
        if (opens)
        {
            Assert.Equal(new Uri(url), Assert.Single(opened));
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.Empty(opened);
            // A refused address must leave an error in the log, not just be dropped.
            Assert.Contains(log.Errors, e => e.StartsWith("URL not opened"));
        }
    }

    [Fact]
    public void Desktop_facilities_keep_their_state_and_log_what_the_desktop_cannot_do()
    {
        var p = new DesktopPlatform(folder, "2.1.0");
        Assert.True(Directory.Exists(folder));
        Assert.Equal("2.1.0", p.applicationVersion);
        Assert.False(string.IsNullOrWhiteSpace(p.deviceModel));
        Assert.NotEqual(RuntimePlatform.Android, p.runtimePlatform); // a desktop is never taken for a tablet

        p.dpi = 144;
        // The single dpi value is reported for both axes.
        Assert.Equal(new System.Numerics.Vector2(144, 144), p.displayDpi);

        using var log = Log.Capture();
        Assert.Equal(SleepTimeout.SystemSetting, p.sleepTimeout);
        p.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(SleepTimeout.NeverSleep, p.sleepTimeout);
        // The desktop cannot pin the screen, so the call only switches isLocked and writes a log
        // line.
        p.lockTask.startLockTask();
        Assert.True(p.lockTask.isLocked);
        p.lockTask.stopLockTask();
        Assert.False(p.lockTask.isLocked);
        // The whole list is compared, so an extra or missing message fails as well as a wrong
        // order.
        Assert.Equal(new[]
        {
            "Display sleep timeout set to never",
            "Lock task started (no screen pinning on this platform)",
            "Lock task stopped (no screen pinning on this platform)",
        }, log.Infos);
    }

    [Fact]
    public void Local_analytics_starts_on_the_main_thread_and_appends_records_to_the_data_folder_log()
    {
        using var t = new TestWorld(dataPath: folder);
        var analytics = new LocalAnalytics(folder);
        // The default instance exists only once the dependency check has completed.
        Assert.Null(analytics.defaultInstance);
        int mainThread = Environment.CurrentManagedThreadId;
        (DependencyStatus status, bool stepping, int thread)? seen = null;
        // The continuation records where it ran: isStepping and the thread id together prove that
        // it came from the world's step on the thread that steps it.
        analytics.CheckAndFixDependenciesAsync().ContinueOnMainThread(t.world,
            task => seen = (task.Result, t.world.isStepping, Environment.CurrentManagedThreadId));
        Assert.True(t.StepUntilReal(() => seen != null, TimeSpan.FromSeconds(10)));
        Assert.Equal((DependencyStatus.Available, true, mainThread), seen);
        Assert.NotNull(analytics.defaultInstance);

        analytics.SetUserProperty("device_type", "mobile");
        analytics.LogEvent("open_manual", new Dictionary<string, object?> { ["item"] = 18, ["ratio"] = 0.5 });
        analytics.SetUserProperty("device_type", "tablet");
        // a second client (the next run) appends to the same file
        new LocalAnalytics(folder).LogEvent("session_start");

        Assert.Equal("tablet", analytics.userProperties["device_type"]);
        // The record list keeps both writes of device_type, while userProperties holds just the
        // latest. The second client's event is missing here, as it shares the file but not the
        // list.
        Assert.Equal(new[] { "device_type", "open_manual", "device_type" }, analytics.recorded.Select(e => e.name));
        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.log"));
        // Each line starts with a time stamp up to the first space; it is cut off for this
        // comparison and parsed separately below.
        Assert.Equal(new[]
        {
            "user_property device_type=mobile",
            "event open_manual item=18 ratio=0.5",
            "user_property device_type=tablet",
            "event session_start",
        }, lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l[..l.IndexOf(' ')], out _)));
    }

    [Fact]
    public void Keyboard_handle_carries_text_and_status_until_closed()
    {
        var keyboard = new PhysicalKeyboard();
        var bound = new List<KeyboardHandle>();
        keyboard.opened += bound.Add;

        // The limit counts UTF-16 units, so a character outside the basic plane uses two of the
        // four.
        var first = keyboard.Open("AB", KeyboardType.Default, characterLimit: 4);
        Assert.Same(first, Assert.Single(bound));
        Assert.Same(first, keyboard.current);
        Assert.True(first.active);
        Assert.Equal(KeyboardStatus.Visible, first.status);
        first.SetText("ABCDEFG");
        Assert.Equal("ABCD", first.text);
        first.SetText("AB\U0001F600"); // a cut never splits a surrogate pair
        Assert.Equal("AB\U0001F600", first.text);
        // The text has five units, and a cut at four would leave half of the pair; the whole pair
        // is dropped, which leaves ABC.
        first.SetText("ABC\U0001F600");
        Assert.Equal("ABC", first.text);

        // opening another keyboard takes the focus from the first
        var second = keyboard.Open("", KeyboardType.EmailAddress, secure: true);
        Assert.Equal(KeyboardStatus.LostFocus, first.status);
        Assert.False(first.active);
        // A handle that lost the focus ignores new text and keeps its last value.
        first.SetText("changed after closing");
        Assert.Equal("ABC", first.text);

        int closes = 0;
        second.closed += _ => closes++;
        second.SetText("a@b.fr");
        second.Close(KeyboardStatus.Done);
        // The first Close decides: a second one changes neither the status nor raises the event
        // again.
        second.Close(KeyboardStatus.Canceled);
        Assert.Equal(KeyboardStatus.Done, second.status);
        Assert.Equal("a@b.fr", second.text);
        Assert.Equal(1, closes);
        Assert.Null(keyboard.current);
    }
}
