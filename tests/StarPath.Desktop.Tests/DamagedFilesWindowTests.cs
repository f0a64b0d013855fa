using StarPath.Core;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Starts the real executable, offline, on a data folder whose files were damaged (a save file cut
/// short or of random bytes, a wording cache cut in the middle of a node, empty manual documents):
/// it starts, says in the log what it set aside, goes on to its first screen, and deletes nothing.
/// </summary>
public class DamagedFilesWindowTests
{
    [WindowFact]
    public void Damaged_local_files_at_start_up_are_set_aside_and_the_application_goes_on()
    {
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        string record = cipher.EncryptPatientData(new PatientData { initials = "AB", ID = "123456", sessions = [new SessionData()] });
        var saves = new Dictionary<string, byte[]>
        {
            ["truncated"] = System.Text.Encoding.UTF8.GetBytes("account\npatient\n" + record[..(record.Length / 2)]),
            ["random"] = RandomBytes(300),
        };
        foreach (var (kind, save) in saves)
        {
            string data = Directory.CreateTempSubdirectory("starpath-damaged-").FullName;
            File.WriteAllBytes(Path.Combine(data, LocalSaveFile.DefaultFileName), save);
            // an object announcing five members, cut inside the second node
            byte[] cache = [2, 5, 0, 0, 0, 1, (byte)'k', 1, 4, 0, 0, 0, 3, 10, (byte)'a'];
            File.WriteAllBytes(Path.Combine(data, "wordings.json"), cache);
            File.WriteAllBytes(Path.Combine(data, "Manuel_General.pdf"), []);
            File.WriteAllBytes(Path.Combine(data, "Manuel_Item_01.pdf"), []);

            var (exit, log) = Run(data, Path.Combine(data, "shot.png"));
            Assert.True(exit == 0, $"{kind}: exit code {exit}\n{log}");
            Assert.Contains("First frame drawn", log);
            Assert.Contains("Screenshot saved to", log);
            Assert.Contains("Wording cache cannot be read, the shipped copy is used", log);
            Assert.Matches("The local save file .* cannot be read \\(.*\\); it is kept aside as local_save\\.save\\.damaged-", log);

            // nothing is lost: the damaged save file is kept byte for byte, the other files stay
            string kept = Assert.Single(Directory.GetFiles(data, "local_save.save.damaged-*"));
            Assert.Equal(save, File.ReadAllBytes(kept));
            Assert.False(File.Exists(Path.Combine(data, LocalSaveFile.DefaultFileName)));
            Assert.Equal(cache, File.ReadAllBytes(Path.Combine(data, "wordings.json")));
            Assert.True(File.Exists(Path.Combine(data, "Manuel_General.pdf")) && File.Exists(Path.Combine(data, "Manuel_Item_01.pdf")));
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        b[0] = 0xFF; // never valid UTF-8
        return b;
    }

    /// <summary>Runs the executable offline (a server address where nothing listens) to its screenshot.</summary>
    static (int exit, string log) Run(string dataDir, string shot)
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var app = new DesktopProcess("--data-dir", dataDir, "--server", "http://127.0.0.1:" + port, "--screenshot", shot);
        if (!app.WaitForExit(TimeSpan.FromSeconds(60))) Assert.Fail("the executable did not exit within a minute");
        return (app.exitCode, app.log);
    }
}
