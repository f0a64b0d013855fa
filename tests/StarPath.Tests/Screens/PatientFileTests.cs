/*
 * Drives the patient file screen: session list, ratings, comment, item rows, deletion and report.
 * A test builds SessionData objects with Dated, wraps them in a patient and opens the file over a
 * home screen, which also sets the list field. The screen edits these same objects in place, so
 * assertions compare the widgets with the objects the test still holds, and SavedPatient shows
 * what was stored. Input takes effect over frames, which is why taps are often followed by one or
 * more steps before anything is read.
 */
using Engine;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

[Collection(ServicesCollection.Name)]
public class PatientFileTests : TherapistScreenTest
{
    /// <summary>
    /// Set by OpenFile; a test that opens the screen in another way must not use it, nor Selected
    /// or RowDate, which read it.
    /// </summary>
    SessionList list = null!;

    void OpenFile(PatientData patient)
    {
        OpenOn(patient, PatientFileScreenTemplate.template);
        list = In<SessionList>();
    }

    /// <summary>
    /// The day comes first and the rest has defaults, so Dated(5) is 5 March 2024 on the ZEP32
    /// form. The item table has to match quotationType, and applying it here fills items, which the
    /// tests index before the screen opens.
    /// </summary>
    static SessionData Dated(int day, int month = 3, int year = 2024, QuotationType type = QuotationType.ZEP32)
    {
        var s = new SessionData { day = day, month = month, year = year, quotationType = type, showQuotationNumbers = true };
        s.ApplyItemListConfig(new ItemListConfig(type == QuotationType.ZEP20 ? DemoTables.Zep20Items : DemoTables.Zep32Items));
        return s;
    }

    /// <summary>
    /// The holder exists even with no selection; it then returns null, so this can be read for a
    /// patient without sessions.
    /// </summary>
    SessionData? Selected => list.selectedTabDataHolder!.GetSessionData();

    string RowDate(int i) => list.elements[i]!.sceneObject.Find("Row/Date")!.GetComponent<Text>()!.text;

    static Engine.Rendering.Rect OnScreen(SceneObject o) => StarPath.Tests.Story.StoryTestUtil.ScreenRect(o.rectTransform);

