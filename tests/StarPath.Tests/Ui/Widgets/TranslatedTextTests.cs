/*
 * Checks the components that turn wording keys into shown text: one fills in a parameter, one an
 * element index, and one picks from a list of keys. Their tests install a small WordingTable,
 * which answers an unknown key with "missing " and the key, so a wrongly built key fails visibly.
 * The last test removes the translation delegates altogether and must put them back itself.
 */
using Engine;
using Engine.Headless;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Widgets;

[Collection(SharedStateCollection.Name)]
public class TranslatedTextTests
{
    /// <summary>
    /// With the name "email" just "#email" is replaced, at both places, and "#other" stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("email", "Mail sent to ann@example.org. Check ann@example.org, then #other.")]
    // no variable name: every "#" takes the value
    [InlineData("", "Mail sent to ann@example.orgemail. Check ann@example.orgemail, then ann@example.orgother.")]
    public void Param_text_translates_its_own_text_and_fills_every_occurrence_from_the_holder(string variable, string expected)
    {
        using var words = new WordingTable(new()
        {
            ["ui.reset.done"] = "Mail sent to #email. Check #email, then #other.",
        });
        using var t = new TestWorld();
        var popup = new UiBuilder(t.world).Layer("popup");
        // The value sits on the popup, two levels above the label, so the label has to find a
        // holder that is not on its own object.
        popup.obj.AddComponent<StringDataHolder>().value = "ann@example.org";
        // The label's initial text is the key itself; the component takes it over as its locKey,
        // as the last assertion shows.
        var label = popup.Child("box").Text("label", "ui.reset.done");
        label.obj.AddComponent<ParamTranslatedText>(p => p.variableName = variable);
        t.Step();
        Assert.Equal(expected, label.Get<Text>().text);
        Assert.Equal("ui.reset.done", label.Get<ParamTranslatedText>().locKey);
    }

    /// <summary>
    /// The index goes in before the lookup: with index 2, "ui.item.#.help.#" becomes
    /// "ui.item.2.help.2". If just the first hash were replaced, the key would not be in the table.
    /// </summary>
    [Fact]
    public void Index_text_puts_the_element_index_in_every_hash_of_the_key()
    {
        using var words = new WordingTable(new()
        {
            ["ui.tab.2"] = "Second tab",
            ["ui.item.2.help.2"] = "Help of two",
        });
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("list");
        var entry = layer.Child("entry");
        var element = entry.obj.AddComponent<ListElement>();
        element.elementIndex = 2;
        var one = entry.Text("one", "");
        var two = entry.Text("two", "");
        t.world.Build(() =>
        {
            var a = one.obj.AddComponent<IndexTranslateText>();
            a.listElement = element;
            a.locKey = "ui.tab.#";
            var b = two.obj.AddComponent<IndexTranslateText>();
            b.listElement = element;
            b.locKey = "ui.item.#.help.#";
        });
        t.Step();
        Assert.Equal("Second tab", one.Get<Text>().text);
        Assert.Equal("Help of two", two.Get<Text>().text);
    }

    /// <summary>
    /// The texts are keys, not finished words: startIndex 1 picks "b", shown as "Beta". ShowText
    /// changes the label at once, without a step.
    /// </summary>
    [Fact]
    public void Text_selector_shows_its_start_text_then_the_chosen_one()
    {
        using var words = new WordingTable(new() { ["a"] = "Alpha", ["b"] = "Beta" });
        using var t = new TestWorld();
        var label = new UiBuilder(t.world).Layer("l").Text("sel", "");
        TextSelector selector = null!;
        t.world.Build(() =>
        {
            selector = label.obj.AddComponent<TextSelector>();
            selector.texts = new[] { "a", "b" };
            selector.startIndex = 1;
        });
        t.Step();
        Assert.Equal("Beta", label.Get<Text>().text);
        selector.ShowText(0);
        Assert.Equal("Alpha", label.Get<Text>().text);
    }

    /// <summary>
    /// Both static delegates are cleared, as either could supply a translation. The finally blocks
    /// restore them even when the assertion fails; otherwise later tests would run without their
    /// translation.
    /// </summary>
    [Fact]
    public void Without_a_wording_table_a_key_stands_for_itself()
    {
        var previous = Translation.translate;
        Translation.translate = null;
        try
        {
            var before = StarPath.Core.Wording.translateDelegate;
            StarPath.Core.Wording.translateDelegate = null;
            try { Assert.Equal("ui.some.key", Translation.Translate("ui.some.key")); }
            finally { StarPath.Core.Wording.translateDelegate = before; }
        }
        finally { Translation.translate = previous; }
    }
}
