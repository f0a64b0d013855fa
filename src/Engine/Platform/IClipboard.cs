using System.Diagnostics;

namespace Engine.Platform;

/// <summary>The system clipboard, as text.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text (empty when it holds none).</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of one process (tests, machines without a system clipboard).</summary>
public sealed class InMemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// The desktop's clipboard: the window's own clipboard functions when the window backend gives them,
/// else the system's clipboard commands (wl-copy/wl-paste, xclip or xsel on Linux, pbcopy/pbpaste on
/// macOS, clip and PowerShell on Windows). Text travels through the commands' standard streams, never
/// their arguments. When nothing works the text is kept in the process, so copy and paste inside the
/// application always work.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    readonly InMemoryClipboard fallback = new();
    readonly (string file, string args)[] readers, writers;
    readonly Func<string?>? windowRead;
    readonly Action<string>? windowWrite;
    int reader = -1, writer = -1; // the command that worked last (-2: none does)
    public TimeSpan timeout = TimeSpan.FromSeconds(1);

    /// <summary>A clipboard over the window's clipboard functions (the commands serve when they fail).</summary>
    public DesktopClipboard(Func<string?> read, Action<string> write) : this()
    {
        windowRead = read;
        windowWrite = write;
    }

    public DesktopClipboard()
    {
        if (OperatingSystem.IsWindows())
        {
            readers = new[] { ("powershell", "-NoProfile -Command Get-Clipboard -Raw") };
            writers = new[] { ("clip", "") };
        }
        else if (OperatingSystem.IsMacOS())
        {
            readers = new[] { ("pbpaste", "") };
            writers = new[] { ("pbcopy", "") };
        }
        else
        {
            readers = new[] { ("wl-paste", "--no-newline"), ("xclip", "-selection clipboard -o"), ("xsel", "--clipboard --output") };
            writers = new[] { ("wl-copy", ""), ("xclip", "-selection clipboard -i"), ("xsel", "--clipboard --input") };
        }
    }

    public string GetText()
    {
        if (windowRead != null)
        {
            try { return windowRead() ?? ""; }
            catch (Exception) { /* the commands below */ }
        }
        if (reader == -2) return fallback.GetText();
        for (int i = Math.Max(reader, 0); i < readers.Length; i++)
        {
            if (Run(readers[i], null, out var output)) { reader = i; return output; }
        }
        reader = -2;
        return fallback.GetText();
    }

    public void SetText(string text)
    {
        fallback.SetText(text);
        if (windowWrite != null)
        {
            try { windowWrite(text); return; }
            catch (Exception) { /* the commands below */ }
        }
        if (writer == -2) return;
        for (int i = Math.Max(writer, 0); i < writers.Length; i++)
        {
            if (Run(writers[i], text, out _)) { writer = i; return; }
        }
        writer = -2;
        // what the system clipboard could not take is read back from the process copy
        reader = -2;
    }

    bool Run((string file, string args) cmd, string? input, out string output)
    {
        output = "";
        try
        {
            var psi = new ProcessStartInfo(cmd.file, cmd.args)
            {
                RedirectStandardInput = input != null,
                RedirectStandardOutput = input == null,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (input != null)
            {
                p.StandardInput.Write(input);
                p.StandardInput.Close();
            }
            else
            {
                var read = p.StandardOutput.ReadToEndAsync();
                if (!read.Wait(timeout)) { p.Kill(); return false; }
                output = read.Result;
            }
            if (!p.WaitForExit((int)timeout.TotalMilliseconds)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
