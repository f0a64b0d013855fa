/*
 * Checks which document the manual viewer ends up with, starting from a button on an item screen
 * or on the menu. An item test starts a world on a screen holding a patient, a session index and
 * an item index, opens the instructions there, then reads the PdfViewer of the screen on top. The
 * document's name comes from a wording entry, so the TestWording is installed before the world
 * starts and stays until the test ends. The source path can be read at once, but loading ends
 * later, so status and message are read after a wait for the viewer to leave Loading.
 */
using Engine;
using Engine.Pdf;
using StarPath.Core;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Manuals;

[Collection(ManualsCollection.Name)]
public class ManualViewerTests : ScreenWorldTest
{
    public ManualViewerTests(CoreTestServer server) : base(server) { }

    /// <summary>
    /// Two sessions, with the requested age on the second. The holders use session index 1, so code
    /// that read the first session by mistake would log another age range.
    /// </summary>
    static PatientData Patient(AgeRange age)
    {
        var p = new PatientData { initials = "AB", ID = "000001", sessions = new[] { new SessionData(), new SessionData { ageRange = age } } };
        return p;
    }

    /// <summary>
    /// Puts a manual from the repository in the data folder under the same name, as if it had been
    /// downloaded. A test that skips this call gets the viewer's failure instead of a page.
    /// </summary>
    void CopyManual(string name) => File.WriteAllBytes(Path.Combine(dataFolder, name), RepositoryFiles.ManualBytes(name));

    /// <summary>
    /// The index counts from zero while wording keys and logs count from one: 17 stands for item
    /// 18. The button component is caught from inside the template, which has run by the time Start
    /// returns.
    /// </summary>
    ExercisePdfViewer StartOnItemScreen(int itemIndex)
    {
        ExercisePdfViewer opener = null!;
        Start(server.baseUrl, Screen("Item", o =>
        {
            var holder = o.AddComponent<ItemDataHolder>();
            holder.patientData = Patient(AgeRange.Under11);
            holder.sessionIndex = 1;
            holder.itemIndex = itemIndex;
            opener = o.world.CreateObject("ManualButton", o).AddComponent<ExercisePdfViewer>();
            // A bare viewer screen; a test may put another template here as long as it does so
            // before opening.
            opener.pdfViewerScreen = ViewerScreen();
        }));
        return opener;
    }

    [Fact]
    public void The_document_of_item_18_is_the_wordings_file_name_in_the_data_folder_and_is_reported()
    {
        // The wording gives the name without its extension; ".pdf" is added when the path is
        // built.
        using var wording = new TestWording(new() { ["ui.lienManuel.18"] = "Manual_Item_18" });
        CopyManual("Manual_Item_18.pdf");
        var opener = StartOnItemScreen(17);

        opener.OpenInstructionPdf();

        Assert.Equal("Item,Viewer", Stack);
        var logged = Assert.Single(data.pendingLogs);
        Assert.Equal("open_manual", logged.eventType);
        Assert.Contains("\"itemIndex\":18", logged.customData);
        Assert.Contains("\"ageRange\":2", logged.customData); // the holder's session, Under11
        var viewer = ViewerOf(container.currentScreen!);
        Assert.Equal(dataFolder + "/Manual_Item_18.pdf", viewer.source);
        Assert.True(WaitReal(tw, () => viewer.status != PdfViewerState.Loading));
        Assert.Equal(PdfViewerState.Ready, viewer.status);
        Assert.True(viewer.pageCount >= 1);
    }

    [Fact]
    public void Item_7_uses_its_two_digit_key_and_a_document_never_downloaded_shows_the_viewers_error()
    {
        // Index 6 becomes item 7 and the key is padded to "07". No file is copied, so the path is
        // still set and the failure comes from the viewer's own loading.
        using var wording = new TestWording(new() { ["ui.lienManuel.07"] = "Manual_Item_07" });
        var opener = StartOnItemScreen(6);

        opener.OpenInstructionPdf();

        var viewer = ViewerOf(container.currentScreen!);
        Assert.Equal(dataFolder + "/Manual_Item_07.pdf", viewer.source);
        Assert.True(WaitReal(tw, () => viewer.status != PdfViewerState.Loading));
        Assert.Equal(PdfViewerState.Failed, viewer.status);
        Assert.Contains("File not found", viewer.messageText);
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted by
    /// how bright it looks. The weights add up to 1, so white gives 1 and black 0. Alpha is not
    /// taken into account.
    /// </summary>
    static double Luminance(Engine.Rendering.Color c)
    {
        static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.r) + 0.7152 * L(c.g) + 0.0722 * L(c.b);
    }

