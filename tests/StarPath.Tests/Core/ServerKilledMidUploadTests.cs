/*
 * Kills a real server process in the middle of an upload and checks both ends afterwards. Prepare
 * fills a database, StartServer launches the server on it, and the application's services reach it
 * only through ThrottledRelay, which slows the upload and counts its bytes so the test knows when
 * to kill. The database must then still hold the old text and the local save file the new one. A
 * second server on the same port and database lets the upload complete. ProgressionOf reads the
 * database directly, without going through the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using StarPath.Core;
using StarPath.Server;
using StarPath.Server.Api;
using StarPath.Server.Storage;

namespace StarPath.Tests.Core;

/// <summary>
/// The standalone server as a process of its own, killed while a 20 MB record is on its way to it: its
/// stored text stays the old one, never a cut one, and the application sends the record again once
/// the server is back.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class ServerKilledMidUploadTests : ServiceTestBase
{
    public ServerKilledMidUploadTests(CoreTestServer server) : base(server) { }

    [Fact]
    public void Record_upload_cut_by_the_server_process_dying_is_stored_whole_or_not_and_sent_again()
    {
        string folder = Directory.CreateTempSubdirectory("starpath-killed-").FullName;
        string db = Path.Combine(folder, "server.db"), content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "version.json"), "{\"newest_version\":\"1.0.0\",\"force_update_version\":\"1.0.0\",\"keys\":{}}");
        // Runs before the server starts: the store is opened in this process and disposed again
        // before the other process opens the same file.
        var (credential, patient) = Prepare(db);
        int port = FreePort();
        Process? process = null;
        try
        {
            process = StartServer(port, db, content);
            // At most 64 KiB pass per 10 ms, so a body of some 20 MB needs 320 reads and over 3
            // seconds. That leaves time to act once 5 MB have gone through.
            using var relay = new ThrottledRelay(port, bytesPerTick: 64 * 1024, tick: TimeSpan.FromMilliseconds(10));
            var (tw, _, save) = StartServices(relay.baseUrl);
            save.SetUUID(credential);
            save.SetPatientUID(patient);
            save.currentPatient = new PatientData
            {
                initials = "AB", ID = "123456",
                sessions = [new SessionData { comment = new string('x', 10 * 1024 * 1024) }],
            };
            // Capture begins before the save, so the upload's error cannot be logged unseen.
            using var log = Log.Capture();
            save.SavePatientData();
            string text = save.pendingData!;
            // The 10,485,760 characters of the comment each become at least one byte and then two
            // hex digits, hence at least 20,971,520 characters.
            Assert.True(text.Length > 20_000_000);

            // the server dies with a part of the body received
            Assert.True(WaitReal(tw, () => relay.forwarded > 5_000_000, 60));
            process.Kill(entireProcessTree: true);
            // Waits until the process is really gone, so its port and database are released before
            // they are used again.
            process.WaitForExit();
            Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data"), 60));
            Assert.Equal("00", ProgressionOf(db, patient)); // the old text, whole
            // The failed upload stays pending in memory, and the local file still carries the full
            // text, so nothing is lost while the server is down.
            Assert.True(save.IsSendingData);
            // Only the end is compared, because the save file holds other data ahead of the
            // record's text.
            Assert.EndsWith(text, File.ReadAllText(SaveFilePath));

            // back again on the same address: the record is sent again and stored whole
            process = StartServer(port, db, content);
            // The relay still forwards to the same port, so the services keep their address and
            // need no new set-up.
            save.forceSendData = true;
            // The save file disappearing is the sign that the upload was accepted; only then is
            // the stored text compared.
            Assert.True(WaitReal(tw, () => !File.Exists(SaveFilePath), 120));
            Assert.Equal(text, ProgressionOf(db, patient));
            Assert.False(save.IsSendingData);
        }
        finally
        {
            // The process is null when the first start failed and has already exited when the test
            // stopped between the kill and the restart; neither needs killing.
            if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
            process?.Dispose();
            // A process that has just been killed may still hold its files for a moment. A failed
            // clean-up must not replace the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Creates the account, its sign-in and one patient, and returns what the client needs to act
    /// as that user. The patient starts with the progression "00", the old text the test looks for
    /// after the kill.
    /// </summary>
    static (string credential, string patient) Prepare(string db)
    {
        // The low iteration count keeps the password hashing short.
        var o = new ServerOptions { DatabasePath = db, PasswordIterations = 1000 };
        var store = Store.Open(o);
        try
        {
            store.InitializeAsync().GetAwaiter().GetResult();
            var account = Accounts.CreateAsync(store, o, "killed@care9.example", "Secret123x", "A", "B", 9, null).GetAwaiter().GetResult();
            string credential = Passwords.NewSignInCredential();
            // Only the hash is stored, so the plain credential has to be returned from here; it
            // cannot be read back from the database.
            store.AddSignInAsync(Passwords.HashSignInCredential(credential), account.Uuid).GetAwaiter().GetResult();
            var patient = new Patient(Guid.NewGuid().ToString(), 9, "AB123456", "00");
            Assert.True(store.AddPatientAsync(patient, account.Uuid).GetAwaiter().GetResult());
            return (credential, patient.Uuid);
        }
        finally
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Opens a store of its own for each call, so it works with the server dead or running and sees
    /// what the database holds at that moment. An unknown patient gives null.
    /// </summary>
    static string? ProgressionOf(string db, string patient)
    {
        var store = Store.Open(new ServerOptions { DatabasePath = db });
        try { return store.FindPatientByUuidAsync(patient).GetAwaiter().GetResult()?.Progression; }
        finally { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is stopped before returning
    /// because the server has to bind that port itself.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The standalone server program, started and answering its health check.</summary>
    static Process StartServer(int port, string db, string content)
    {
        // DOTNET_HOST_PATH names the dotnet executable running the tests when the SDK sets it;
        // otherwise the one on the PATH is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        // The server's assembly is expected in the tests' own output folder.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "StarPath.Server.dll"), "--urls", "http://127.0.0.1:" + port,
            "--db", db, "--content", content, "--manuals", content })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and dropped: with redirected pipes that nobody reads, the server
        // would block once a pipe filled up.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Polls for up to 30 seconds. A refused connection or a 2-second timeout only means that
        // the server is not ready yet, so both are swallowed and tried again.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < end)
        {
            try
            {
                if (http.GetAsync("http://127.0.0.1:" + port + "/health").GetAwaiter().GetResult().IsSuccessStatusCode) return p;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            // A process that has already ended will not answer, so the wait stops early and the
            // method throws.
            if (p.HasExited) break;
            Thread.Sleep(100);
        }
        p.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server process did not start");
    }

    /// <summary>A loopback relay to a port that passes the client's bytes on at a fixed pace, as a slow link does.</summary>
    sealed class ThrottledRelay : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        readonly int target, bytesPerTick;
        readonly TimeSpan tick;
        /// <summary>
        /// Written by the pumps and read by the test's thread, hence the Interlocked access on both
        /// sides.
        /// </summary>
        long sent;

        public string baseUrl { get; }
        public long forwarded => Interlocked.Read(ref sent);

        public ThrottledRelay(int targetPort, int bytesPerTick, TimeSpan tick)
        {
            target = targetPort;
            this.bytesPerTick = bytesPerTick;
            this.tick = tick;
            // The listener has to start before its port is read, since port 0 is replaced by a
            // real one only then.
            listener.Start();
            baseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Accept();
        }

        async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                // Not awaited, so a new connection, such as the repeated upload, is accepted while
                // an older one is still open.
                _ = Serve(client);
            }
        }

        async Task Serve(TcpClient client)
        {
            using (client)
            using (var upstream = new TcpClient())
            {
                try
                {
                    // With the server down this connect fails; the exception is swallowed and the
                    // client's connection closes, which the application sees as a failed request.
                    await upstream.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                    var up = Pump(client.GetStream(), upstream.GetStream(), true);
                    var down = Pump(upstream.GetStream(), client.GetStream(), false);
                    // As soon as one direction ends, leaving the using blocks closes both sockets.
                    // This is how the server's death reaches the client instead of leaving its
                    // upload hanging.
                    await Task.WhenAny(up, down);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
            }
        }

        async Task Pump(NetworkStream from, NetworkStream to, bool throttled)
        {
            var buffer = new byte[throttled ? bytesPerTick : 64 * 1024];
            try
            {
                int n;
                while ((n = await from.ReadAsync(buffer, stop.Token)) > 0)
                {
                    await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
                    // Answers from the server pass at full speed and uncounted; only the upload is
                    // slowed.
                    if (!throttled) continue;
                    // Counted after the write, so the total covers bytes already handed to the
                    // server's connection, HTTP headers included.
                    Interlocked.Add(ref sent, n);
                    await Task.Delay(tick, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // Cancelling first ends the pending accepts, reads and delays through the token, and
            // the loops then return quietly.
            stop.Cancel();
            listener.Stop();
        }
    }
}
