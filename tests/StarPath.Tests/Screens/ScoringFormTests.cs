/*
 * Checks the form that scores one item of a session: its quotation buttons, side toggles, focus
 * rings and comment field. A test builds a SessionData with Session, wraps it with Patient and
 * hands it to OpenForm, which builds the screen, loads the patient and steps once. It then acts
 * through tw and reads both the widgets and the session object it kept, since the form writes
 * straight into that object. Only the save test reads the record back, through SavedPatient. Item
 * numbers count from 1, positions in session.items from 0.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Screens.Kit;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

[Collection(ServicesCollection.Name)]
public class ScoringFormTests : TherapistScreenTest
{
    /// <summary>
    /// Set by OpenForm while it builds the screen and null until then, so a test opens the form
    /// before it reads this.
    /// </summary>
    ItemEditForm form = null!;

    /// <summary>A screen holding item <paramref name="number"/> of the patient's first session and the scoring form.</summary>
    void OpenForm(PatientData patient, int number)
    {
        Open(Screen("Item", o =>
        {
            var holder = o.AddComponent<ItemDataHolder>();
            holder.patientData = patient;
            holder.itemIndex = number - 1;
            form = new UiBuilder(o).ScoringForm().Pos(40, -40).Get<ItemEditForm>();
        }));
        // The patient is loaded once the form exists, and the step runs a frame before the test
        // reads the widgets.
        Load(patient);
        tw.Step();
    }

    /// <summary>
    /// The item list follows the type: with ZEP20 the items outside Zep20Items, such as item 4,
    /// start not activated. The date is fixed, so the session is the same on any day the tests run.
    /// </summary>
    static SessionData Session(QuotationType type = QuotationType.ZEP32, bool numbers = true)
    {
        var s = new SessionData { quotationType = type, showQuotationNumbers = numbers, day = 5, month = 3, year = 2024 };
        s.ApplyItemListConfig(new ItemListConfig(type == QuotationType.ZEP20 ? DemoTables.Zep20Items : DemoTables.Zep32Items));
        return s;
    }

    /// <summary>
    /// Levels 0 to 3 are the quotations, and -1 gives the colour of the unquoted button.
    /// </summary>
    static Color LevelColor(int level) => QuotationButton.ColorOf(AppScene.ExercisesConfiguration(), level);

    [Fact]
    public void Quotation_buttons_show_the_level_colour_and_number_and_the_unquoted_one_neither()
    {
        var session = Session();
        // Item 1 gets quotation 2, so button 2 is expected selected at scale 1.2 and button 1 at
        // 0.8.
        session.items[0].quoted = true;
        session.items[0].quote = 2;
        OpenForm(Patient(session), 1);

        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(LevelColor(k), form.quotationButtons[k].backgroundImage!.color);
            Assert.Equal(k.ToString(), form.quotationButtons[k].text!.text);
            Assert.True(form.quotationButtons[k].text!.enabled);
        }
        Assert.Equal(LevelColor(-1), form.unquotedButton!.backgroundImage!.color);
        Assert.Equal("", form.unquotedButton.text!.text);
        // the cursor marks the item's quotation
        Assert.True(form.quotationButtons[2].selected);
        Assert.Equal(1.2f, form.quotationButtons[2].rectTransform.localScale.X, 3);
        Assert.True(form.quotationButtons[2].shadowImage!.enabled);
        Assert.False(form.quotationButtons[1].selected);
        Assert.Equal(0.8f, form.quotationButtons[1].rectTransform.localScale.X, 3);
        Assert.False(form.unquotedButton.selected);
        // shrunk with its button, the "not scored" caption still reads at the body size
        var caption = form.unquotedButton.sceneObject.Find("Caption")!.GetComponent<Engine.Ui.Text>()!;
        // The size on screen is the font size times the button's scale: at 0.8 the font has to be
        // at least 1.25 times Body. The 0.01 absorbs float rounding.
        Assert.True(caption.fontSize * form.unquotedButton.rectTransform.localScale.X >= Theme.Therapist.Body - 0.01f,
            $"caption at {caption.fontSize * form.unquotedButton.rectTransform.localScale.X}");
    }

    [Fact]
    public void A_session_that_hides_the_numbers_shows_colours_without_numbers()
    {
        OpenForm(Patient(Session(numbers: false)), 1);
        foreach (var b in form.quotationButtons)
        {
            Assert.False(b.text!.enabled);
            // The colour still has to tell a quotation from the unquoted state when its number is
            // hidden.
            Assert.NotEqual(LevelColor(-1), b.backgroundImage!.color);
        }
        // No item of this session was quoted, so the cursor stands on the unquoted button.
        Assert.True(form.unquotedButton!.selected);
    }

    [Fact]
    public void Clicking_a_quotation_marks_the_item_quoted_and_activated_and_unquoted_keeps_activated()
    {
        var session = Session(QuotationType.ZEP20);
        var item = session.items[3]; // item 4: outside the short form, not activated
        Assert.False(item.activated);
        OpenForm(Patient(session), 4);

        // The tap is the only input: it has to set quoted, activated and quote together on an item
        // that started with activated false.
        tw.Tap(form.quotationButtons[3].sceneObject);
        Assert.True(item.quoted);
        Assert.True(item.activated);
        Assert.Equal(3, item.quote);
        Assert.True(form.quotationButtons[3].selected);
        Assert.False(form.unquotedButton!.selected);

        tw.Tap(form.unquotedButton.sceneObject);
        Assert.False(item.quoted);
        // Zero is a valid quotation too, so quoted, not quote, tells an unquoted item from one
        // scored 0.
        Assert.Equal(0, item.quote);
        Assert.True(item.activated); // left as it was
        Assert.True(form.unquotedButton.selected);
        Assert.All(form.quotationButtons, b => Assert.False(b.selected));
    }

    [Theory]
    [InlineData(4, true)]   // scored per side
    [InlineData(31, true)]
    [InlineData(5, false)]
    [InlineData(18, false)]
    public void The_side_section_shows_only_for_items_scored_per_side(int number, bool shown)
    {
        var session = Session();
        // Left is set even for items without a side section: the toggles follow the item whether
        // or not the section shows.
        session.items[number - 1].left = true;
        OpenForm(Patient(session), number);
        Assert.Equal(shown, form.optionalDirectionSection!.activeSelf);
        Assert.True(form.leftToggle!.isOn);
        Assert.False(form.rightToggle!.isOn);
        // A hidden section has no toggles to tap, so those rows end here.
        if (!shown) return;
        // The sides are independent. Starting with left on, the first tap gives both and the
        // second leaves right alone; toggles that excluded each other would end with left on.
        tw.Tap(form.rightToggle.sceneObject);
        tw.Tap(form.leftToggle.sceneObject);
        Assert.True(session.items[number - 1].right);
        Assert.False(session.items[number - 1].left);
    }

    [Fact]
    public void The_keyboard_s_focus_shows_on_the_quotation_buttons_and_the_side_chips()
    {
        var session = Session();
        // Item 4 is scored per side, so its side chips are shown and can take the focus.
        OpenForm(Patient(session), 4);
        foreach (var control in ScoringFormBuilder.Controls(form))
        {
            if (control is InputField) continue; // the comment shows its caret
            tw.world.ui.SetFocus(control);
            // The ring is read after a step, so that a frame has run with the new focus.
            tw.Step();
            var ring = control!.sceneObject.Find("FocusRing");
            Assert.True(ring is { activeSelf: true }, $"no focus ring on {control.sceneObject.name}");
            // the only ring shown
            Assert.Single(form.sceneObject.GetComponentsInChildren<KitFocusRing>(), r => r.ring!.activeSelf);
        }
    }

    [Theory]
    // item in the form's list, not activated, no comment: the automatic comment is shown, not stored
    [InlineData(1, false, "", true)]
    [InlineData(1, true, "", false)]
    [InlineData(1, false, "vu", false)]
    // item 4 is outside the short form: no automatic comment
    [InlineData(4, false, "", false)]
    public void The_comment_input_shows_the_automatic_comment_only_for_a_listed_item_not_done(int number, bool activated, string comment, bool auto)
    {
        var session = Session(QuotationType.ZEP20);
        session.items[number - 1].activated = activated;
        session.items[number - 1].comment = comment;
        OpenForm(Patient(session), number);
        // The expected text goes through the same translation as the form, so the test does not
        // depend on the wording.
        string expected = auto ? Translation.Translate(ItemEditForm.AutoCommentKey) : comment;
        Assert.Equal(expected, form.commentInputField!.text);
        // Opening the form must not write the automatic comment into the item: the field may show
        // it while the stored comment stays empty.
        Assert.Equal(comment, session.items[number - 1].comment);
    }

    [Fact]
    public void Typed_comment_goes_into_the_item_and_save_writes_the_records()
    {
        var session = Session();
        var patient = Patient(session);
        OpenForm(patient, 7);
        // The tap gives the field the focus, without which the typed keys would not reach it.
        tw.Tap(form.commentInputField!.sceneObject);
        tw.Type("Bien");
        // The item already holds the text before any save; SaveChanges below is what the saved
        // record is checked for.
        Assert.Equal("Bien", session.items[6].comment);
        tw.Tap(form.quotationButtons[1].sceneObject);
        form.SaveChanges();
        // Reads the saved record rather than the session in memory, which would hold the values
        // even if nothing had been saved.
        var saved = SavedPatient()!;
        Assert.Equal("Bien", saved.sessions![0].items[6].comment);
        Assert.True(saved.sessions[0].items[6].quoted);
        Assert.Equal(1, saved.sessions[0].items[6].quote);
    }
}
