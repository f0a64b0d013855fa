using Engine.Platform;

namespace Engine.Tests.Ui.Widgets;

public class ClipboardTests
{
    [Fact]
    public void Desktop_clipboard_uses_the_window_functions_and_survives_their_failure()
    {
        string stored = "";
        var window = new DesktopClipboard(() => stored, s => stored = s);
        window.SetText("héllo\nworld");
        Assert.Equal("héllo\nworld", stored);
        Assert.Equal("héllo\nworld", window.GetText());

        // a window clipboard that fails: the system commands or the process copy take over
        var broken = new DesktopClipboard(() => throw new InvalidOperationException(), _ => throw new InvalidOperationException());
        broken.SetText("kept");
        Assert.Equal("kept", broken.GetText());
    }
}