    [Fact]
    public void The_manual_screens_failure_message_reads_against_its_page_area()
    {
        using var wording = new TestWording(new() { ["ui.lienManuel.07"] = "Manual_Item_07" });
        var opener = StartOnItemScreen(6);
        // The application's own screen replaces the bare one, since the colours under test come
        // from its template.
        opener.pdfViewerScreen = StarPath.Screens.ManualViewerScreenTemplate.template;

        opener.OpenInstructionPdf();

        var viewer = ViewerOf(container.currentScreen!);
        Assert.True(WaitReal(tw, () => viewer.status != PdfViewerState.Loading));
        Assert.Equal(PdfViewerState.Failed, viewer.status);
        tw.Step();
        // The message is found by its text, so the test also fails when no Text, or more than one,
        // shows it.
        var message = viewer.sceneObject.GetComponentsInChildren<Engine.Ui.Text>().Single(t => t.text == viewer.messageText);
        double a = Luminance(message.color), b = Luminance(viewer.backgroundColor);
        // Lighter over darker, so the order of the two colours does not matter. The ratio runs
        // from 1 for equal colours to 1.05 / 0.05 = 21 for black on white; 4.5 is the WCAG AA
        // minimum for normal text.
        double contrast = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        Assert.True(contrast >= 4.5, $"the message's contrast with the page area is {contrast:0.0}:1");
    }

    /// <summary>
    /// A climbing path, a rooted path and a subfolder. The last would stay inside the data folder,
    /// yet it is refused too, because a plain file name is required.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/Manual_Item_18")]
    public void A_wording_name_that_leaves_the_data_folder_is_refused(string text)
    {
        using var wording = new TestWording(new() { ["ui.lienManuel.18"] = text });
        var opener = StartOnItemScreen(17);
        using var log = Log.Capture();

        opener.OpenInstructionPdf();

        // The viewer screen opens even for a refused name; it just has no source, and the log
        // names the wording key to correct.
        var viewer = ViewerOf(container.currentScreen!);
        Assert.Null(viewer.source);
        Assert.Contains(log.Errors, e => e.Contains("ui.lienManuel.18") && e.Contains("not a plain file name"));
    }

    [Fact]
    public void The_general_manual_loads_into_every_screen_its_transition_opens_and_logs_item_0()
    {
        using var wording = new TestWording(new() { ["ui.lienManuel.general"] = "Manual_General" });
        CopyManual("Manual_General.pdf");
        PdfScreenInitializer initializer = null!;
        ScreenTransition transition = null!;
        Start(server.baseUrl, Screen("Menu", o =>
        {
            var holder = o.AddComponent<SessionDataHolder>();
            holder.patientData = Patient(AgeRange.Under25);
            holder.sessionIndex = 1;
            var button = o.world.CreateObject("ManualButton", o);
            transition = button.AddComponent<ScreenTransition>();
            initializer = button.AddComponent<PdfScreenInitializer>();
            initializer.pdfPathLocKey = "ui.lienManuel.general";
        }));

        // Nothing but the push links the screen to the document: the initializer on the same
        // button fills the viewer of the screen its transition opens. Logging is a separate call,
        // and the single entry below shows that the push adds none.
        transition.PushPopup(ViewerScreen());
        initializer.LogEvent();

        var viewer = ViewerOf(container.currentScreen!);
        Assert.Equal(dataFolder + "/Manual_General.pdf", viewer.source);
        var logged = Assert.Single(data.pendingLogs);
        Assert.Equal("open_manual", logged.eventType);
        // The comma closes the number, so that a value merely starting with 4 would not match.
        Assert.Contains("\"ageRange\":4,", logged.customData);
        Assert.Contains("\"itemIndex\":0", logged.customData);
        Assert.True(WaitReal(tw, () => viewer.status != PdfViewerState.Loading));
        Assert.Equal(PdfViewerState.Ready, viewer.status);
        Assert.True(viewer.pageCount >= 2);
    }
}