    // a 4:3 tablet, the design's 16:10, a 16:9 screen
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1600, 900)]
    public void The_file_fits_the_window_and_its_header_controls_stay_apart(int width, int height)
    {
        OpenFile(Patient(Dated(5)));
        // The size changes after the file is open, so the test also covers laying out a screen
        // that is already showing.
        tw.backend.screenSize = new System.Numerics.Vector2(width, height);
        tw.Step(2);
        // at 1024 x 768 the items' card ran 70 pixels past the right edge
        foreach (var card in new[] { "Sessions", "Detail", "Items" })
        {
            // A card may pass the right or top edge by half a pixel, to allow for rounding, but
            // may not start below zero.
            var box = OnScreen(Find(card));
            var (min, max) = (box.min, box.max);
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width + 0.5f && max.Y <= height + 0.5f, $"{card}: {min}..{max} in {width} x {height}");
        }
        // and the view chips ran into the report button
        var header = new[] { "Views", "Report", "Manual", "Back" }.Select(n => (n, box: OnScreen(Find(n)))).OrderBy(h => h.box.min.X).ToArray();
        // The controls are sorted by their left edge, so comparing each with the one before it is
        // enough to find an overlap, whatever order the layout gives them.
        for (int i = 1; i < header.Length; i++)
            Assert.True(header[i].box.min.X >= header[i - 1].box.max.X, $"{header[i - 1].n} reaches {header[i - 1].box.max.X}, {header[i].n} starts at {header[i].box.min.X}");
        // the design stays in the middle: as much room left of the sessions as right of the items, the
        // header's last button over the items' edge, the status strip from edge to edge
        var (sessions, items) = (OnScreen(Find("Sessions")), OnScreen(Find("Items")));
        // Equal margins, compared to one decimal: in a window 1280 wide, sessions starting at 20
        // need items ending at 1260.
        Assert.Equal(sessions.min.X, width - items.max.X, 1);
        Assert.Equal(items.max.X, OnScreen(Find("Back")).max.X, 1);
        var strip = OnScreen(Find("Status/Strip"));
        Assert.True(strip.min.X <= 0.5f && strip.max.X >= width - 0.5f && strip.min.Y <= 0.5f, $"status strip {strip.min}..{strip.max}");
    }

    [Fact]
    public void The_file_lists_the_sessions_newest_first_and_selects_the_most_recent_on_the_first_frame()
    {
        var patient = Patient(Dated(5), Dated(4), Dated(3));
        OpenFile(patient);
        Assert.Equal(3, list.elements.Length);
        Assert.Equal(new[] { "05/03/24", "04/03/24", "03/03/24" }, Enumerable.Range(0, 3).Select(RowDate));
        // Row i shows sessions[i]. The sessions are handed over newest first, so index 0 is the
        // most recent. Same also shows that the screen works on the patient's own object.
        Assert.Same(patient.sessions![0], Selected);
        Assert.NotNull(list.selectedTabInstance);
        Assert.Equal(0, list.selectedTabInstance!.sessionIndex);
        Assert.Equal(32, In<ItemList>().spawnedItems.Count);

        tw.Tap(list.elements[2]!.sceneObject.Find("Row")!);
        tw.Step();
        Assert.Same(patient.sessions[2], Selected);
        Assert.Equal(2, list.selectedTabInstance!.sessionIndex);
    }

    [Fact]
    public void A_patient_without_sessions_shows_an_empty_list_and_nothing_selected()
    {
        OpenFile(Patient());
        Assert.Empty(list.elements);
        Assert.Null(list.selectedTabInstance);
        Assert.Null(Selected);
        Assert.True(Find("Sessions/Empty").activeSelf);
        // Delete and Export act on the selected session, so neither may be pressed when there is
        // none.
        Assert.False(Find("Detail/Delete").GetComponent<Button>()!.interactable);
        Assert.False(Find("Detail/Export").GetComponent<Button>()!.interactable);
        Assert.Empty(In<ItemList>().spawnedItems);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_empty_list_message_shows_only_once_the_list_is_known_to_be_empty(int sessions, bool shown)
    {
        // With 1 this gives a single session dated the 1st, with 0 an empty array.
        var patient = Patient(Enumerable.Range(1, sessions).Select(d => Dated(d)).ToArray());
        // Builds its own home screen instead of calling OpenFile, because the test has to control
        // the frame in which the file is pushed.
        Open(Screen("home", o =>
        {
            o.AddComponent<PatientDataHolder>().patient = patient;
            o.AddComponent<ScreenTransition>();
            o.AddComponent<PatientScreenInitializer>();
        }));
        Load(patient);
        // opened from a click, during a frame step, as the home screen does
        var home = Current.GetComponent<ScreenTransition>()!;
        tw.world.Post(() => home.PushScreen(PatientFileScreenTemplate.template));
        tw.Step();
        // On the first frame the message stays hidden in both cases, even for the empty patient;
        // otherwise it would flash before a filled list. The next frame decides.
        Assert.False(Find("Sessions/Empty").activeInHierarchy);
        tw.Step();
        Assert.Equal(shown, Find("Sessions/Empty").activeInHierarchy);
    }

    [Theory]
    // sessions, the one selected and deleted, the one selected afterwards (-1: none)
    [InlineData(3, 2, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(1, 0, -1)]
    public void Deleting_the_selected_session_behind_its_confirmation_keeps_the_selection_clamped(int count, int deleted, int selectedAfter)
    {
        // Dates run down from the 10th, so index 0 is the newest. With three sessions, deleting
        // index 2 leaves indexes 0 and 1, and the selection is clamped to 1. Deleting index 0
        // keeps the selection at 0, which is then the former second session. Deleting the only one
        // leaves no selection.
        var sessions = Enumerable.Range(0, count).Select(i => Dated(10 - i)).ToArray();
        var patient = Patient(sessions);
        OpenFile(patient);
        tw.Tap(list.elements[deleted]!.sceneObject.Find("Row")!);
        tw.Step();
        Tap("Detail/Delete");
        tw.Step(3);
        Assert.Equal("home,patientfile,deletesession", Stack);
        // The popup has its own holder, which must carry the session to delete, since Confirm is
        // pressed there and not in the file.
        Assert.Same(sessions[deleted], Current.GetComponent<SessionDataHolder>()!.GetSessionData());
        Tap("Card/Confirm");
        tw.Step(3);
        Assert.Equal("home,patientfile", Stack);
        // The other sessions stay, in their old order.
        Assert.Equal(sessions.Where((_, i) => i != deleted), patient.sessions);
        Assert.Equal(count - 1, list.elements.Length);
        if (selectedAfter < 0)
        {
            Assert.Null(Selected);
            Assert.Null(list.selectedTabInstance);
        }
        else
        {
            Assert.Same(patient.sessions![selectedAfter], Selected);
            Assert.Equal(selectedAfter, list.selectedTabInstance!.sessionIndex);
        }
        // the deletion is saved
        Assert.Equal(count - 1, SavedPatient()!.sessions!.Length);
    }

    [Fact]
    public void Cancelling_the_deletion_keeps_the_session()
    {
        var patient = Patient(Dated(2), Dated(1));
        OpenFile(patient);
        // No row is tapped first: the most recent session is selected on opening, which makes
        // Delete available.
        Tap("Detail/Delete");
        tw.Step(3);
        Tap("Card/Cancel");
        tw.Step(3);
        Assert.Equal("home,patientfile", Stack);
        Assert.Equal(2, patient.sessions!.Length);
    }

    /// <summary>
    /// A rating has four toggles, levels 0 to 3. Values outside that range go to 0 and not to the
    /// nearest level, so 5 shows 0 and not 3.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    public void A_stored_rating_that_names_no_toggle_is_reset_to_the_first_level(int stored, int shown)
    {
        var s = Dated(5);
        s.sessionNotation2 = stored;
        OpenFile(Patient(s));
        // paramIndex counts from 0 and the notation fields from 1, so index 1 belongs to
        // sessionNotation2.
        var group = Current.sceneObject.GetComponentsInChildren<SessionRatingToggleGroup>().Single(g => g.paramIndex == 1);
        // The stored value itself is corrected as the file opens, without a click, so data and
        // toggles agree.
        Assert.Equal(shown, s.sessionNotation2);
        Assert.Equal(Enumerable.Range(0, 4).Select(k => k == shown), group.toggles.Select(t => t.isOn));
    }

    [Fact]
    public void Clicking_a_rating_stores_it_and_its_text_follows()
    {
        var first = Dated(5);
        var second = Dated(4);
        second.sessionNotation3 = 1;
        OpenFile(Patient(first, second));
        Tap("Detail/Group0/Level3");
        Tap("Detail/Group2/Level2");
        // Group0 writes sessionNotation1 and Group2 writes sessionNotation3. The second session's
        // value is checked as well, to show that a click changes the selected session alone.
        Assert.Equal(3, first.sessionNotation1);
        Assert.Equal(2, first.sessionNotation3);
        Assert.Equal(0, second.sessionNotation1);
        // The key is made of the rating's number and the chosen level: third rating, level 2.
        Assert.Equal(Translation.Translate("ui.review.rating3.text.2"), Find("Detail/RatingText2").GetComponent<Text>()!.text);
        // the other session shows its own ratings
        tw.Tap(list.elements[1]!.sceneObject.Find("Row")!);
        tw.Step(2);
        Assert.True(Find("Detail/Group2/Level1").GetComponent<Toggle>()!.isOn);
        Assert.True(Find("Detail/Group0/Level0").GetComponent<Toggle>()!.isOn);
        Assert.Equal(Translation.Translate("ui.review.rating3.text.1"), Find("Detail/RatingText2").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_comment_is_saved_after_every_keystroke_and_refilled_on_selection()
    {
        var first = Dated(5);
        var second = Dated(4);
        second.comment = "ancien";
        OpenFile(Patient(first, second));
        var field = Find("Detail/Comment").GetComponent<InputField>()!;
        Assert.Equal("", field.text);
        tw.Tap(field.sceneObject);
        foreach (var (c, i) in "Calme".Select((c, i) => (c, i)))
        {
            tw.Type(c.ToString());
            // After i + 1 characters the comment is that much of the word: at i = 2 it is "Cal".
            // The saved patient is read in the same round, so a save that waited for the end of
            // typing would fail.
            Assert.Equal("Calme"[..(i + 1)], first.comment);
            Assert.Equal("Calme"[..(i + 1)], SavedPatient()!.sessions![0].comment);
        }
        tw.Tap(list.elements[1]!.sceneObject.Find("Row")!);
        tw.Step();
        Assert.Equal("ancien", field.text);
        // Refilling the field for the other session must not write its text into the session just
        // left.
        Assert.Equal("Calme", first.comment);
    }

    [Fact]
    public void The_date_shows_day_month_and_two_digit_year()
    {
        Assert.Equal("05/03/24", SessionDateText.Format(new SessionData { day = 5, month = 3, year = 2024 }));
        Assert.Equal("31/12/09", SessionDateText.Format(new SessionData { day = 31, month = 12, year = 2009 }));
    }

    /// <summary>
    /// Item numbers count from 1 and the spawned rows from 0. Ask again after coming back to the
    /// file, since its rows are then built anew.
    /// </summary>
    ItemDisplay Entry(int number) => In<ItemList>().spawnedItems[number - 1].GetComponent<ItemDisplay>()!;

    /// <summary>
    /// Level -1 stands for an item without a quotation and has a colour of its own call too.
    /// </summary>
    static Engine.Rendering.Color LevelColor(int level) => QuotationButton.ColorOf(AppScene.ExercisesConfiguration(), level);

    /// <summary>
    /// The level is the quote when the item is activated and quoted, and -1 when it is activated
    /// but not quoted. An item not activated shows 0 on the ZEP32 form, whatever its stored quote,
    /// with the automatic comment if it has none. On the ZEP20 form an excluded outside item, such
    /// as number 4, shows -1 and no automatic comment. The long remark is cut after 60 characters,
    /// the last one a space, and three dots follow.
    /// </summary>
    [Theory]
    // form, item, activated, quoted, quote, comment, expected level, expected comment ("auto": the automatic one), outside marker
    [InlineData(QuotationType.ZEP32, 1, true, true, 2, "", 2, "", false)]
    [InlineData(QuotationType.ZEP32, 1, true, false, 2, "vu", -1, "vu", false)]
    [InlineData(QuotationType.ZEP32, 1, false, false, 0, "", 0, "auto", false)]
    [InlineData(QuotationType.ZEP32, 1, false, true, 3, "absent", 0, "absent", false)]
    [InlineData(QuotationType.ZEP32, 1, true, true, 1, "Une remarque bien plus longue que soixante caractères, pour voir la coupe", 1,
        "Une remarque bien plus longue que soixante caractères, pour ...", false)]
    [InlineData(QuotationType.ZEP20, 4, false, false, 0, "", -1, "", true)]
    [InlineData(QuotationType.ZEP20, 4, true, true, 3, "inclus", 3, "inclus", true)]
    [InlineData(QuotationType.ZEP20, 5, true, true, 1, "", 1, "", false)]
    public void Item_entries_show_level_comment_and_the_outside_marker(QuotationType type, int number, bool activated, bool quoted, int quote,
        string comment, int level, string shownComment, bool outside)
    {
        var s = Dated(5, type: type);
        var item = s.items[number - 1];
        item.activated = activated;
        item.quoted = quoted;
        item.quote = quote;
        item.comment = comment;
        OpenFile(Patient(s));
        var e = Entry(number);
        Assert.Equal(number.ToString(), e.indexText!.text);
        Assert.Equal(level, e.quotationButton!.level);
        // an excluded item's button is hidden until the item is included
        if (e.quotationButton.sceneObject.activeInHierarchy)
        {
            Assert.Equal(LevelColor(level), e.quotationButton.backgroundImage!.color);
            Assert.Equal(level < 0 ? "" : level.ToString(), e.quotationButton.text!.text);
        }
        // Attribute arguments must be constants, so "auto" stands in the rows for the translated
        // text looked up here.
        Assert.Equal(shownComment == "auto" ? Translation.Translate(ItemDisplay.AutoCommentKey) : shownComment, e.commentText!.text);
        Assert.Equal(outside, e.zep20Version!.activeSelf);
        // Rows with odd numbers have the first background element on, which makes the stripes.
        Assert.Equal(number % 2 == 1, e.backgroundElements[0].enabled);
        // The toggle that includes or excludes an item is checked for outside items; the rest of
        // the test flips it once and expects the item and its button to follow.
        if (!outside) return;
        Assert.Equal(activated, e.enabledToggle!.isOn);
        Assert.Equal(activated, e.quotationButton.sceneObject.activeSelf);
        tw.Tap(e.enabledToggle.sceneObject);
        Assert.Equal(!activated, item.activated);
        Assert.Equal(!activated, e.quotationButton.sceneObject.activeSelf);
    }

    [Fact]
    public void A_session_that_hides_the_numbers_shows_the_item_colours_without_numbers()
    {
        var s = Dated(5);
        s.showQuotationNumbers = false;
        s.items[0].quoted = true;
        s.items[0].quote = 2;
        OpenFile(Patient(s));
        // The number is hidden by disabling its text component, while the background keeps the
        // level's colour.
        Assert.False(Entry(1).quotationButton!.text!.enabled);
        Assert.Equal(LevelColor(2), Entry(1).quotationButton!.backgroundImage!.color);
    }

    [Fact]
    public void The_keyboard_reaches_the_report_the_sessions_and_the_items_and_opens_an_item()
    {
        var patient = Patient(Dated(5), Dated(4), Dated(3));
        OpenFile(patient);
        Button Row(int i) => list.elements[i]!.sceneObject.Find("Row")!.GetComponent<Button>()!;
        // A function and not a value, so each call reads the focus of that moment.
        var focus = () => tw.world.ui.focused;

        // the views, the report, then the sessions
        tw.PressKey(Key.Tab);
        Assert.Same(Find("Views/Session").GetComponent<Toggle>(), focus());
        // Two presses, because one more control comes between the Session view and the report
        // button.
        tw.PressKey(Key.Tab);
        tw.PressKey(Key.Tab);
        Assert.Same(In<SessionReportButton>().GetComponent<Button>(), focus());
        tw.PressKey(Key.Tab);
        Assert.Same(Row(0), focus());
        Assert.True(Row(0).sceneObject.Find("FocusRing")!.activeSelf);
        tw.PressKey(Key.Down);
        tw.PressKey(Key.Down);
        Assert.Same(Row(2), focus());
        tw.PressKey(Key.Enter);
        tw.Step();
        Assert.Same(patient.sessions![2], Selected);
        // The list is a single stop: one Tab leaves it, while the arrows move between its rows.
        tw.PressKey(Key.Tab); // out of the list: the first rating
        Assert.Same(Find("Detail/Group0/Level0").GetComponent<Toggle>(), focus());

        // after the export button, the items; the last one comes into the view and Enter opens it
        tw.world.ui.SetFocus(Find("Detail/Export").GetComponent<Button>());
        tw.Step();
        tw.PressKey(Key.Tab);
        var items = In<ItemList>().spawnedItems.Select(o => o.GetComponent<Button>()!).ToArray();
        Assert.Same(items[0], focus());
        // One press fewer than there are rows: 31 for the 32 items.
        for (int i = 1; i < items.Length; i++) tw.PressKey(Key.Down);
        Assert.Same(items[^1], focus());
        tw.Step();
        // The view's rectangle is measured once and used again after the return from the item. A
        // row counts as visible when its centre is inside.
        var view = Find("Items/Rows").rectTransform.screenRect;
        Assert.True(view.Contains(items[^1].rectTransform.screenRect.center), "the last item was not scrolled into the view");
        tw.PressKey(Key.Enter);
        tw.Step(3);
        Assert.Equal("home,patientfile,itemedit", Stack);
        // itemIndex counts from 0, so 31 is item 32, the last row.
        Assert.Equal(31, In<ItemEditForm>().itemDataHolder!.itemIndex);

        // back in the file, whose items are built anew, the focus is on the same item's new row
        tw.PressKey(Key.Escape);
        tw.Step(3);
        Assert.Equal("home,patientfile", Stack);
        var rebuilt = In<ItemList>().spawnedItems[^1].GetComponent<Button>()!;
        // Without this check, a screen that kept its old rows would pass the focus check below
        // with nothing restored.
        Assert.NotSame(items[^1], rebuilt);
        Assert.Same(rebuilt, focus());
        Assert.True(view.Contains(rebuilt.rectTransform.screenRect.center));
    }

    [Fact]
    public void An_item_edited_on_its_screen_shows_its_new_quotation_when_the_file_comes_back()
    {
        var s = Dated(5);
        var patient = Patient(s);
        OpenFile(patient);
        tw.Tap(Entry(7).sceneObject);
        tw.Step(3);
        Assert.Equal("home,patientfile,itemedit", Stack);
        var form = In<ItemEditForm>();
        // The buttons are in level order from 0, so index 3 gives level 3. Choosing a level also
        // marks the item as quoted, which the test checks on items[6], item 7.
        tw.Tap(form.quotationButtons[3].sceneObject);
        tw.Tap(form.commentInputField!.sceneObject);
        tw.Type("ok");
        Tap("Save");
        tw.Step(3);
        Assert.Equal("home,patientfile", Stack);
        Assert.True(s.items[6].quoted);
        Assert.Equal(3, s.items[6].quote);
        tw.Step(2);
        // Entry looks the row up again, because the rows seen before the edit belong to the
        // earlier list.
        Assert.Equal(3, Entry(7).quotationButton!.level);
        Assert.Equal("ok", Entry(7).commentText!.text);
        Assert.Equal("ok", SavedPatient()!.sessions![0].items[6].comment);
    }

    [Fact]
    public void The_report_button_writes_the_selected_session_s_report_and_shows_it_under_the_report_s_title()
    {
        // the PDF library keeps the first font source of the process: the shipped fonts, as the application's
        StarPath.Core.Reports.ReportPdf.UseFonts(Path.Combine(RepositoryFiles.Assets, "Fonts"));
        var s = Dated(5);
        OpenFile(Patient(s));
        var button = In<SessionReportButton>();
        tw.Tap(button.sceneObject);
        tw.Step(3);
        Assert.Equal("home,patientfile,report", Stack);
        // lastReport has a value only once a report was written, and its pdf is the path of that
        // file.
        Assert.True(File.Exists(button.lastReport!.Value.pdf));
        Assert.Equal(WordingService.Translate("ui.report.title"), Find("Title").GetComponentInChildren<Text>()!.text);

        // the keyboard moves through the document: a screen, its end, its start, a few lines
        var viewer = Find("Document").GetComponent<Engine.Pdf.PdfViewer>()!;
        // The document loads in real time, so the test waits for its pages; until then there is no
        // content height to scroll through.
        Assert.True(WaitReal(tw, () => viewer.pageCount == 2), "the report did not load");
        Assert.Equal(0, viewer.scrollPosition.Y);
        tw.PressKey(Engine.Input.Key.PageDown);
        float screen = viewer.scrollPosition.Y;
        // One press moves by at least 80% of the visible height and at most all of it, so no line
        // is skipped between two screens.
        Assert.InRange(screen, viewer.rectTransform.rect.height * 0.8f, viewer.rectTransform.rect.height);
        tw.PressKey(Engine.Input.Key.End);
        // currentPage counts from 0, so 1 is the second and last page.
        Assert.Equal(1, viewer.currentPage);
        // The furthest scroll is the content's height less the visible height: 2000 of content in
        // a view of 700 ends at 1300.
        Assert.Equal(viewer.contentSize.Y - viewer.rectTransform.rect.height, viewer.scrollPosition.Y, 1);
        tw.PressKey(Engine.Input.Key.Home);
        Assert.Equal(0, viewer.scrollPosition.Y);
        tw.PressKey(Engine.Input.Key.Down);
        // Home was pressed just before, so the position is the length of a single line step.
        Assert.Equal(DocumentKeys.LineStep, viewer.scrollPosition.Y, 1);
    }
}
