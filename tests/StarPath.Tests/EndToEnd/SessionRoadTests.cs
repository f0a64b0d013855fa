using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Headless;
using StarPath.App;
using StarPath.Core;
using StarPath.Server;
using StarPath.Tests.Core;
using StarPath.Tests.Services;
using Xunit.Abstractions;

namespace StarPath.Tests.EndToEnd;

/// <summary>What one road plays: the band, the scale form, the planets whose stories are chosen.</summary>
public sealed record RoadPlan(string name, AgeRange band, QuotationType form, int[] storySlots, bool postgres, string player)
{
    public override string ToString() => name;
}

/// <summary>
/// The road of one whole session through the real first scene, driven only by the interface (clicks,
/// keys, touches and strokes on controls found by their object names) against the real web service,
/// behind a relay that keeps every request: sign-in, a new patient found, the session prepared, the
/// introduction, the story choice, every planet with its item screens and exercises, the outro, the
/// end-of-session screen and the patient's file. What the server holds is then read as a peer reads
/// it, through its own API.
/// </summary>
[Collection(ServicesCollection.Name)]
public class SessionRoadTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;
    readonly ITestOutputHelper output;

    public SessionRoadTests(ContentServer server, ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
    }

    /// <summary>What the therapist gives each item on its scoring screen.</summary>
    static (int quote, bool left, bool right, string? comment) Scoring(int item) =>
        (item % 4, item % 2 == 0, item % 3 == 0, item % 5 == 0 ? "vu " + item : null);

    const string SessionComment = "Bonne séance, \"calme\"";
    const int EditedItem = 7;

    public static TheoryData<RoadPlan> Plans => new()
    {
        new RoadPlan("Under11 ZEP32 on SQLite", AgeRange.Under11, QuotationType.ZEP32, [0, 1, 2, 3], postgres: false, "StoryBuilder"),
        new RoadPlan("Under25 ZEP20 on PostgreSQL", AgeRange.Under25, QuotationType.ZEP20, [1, 3], postgres: true, "ScenarioBuilder"),
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public async Task A_whole_session_from_sign_in_to_export_reaches_the_server_as_played(RoadPlan plan)
    {
        // the PostgreSQL road goes to a standalone server of its own on that engine
        await using var own = plan.postgres ? await StandaloneServer.StartAsync(onPostgres: true) : null;
        if (own is { onPostgres: false }) output.WriteLine(StandaloneServer.PostgresVariable + " is not set: this road runs on SQLite");
        var road = new Road(this, plan, own?.baseUrl ?? server.baseUrl);
        road.Run();
        road.CheckServer();
    }

    [Fact]
    public async Task Through_an_outage_the_session_goes_on_and_every_save_reaches_the_server_in_order()
    {
        var plan = new RoadPlan("Under11 ZEP32 through an outage", AgeRange.Under11, QuotationType.ZEP32, [0, 1, 2, 3], postgres: false, "StoryBuilder");
        await using var own = await StandaloneServer.StartAsync(onPostgres: false);
        var road = new Road(this, plan, own.baseUrl)
        {
            // the requests that fail while the server is down say so
            expectedError = e => e.StartsWith("HTTP Error saving patient data", StringComparison.Ordinal) || e.StartsWith("Stats Log", StringComparison.Ordinal),
        };
        int uploadsBefore = 0, searchesBefore = 0;
        // the server goes down once the star map has opened
        road.afterMapOpens = d =>
        {
            own.StopAsync().GetAwaiter().GetResult();
            uploadsBefore = road.Uploads().Count;
        };
        road.afterPlanet = (d, played) =>
        {
            if (played != 2) return;
            // two chapters later: the session went on without the server, its saves wait on the device
            var save = SaveService.instance!;
            Assert.True(save.savesWaiting > 0, "no save is waiting");
            Assert.True(d.Wait(() => save.uploadState == UploadState.WaitingToRetry, 10), "the upload is " + save.uploadState);
            var waitingRecord = save.pendingData;

            // the therapist leaves for the home screen: its status line says records wait
            d.MenuEntry("Quit");
            d.ExpectStack("login,home", "the menu's quit leads home");
            var records = d.On("Status/Records/Text").GetComponent<Engine.Ui.Text>()!;
            // between two tries it reads that the server is unreachable, with the count of saves waiting
            string retry = WordingService.Translate("ui.status.upload.retry")!;
            Assert.True(d.Wait(() => records.text == retry.Replace("#count", save.savesWaiting.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), 10),
                "the home screen's records status reads: " + records.text);

            // a search made now waits for the upload: nothing is asked of the server yet
            searchesBefore = road.relay.RequestsInArrivalOrder().Count(r => r.path == "/service/searchPatient");
            d.TypeInto("Search/Code", road.code, clear: true);
            d.tw.Step(30);
            Assert.True(d.On("Search/UploadWait").activeInHierarchy, "the search does not say it waits for the upload");
            Assert.Equal(searchesBefore, road.relay.RequestsInArrivalOrder().Count(r => r.path == "/service/searchPatient"));

            // the server comes back: the waiting save goes first, then the search, which finds the newest record
            own.StartAgainAsync().GetAwaiter().GetResult();
            var found = d.Top.sceneObject.FindDeep("Search")!.FindDeep("Found")!.FindDeep("Code")!;
            Assert.True(d.Wait(() => save.savesWaiting == 0 && found.activeInHierarchy && found.GetComponent<Engine.Ui.Text>()!.text == road.code, 30),
                $"after the outage: {save.savesWaiting} saves waiting, found '{found.GetComponent<Engine.Ui.Text>()!.text}'");
            var order = road.relay.RequestsInArrivalOrder().Where(r => r.path is "/service/savePatientProgression" or "/service/searchPatient").ToList();
            int search = order.FindLastIndex(r => r.path == "/service/searchPatient");
            int lastUpload = order.FindLastIndex(r => r.path == "/service/savePatientProgression");
            Assert.True(lastUpload >= 0 && lastUpload < search, "the search went before the upload that waited");
            Assert.Equal(waitingRecord, order[lastUpload].Field("progression"));

            // and the session goes on from the home screen's relaunch
            d.Click("Search/LastSession", 10);
            d.ExpectStack("login,home," + SessionDriver.Map, "the relaunch opens the star map");
        };
        road.Run();
        road.CheckServer();
        // saves made while the server was down were held back, not sent
        Assert.True(road.Uploads().Count > uploadsBefore);
    }

    /// <summary>One run of the road: the world, the relay before the server, what was played and measured.</summary>
    sealed class Road
    {
        readonly SessionRoadTests test;
        readonly RoadPlan plan;
        readonly string serverUrl;
        public RecordingRelay relay = null!;
        public SessionDriver d = null!;
        public string code = "";
        int saves, roadSaves;
        public readonly Stopwatch clock = new();
        public Action<SessionDriver>? afterMapOpens { get; set; }
        public Func<string, bool> expectedError { get; set; } = _ => false;
        public Action<SessionDriver, int>? afterPlanet { get; set; }

        public Road(SessionRoadTests test, RoadPlan plan, string serverUrl)
        {
            this.test = test;
            this.plan = plan;
            this.serverUrl = serverUrl;
        }

        public void Run()
        {
            using var relay = new RecordingRelay(serverUrl);
            this.relay = relay;
            using var watcher = new FileSystemWatcher(test.dataFolder) { EnableRaisingEvents = true };
            // a save replaces the local save file by renaming its written copy over it
            watcher.Renamed += (_, e) => { if (e.Name == LocalSaveFile.DefaultFileName) Interlocked.Increment(ref saves); };
            clock.Start();
            ServiceRegistry.ResetAll();
            var tw = new TestWorld(RepositoryFiles.Assets, test.dataFolder);
            using var log = Engine.Log.Capture();
            try
            {
                d = new SessionDriver(tw, new AppOptions { serverPath = relay.baseUrl + "/" }) { scoring = Scoring };
                Drive();
                clock.Stop();
                roadSaves = Volatile.Read(ref saves);
                // the road logs no error but the ones its plan expects
                var unexpected = log.Errors.Where(e => !expectedError(e)).Distinct().ToList();
                Assert.True(unexpected.Count == 0, "errors logged on the road: " + string.Join(" | ", unexpected));
                // no frame of the road, a screen's first one included, shows a wording key for its text
                Assert.True(d.wordingKeyDrawn == null, "a frame drew the wording key " + d.wordingKeyDrawn);
                MeasureSaveAtForty(tw);
            }
            finally
            {
                clock.Stop();
                test.output.WriteLine($"{plan.name}: {clock.Elapsed.TotalSeconds:0.00} s wall time, {roadSaves} saves, "
                    + $"{Uploads().Count} uploads, largest record uploaded {LargestUpload()} bytes");
                tw.Dispose();
            }
        }

        public List<RecordingRelay.WireRequest> Uploads() => relay.RequestsInArrivalOrder().Where(r => r.path == "/service/savePatientProgression").ToList();

        public long LargestUpload() => Uploads().Select(r => (long)(r.Field("progression")?.Length ?? 0)).DefaultIfEmpty(0).Max();

        void Drive()
        {
            Assert.True(d.Wait(() => WordingService.instance!.loaded && DataService.instance!.dataReceived && VersionService.instance!.checkDone));
            d.ExpectStack("login", "the application starts on the sign-in");

            // sign in with the demo account
            d.TypeInto("Login", ServerOptions.DefaultDemoLogin);
            d.TypeInto("Password", ServerOptions.DefaultDemoPassword);
            d.Click("SignIn");
            d.ExpectStack("login,home", "not signed in");

            // a new patient, created, then searched for at once and found
            string id = Random.Shared.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
            code = "RD" + id;
            d.Click("Search/NewPatient");
            d.ExpectStack("login,home,newpatient", "the new patient form");
            d.TypeInto("Initials", "RD");
            d.TypeInto("Id", id);
            d.Click("Create");
            d.ExpectStack("login,home", "the patient was not created");
            Assert.Equal(code, SessionDriver.FieldOf(d.On("Search/Code")).text);
            var found = d.Top.sceneObject.FindDeep("Search")!.FindDeep("Found")!.FindDeep("Code")!;
            Assert.True(d.Wait(() => found.activeInHierarchy && found.GetComponent<Engine.Ui.Text>()!.text == code),
                "the patient was not found: " + found.GetComponent<Engine.Ui.Text>()!.text);

            // meanwhile another tablet saves an earlier session of this patient; searched again, the record
            // in use is the server's, with that session
            // (once this tablet has nothing left to send, so that the two uploads do not cross)
            Assert.True(d.Wait(() => SaveService.instance!.savesWaiting == 0 && SaveService.instance.uploadState == UploadState.Idle),
                "this tablet still sends: " + SaveService.instance!.uploadState);
            earlier = PeerAddsEarlierSession();
            d.TypeInto("Search/Code", code, clear: true);
            Assert.True(d.Wait(() => SaveService.instance!.currentPatient?.sessions is { Length: 1 } && found.activeInHierarchy
                && found.GetComponent<Engine.Ui.Text>()!.text == code), "the search again did not bring the earlier session");

            // the session setup: age band, scale form, stories
            d.Click("Search/NewSession");
            d.ExpectStack("login,home,sessionsetup", "the session setup");
            var patient = d.On("Patient").GetComponent<Engine.Ui.Text>()!;
            Assert.True(d.Wait(() => patient.text == code), "the session setup shows " + patient.text);
            d.Click("Form/Ages/Age" + (int)plan.band);
            if (plan.form == QuotationType.ZEP20)
            {
                // the short form is chosen once the whole item list is let go of
                d.SetToggle("Form/AllItems", false);
                d.SetToggle("Form/ScaleForm", false);
            }
            d.TypeInto("Form/Count/Field", plan.storySlots.Length.ToString(CultureInfo.InvariantCulture), clear: true);
            d.Click("Start", 5);

            // the star map plays the introduction first, then asks for the stories
            Assert.Equal(SessionDriver.Map, d.container.screenStack[2].id);
            d.PlayUntilMap("the introduction");
            Assert.True(d.map.session!.introFinished);
            afterMapOpens?.Invoke(d);
            d.ChooseStories(plan.storySlots);
            d.PlayAllPlanets(afterPlanet);
            Assert.Equal(new[] { plan.player }, d.playersSeen);

            // the end of the session leads to the patient's file
            d.ExpectStack("login,home,endsession", "the outro leads to the end-of-session screen");
            d.Click("Card/PatientFile", 5);
            d.ExpectStack("login,home,patientfile", "the patient's file");

            // rate and comment the session
            d.Click("Detail/Group0/Level3");
            d.Click("Detail/Group1/Level2");
            d.Click("Detail/Group2/Level1");
            d.TypeInto("Detail/Comment", SessionComment);

            // edit one item on its own screen
            var entry = d.Top.sceneObject.GetComponentInChildren<StarPath.Screens.ItemList>()!.spawnedItems[EditedItem - 1];
            d.Click(entry.sceneObject, "item " + EditedItem, 5);
            d.ExpectStack("login,home,patientfile,itemedit", "the item edit screen");
            d.Click("Quote1");
            d.TypeInto("Comment", "revu");
            d.Click("Save", 5);
            d.ExpectStack("login,home,patientfile", "back on the file after the item edit");

            // export; a confirmation comes first when some items are not quoted
            d.Click("Detail/Export", 3);
            if (d.TopId == "exportconfirm") d.Click("Card/Confirm", 3);
            d.ExpectStack("login,home,patientfile,exportsuccess", "the export");
            d.Click("Card/Ok", 5);
            d.ExpectStack("login,home,patientfile", "back on the file after the export");

            // every save has reached the server
            Assert.True(d.Wait(() => SaveService.instance!.uploadState == UploadState.Idle && SaveService.instance.savesWaiting == 0, 30),
                "saves still waiting: " + SaveService.instance!.savesWaiting);
        }

        string earlier = "";

        /// <summary>As another tablet of the care service: finds the patient, adds a session of last year, uploads the record; gives the session's JSON.</summary>
        string PeerAddsEarlierSession()
        {
            using var http = new HttpClient { BaseAddress = new Uri(serverUrl + "/") };
            string credential, patientUuid;
            using (var doc = Post(http, "service/login", ("login", ServerOptions.DefaultDemoLogin), ("password", ServerOptions.DefaultDemoPassword)))
                credential = doc.RootElement.GetProperty("data").GetProperty("userUuid").GetString()!;
            var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
            PatientData record;
            using (var doc = Post(http, "service/searchPatient", ("userUuid", credential), ("patientNum", code)))
            {
                var data = doc.RootElement.GetProperty("data");
                patientUuid = data.GetProperty("uuid").GetString()!;
                Assert.True(cipher.TryDecrypt(data.GetProperty("progression").GetString(), out var r, out string reason), reason);
                record = r!;
            }
            var old = new SessionData { day = 12, month = 6, year = DateTime.Now.Year - 1, ageRange = AgeRange.Under6, quotationType = QuotationType.ZEP20, comment = "séance précédente" };
            old.items[0].activated = old.items[0].quoted = old.items[0].finished = true;
            old.items[0].quote = 2;
            record.sessions = [old];
            using (Post(http, "service/savePatientProgression", ("userUuid", credential), ("patientUuid", patientUuid), ("progression", cipher.EncryptPatientData(record)))) { }
            return RecordJson.Serialize(old);
        }

        /// <summary>What the server holds, asked as a peer: the record, decrypted with the record key, and the exports' CSV.</summary>
        public void CheckServer()
        {
            using var http = new HttpClient { BaseAddress = new Uri(serverUrl + "/") };
            string credential;
            using (var doc = Post(http, "service/login", ("login", ServerOptions.DefaultDemoLogin), ("password", ServerOptions.DefaultDemoPassword)))
                credential = doc.RootElement.GetProperty("data").GetProperty("userUuid").GetString()!;
            PatientData record;
            using (var doc = Post(http, "service/searchPatient", ("userUuid", credential), ("patientNum", code)))
            {
                string progression = doc.RootElement.GetProperty("data").GetProperty("progression").GetString() ?? "";
                Assert.True(new RecordCipher(RecordCipher.DefaultCryptoString).TryDecrypt(progression, out var r, out string reason), reason);
                record = r!;
            }
            Assert.Equal(code, StarPath.Screens.PatientCode.Of(record));
            // the session played first, the earlier one after it as the other tablet left it
            Assert.Equal(2, record.sessions!.Length);
            Assert.Equal(earlier, RecordJson.Serialize(record.sessions[1]));
            var s = record.sessions[0];
            Assert.Equal(plan.band, s.ageRange);
            Assert.Equal(plan.form, s.quotationType);
            Assert.Equal(DateTime.Now.Day, s.day);
            Assert.Equal(SessionData.ItemCount, s.items.Length);

            // the items: the quotations, sides and comments given, then the one edited on the file
            var config = AppScene.ExercisesConfiguration();
            var listed = plan.form == QuotationType.ZEP32 ? StarPath.App.Config.DemoTables.Zep32Items : StarPath.App.Config.DemoTables.Zep20Items;
            for (int n = 1; n <= SessionData.ItemCount; n++)
            {
                var item = s.items[n - 1];
                bool played = listed.Contains(n);
                Assert.True(played == item.activated, $"item {n} activated {item.activated}");
                if (!played) continue;
                var (quote, left, right, comment) = Scoring(n);
                if (n == EditedItem) (quote, comment) = (1, (comment ?? "") + "revu");
                Assert.True(item.quoted && item.finished, $"item {n} quoted {item.quoted} finished {item.finished}");
                Assert.Equal((n, quote), (n, item.quote));
                Assert.Equal((n, comment ?? ""), (n, item.comment ?? ""));
                bool sides = d.itemsWithSides.Contains(n);
                Assert.Equal((n, sides && left, sides && right), (n, item.left, item.right));
            }
            // each item of the form was scored once, in the order of the planets
            Assert.Equal(listed, d.itemsScored);

            // the strokes of the three touch exercises, with their points
            Assert.Equal(d.exerciseStrokes.Keys.Order(), new[] { 18, 19, 22 }.Where(n => s.items[n - 1].activated));
            foreach (var (n, strokes) in d.exerciseStrokes)
            {
                var traces = s.items[n - 1].registeredTraces;
                Assert.NotNull(traces);
                Assert.Equal($"{n}: {string.Join(",", strokes.Select(k => k.points))}", $"{n}: {string.Join(",", traces!.Select(t => t.points.Count))}");
                foreach (var (t, k) in traces.Zip(strokes))
                    Assert.True(Vector2Near(t.points[0].point, k.first), $"item {n}: the stroke starts at {t.points[0].point}, not {k.first}");
            }

            // the ratings and comment, the journey's flags, the cards
            Assert.Equal((3, 2, 1), (s.sessionNotation1, s.sessionNotation2, s.sessionNotation3));
            Assert.Equal(SessionComment, s.comment);
            Assert.True(s.introFinished && s.storiesSelectionFinished);
            Assert.All(s.finishedPlanets!, Assert.True);
            Assert.Equal(d.planetsPlayed, s.finishedPlanets!.Length);
            Assert.Equal(plan.storySlots.Length, s.selectedStories!.Count(c => c is >= 0 and <= 19));
            int cards = plan.band is AgeRange.Under6 or AgeRange.Under11 ? record.cardUnlockLevels[0] : record.storyPlayCount.Sum();
            Assert.True(d.cardsShown > 0, "no reward card was shown");
            if (plan.band is AgeRange.Under6 or AgeRange.Under11) Assert.Equal(d.cardsShown, cards);

            // the uploads came in order: each record is at least as far on as the one before, the last is the newest
            var uploaded = Uploads().Select(u => new RecordCipher(RecordCipher.DefaultCryptoString).TryDecrypt(u.Field("progression"), out var p, out _) ? p : null).ToList();
            Assert.All(uploaded, Assert.NotNull);
            var progress = uploaded.Select(p => Progress(p!)).ToList();
            test.output.WriteLine("progress of the uploads: " + string.Join(" ", uploaded.Select(p => $"{Progress(p!)}[q{p!.sessions![0].items.Count(i => i.quoted)} f{p.sessions[0].finishedPlanets?.Count(f => f)} s{p.sessions.Length}]")));
            for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], $"upload {i} goes back: {progress[i]} after {progress[i - 1]}");
            Assert.Equal(RecordJson.Serialize(record), RecordJson.Serialize(uploaded[^1]!));

            ProjectForty(record);

            // the export, in the service's CSV: 32 lines for the patient with the scores and comments
            var response = http.PostAsync("service/downloadExports", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["login"] = ServerOptions.DefaultDemoLogin, ["password"] = ServerOptions.DefaultDemoPassword })).GetAwaiter().GetResult();
            Assert.True(response.IsSuccessStatusCode, "exports: " + response.StatusCode);
            var rows = CsvRows(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            var header = rows[0];
            int num = Array.IndexOf(header, "patient_num"), itemCol = Array.IndexOf(header, "item"), score = Array.IndexOf(header, "score"),
                comm = Array.IndexOf(header, "commentaire"), itemComm = Array.IndexOf(header, "item_commentaire");
            var mine = rows.Skip(1).Where(r => r[num] == code).ToList();
            Assert.Equal(SessionData.ItemCount, mine.Count);
            Assert.All(mine, r => Assert.Equal(SessionComment, r[comm]));
            for (int n = 1; n <= SessionData.ItemCount; n++)
            {
                var row = mine[n - 1];
                Assert.Equal(n.ToString(CultureInfo.InvariantCulture), row[itemCol]);
                var item = s.items[n - 1];
                if (item.activated) Assert.Equal((n, item.quote.ToString(CultureInfo.InvariantCulture)), (n, row[score]));
                if (n == EditedItem) Assert.Contains("revu", row[itemComm]);
            }
        }

        /// <summary>
        /// Logs what a save costs the frame for this patient with 40 such sessions: the save itself (encrypt,
        /// write the local file, queue the upload) and the frame step after it, in which the upload is sent.
        /// The relay is closed first, so that nothing of this reaches the server.
        /// </summary>
        void MeasureSaveAtForty(TestWorld tw)
        {
            relay.Dispose();
            var save = SaveService.instance!;
            var played = save.currentPatient!;
            string one = RecordJson.Serialize(played.sessions![0]);
            var forty = RecordJson.Deserialize<PatientData>(RecordJson.Serialize(played))!;
            forty.sessions = Enumerable.Range(0, 40).Select(_ => RecordJson.Deserialize<SessionData>(one)!).ToArray();
            double Best(PatientData p, out double frame)
            {
                save.currentPatient = p;
                double best = double.MaxValue, step = double.MaxValue;
                for (int i = 0; i < 3; i++)
                {
                    var t = Stopwatch.StartNew();
                    save.SavePatientData();
                    best = Math.Min(best, t.Elapsed.TotalMilliseconds);
                    t.Restart();
                    tw.Step();
                    step = Math.Min(step, t.Elapsed.TotalMilliseconds);
                }
                frame = step;
                return best;
            }
            double save1 = Best(played, out double frame1), save40 = Best(forty, out double frame40);
            save.currentPatient = played;
            test.output.WriteLine($"{plan.name}: a save takes {save1:0.0} ms at 1 session and {save40:0.0} ms at 40; the frame after it "
                + $"{frame1:0.0} ms and {frame40:0.0} ms (best of 3; a frame at 60 fps is 16.7 ms)");
        }

        /// <summary>
        /// Logs how the record grows: this patient's record with its session played 40 times, its encrypted
        /// size and the time to encrypt it on this thread (what a save costs the frame), best of three.
        /// </summary>
        void ProjectForty(PatientData record)
        {
            var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
            string one = RecordJson.Serialize(record.sessions![0]);
            var forty = RecordJson.Deserialize<PatientData>(RecordJson.Serialize(record))!;
            forty.sessions = Enumerable.Range(0, 40).Select(_ => RecordJson.Deserialize<SessionData>(one)!).ToArray();
            long size1 = cipher.EncryptPatientData(record).Length, size40 = 0;
            double best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                var t = Stopwatch.StartNew();
                size40 = cipher.EncryptPatientData(forty).Length;
                best = Math.Min(best, t.Elapsed.TotalMilliseconds);
            }
            test.output.WriteLine($"{plan.name}: record of 1 session {size1} bytes; of 40 such sessions {size40} bytes, encrypted in {best:0.0} ms (a frame at 60 fps is 16.7 ms)");
        }

        /// <summary>How far a record is on: quoted items, finished planets, ratings and comment length.</summary>
        static int Progress(PatientData p)
        {
            var s = p.sessions?.FirstOrDefault();
            if (s == null) return 0;
            return s.items.Count(i => i.quoted) + (s.finishedPlanets?.Count(f => f) ?? 0) + (s.introFinished ? 1 : 0) + (s.storiesSelectionFinished ? 1 : 0);
        }

        static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 1.5f;

        static JsonDocument Post(HttpClient http, string path, params (string key, string value)[] fields)
        {
            using var answer = http.PostAsync(path, new FormUrlEncodedContent(fields.ToDictionary(f => f.key, f => f.value))).GetAwaiter().GetResult();
            var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            Assert.True(doc.RootElement.GetProperty("success").GetBoolean(), path + ": " + doc.RootElement);
            return doc;
        }
    }

    /// <summary>The rows of a CSV text (quoted cells with doubled quotes, CRLF lines).</summary>
    static List<string[]> CsvRows(string csv)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char c = csv[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < csv.Length && csv[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\n')
            {
                row.Add(cell.ToString().TrimEnd('\r'));
                cell.Clear();
                rows.Add(row.ToArray());
                row.Clear();
            }
            else cell.Append(c);
        }
        if (cell.Length > 0 || row.Count > 0) { row.Add(cell.ToString()); rows.Add(row.ToArray()); }
        return rows;
    }
}
