using System.Diagnostics;
using System.Text.Json.Nodes;
using StarPath.Core;

namespace StarPath.Desktop.Tests.Support;

/// <summary>
/// The local save file under a real process killed with SIGKILL while it saves: whatever the moment,
/// the file left decodes, and it holds the last save reported on disk or the one being written after it.
/// </summary>
public class SaveKillTests : IDisposable
{
    const string Key = "Kp4rTz8wQm2xLn6v";

    readonly string dir = Directory.CreateTempSubdirectory("starpath-savekill-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static ProcessStartInfo Executable(params string[] args)
    {
        var psi = DesktopProcess.StartInfo(args);
        psi.Environment["STARPATH_CIPHER_KEY"] = Key;
        return psi;
    }

    /// <summary>Runs the save loop and kills it at the given time after its first save is on disk;
    /// returns the number of the last save it reported.</summary>
    static int SaveAndKill(string dataDir, int killAfterMs)
    {
        using var p = Process.Start(Executable("record", "save-loop", "--count", "100000", "--data-dir", dataDir))!;
        int last = 0;
        var first = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("saved ", StringComparison.Ordinal)) return;
            Volatile.Write(ref last, int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            first.Set();
        };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(first.Wait(30_000), "the save loop reported no save: " + (p.HasExited ? stderr.Result : "still running"));
            Thread.Sleep(killAfterMs);
            if (p.HasExited) Assert.Fail("the save loop ended before it was killed: " + stderr.Result);
            // Process.Kill sends SIGKILL on Unix: no handler, no flush, the process stops where it is
            p.Kill();
            Assert.True(p.WaitForExit(10_000), "the killed process did not end");
            // every line printed before the kill is read once the pipe closes
            p.WaitForExit();
            return Volatile.Read(ref last);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    static (int code, string stdout, string stderr) Decode(string file, string dataDir)
    {
        using var p = Process.Start(Executable("record", "decode", file, "--data-dir", dataDir))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "record decode did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_save_file_left_by_a_process_killed_while_saving_decodes_to_the_last_save_or_the_next()
    {
        var random = new Random(15);
        var cipher = new RecordCipher(Key);
        int insideWrite = 0;
        for (int run = 0; run < 20; run++)
        {
            string data = Path.Combine(dir, "run" + run);
            // the record grows with each save (tens of kilobytes after a few dozen), so most kills land inside a write
            int reported = SaveAndKill(data, random.Next(0, 1500));
            string file = Path.Combine(data, LocalSaveFile.DefaultFileName);
            Assert.True(File.Exists(file), $"run {run}: no save file after {reported} saves");

            var (code, json, errors) = Decode(file, data);
            Assert.True(code == 0, $"run {run}: the save file does not decode after save {reported}: {errors}");
            var form = JsonNode.Parse(json)!;
            Assert.Equal("save-loop-account", (string?)form["uuid"]);
            Assert.Equal("save-loop-patient", (string?)form["patientUid"]);
            var sessions = form["patient"]!["sessions"]!.AsArray();
            int holds = sessions.Count;
            Assert.True(holds == reported || holds == reported + 1,
                $"run {run}: the file holds save {holds}, the last save on disk was {reported}");
            Assert.Equal("save " + holds, (string?)sessions[0]!["comment"]);
            Assert.Equal("save 1", (string?)sessions[holds - 1]!["comment"]);

            // the application reads the same file back as a record to send, not as one to keep aside
            var content = new LocalSaveFile(data).Read(cipher);
            Assert.NotNull(content);
            Assert.True(cipher.TryDecrypt(content.Value.pendingData, out var patient, out _));
            Assert.Equal(holds, patient!.sessions!.Length);
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
            // a temporary file left beside it: the kill fell inside a write, before its file was put in place
            if (File.Exists(file + ".tmp")) insideWrite++;
        }
        // some kills fell inside a write (a test whose kills all land between saves proves little)
        Assert.True(insideWrite > 0, "no kill fell inside a write");
    }
}
