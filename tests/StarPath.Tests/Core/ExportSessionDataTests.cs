/*
 * Checks the sheet that ExportSessionData.Create builds from a patient, a session and an item
 * list, first member by member and then as JSON text. Zep20Session gives two tests the same
 * session, in which single items stand for single rules on scores and comments. Wording goes
 * through a hook, so expected texts are keys in angle brackets rather than translated words. The
 * last test replaces that hook to see what missing texts do.
 */
using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>
/// Wording.translateDelegate is static, so tests that change it must not run in parallel; xUnit
/// runs the tests of one collection one after the other.
/// </summary>
[Collection(WordingHookCollection.Name)]
public class ExportSessionDataTests : WordingHookTest
{
    /// <summary>
    /// Item numbers start at 1, while the items arrays start at 0. Number 7 is not in the list,
    /// which is why items[6] serves below as the item outside the form.
    /// </summary>
    static readonly ItemListConfig Zep20 = new(1, 2, 3, 4, 5, 6, 8, 9, 10, 12, 13, 14, 16, 18, 19, 20, 22, 24, 27, 30);

    /// <summary>
    /// The three ratings differ (2, 1, 3), so that swapped ones show in the sheet. The items are
    /// changed after the list is applied, so that nothing the list sets can undo the changes.
    /// </summary>
    static (PatientData, SessionData) Zep20Session()
    {
        var s = new SessionData
        {
            day = 5, month = 3, year = 2024, quotationType = QuotationType.ZEP20,
            sessionNotation1 = 2, sessionNotation2 = 1, sessionNotation3 = 3, comment = "calme",
        };
        s.ApplyItemListConfig(Zep20);
        // item 1: quoted 3, right side, no comment
        s.items[0].quoted = true; s.items[0].quote = 3; s.items[0].right = true;
        // item 2: of the form, not administered, no comment: automatic comment
        s.items[1].activated = false;
        // item 3: of the form, not administered, with a comment: the comment
        s.items[2].activated = false; s.items[2].comment = "absent";
        // item 7: outside the form, with its own comment
        s.items[6].comment = "hors forme"; s.items[6].left = true;
        // item 8: quotation withdrawn, the old index stays in the record
        s.items[7].quoted = false; s.items[7].quote = 2;
        var p = new PatientData { initials = "AB", ID = "123456", sessions = new[] { s } };
        return (p, s);
    }

    [Fact]
    public void Zep20SessionSheet()
    {
        var (p, s) = Zep20Session();
        var sheet = ExportSessionData.Create(p, s, Zep20);
        Assert.Equal(32, sheet.items.Length);
        for (int j = 0; j < 32; j++) Assert.Equal(Zep20.ContainsItem(j + 1), sheet.items[j].actif);
        Assert.True(sheet.zep20);
        Assert.Equal("05/03/2024", sheet.dateCH);
        // The numbering crosses over: fatigue comes from sessionNotation2 and niveau_moteur from
        // sessionNotation1, each as its wording followed by the rating. Cooperation is the bare
        // number of sessionNotation3.
        Assert.Equal("<ui.session.rating2.value>1", sheet.fatigue);
        Assert.Equal("<ui.session.rating1.value>2", sheet.niveau_moteur);
        Assert.Equal(3, sheet.cooperation);

        Assert.Equal(3, sheet.items[0].score);
        Assert.Equal("", sheet.items[0].commentaire);                         // activated item, no comment
        Assert.Equal("<ui.endsession.autocomment2>", sheet.items[1].commentaire);
        Assert.Equal("absent", sheet.items[2].commentaire);
        Assert.Equal(("hors forme", false, true), (sheet.items[6].commentaire, sheet.items[6].actif, sheet.items[6].gauche));
        Assert.Equal("", sheet.items[10].commentaire);                        // outside the form, no comment
        // The record still holds quote 2 for item 8, but quoted is false, so the score goes out as
        // 0.
        Assert.Equal(0, sheet.items[7].score);
    }

    [Fact]
    public void Zep20SheetJsonText()
    {
        var (p, s) = Zep20Session();
        string json = ExportSessionData.Create(p, s, Zep20).ToJson();

        // Writes one item in the member order the JSON must have. The comment is put in unescaped,
        // so it only suits texts without quotes or backslashes.
        string Line(bool actif, int score, string comment, bool droite, bool gauche) =>
            "{\"actif\":" + (actif ? "true" : "false") + ",\"score\":" + score + ",\"commentaire\":\"" + comment
            + "\",\"droite\":" + (droite ? "true" : "false") + ",\"gauche\":" + (gauche ? "true" : "false") + "}";
        var lines = new string[32];
        // Each line starts as an untouched item, and only the items that differ are replaced. Item
        // 8 needs no replacement, as its withdrawn quotation gives the same 0.
        for (int j = 0; j < 32; j++) lines[j] = Line(Zep20.ContainsItem(j + 1), 0, "", false, false);
        lines[0] = Line(true, 3, "", true, false);
        lines[1] = Line(true, 0, "<ui.endsession.autocomment2>", false, false);
        lines[2] = Line(true, 0, "absent", false, false);
        lines[6] = Line(false, 0, "hors forme", false, true);

        // Comparing the whole text fixes the member names, their order and the absence of white
        // space, so a reordered member fails here.
        Assert.Equal("{\"N_patient\":\"123456\",\"initials\":\"AB\",\"dateCH\":\"05/03/2024\","
            + "\"fatigue\":\"<ui.session.rating2.value>1\",\"niveau_moteur\":\"<ui.session.rating1.value>2\","
            + "\"items\":[" + string.Join(",", lines) + "],\"cooperation\":3,\"commentaire\":\"calme\",\"zep20\":true}", json);
    }

    [Fact]
    public void Zep32SessionAndMissingTexts()
    {
        var zep32 = new ItemListConfig(Enumerable.Range(1, 32).ToArray());
        var s = new SessionData { day = 12, month = 11, year = 987, comment = null };
        s.ApplyItemListConfig(zep32);
        // This would give item 5 the automatic comment, but the hook below returns null for it,
        // and the sheet must then hold an empty string.
        s.items[4].activated = false;
        Wording.translateDelegate = _ => null!; // a key present with no text in the language
        var sheet = ExportSessionData.Create(new PatientData(), s, zep32);
        Assert.False(sheet.zep20);
        // Day and month are padded to two digits, but a year of three digits stays as it is.
        Assert.Equal("12/11/987", sheet.dateCH);
        Assert.All(sheet.items, i => Assert.True(i.actif));
        Assert.Equal("", sheet.items[4].commentaire);
        // A patient with nothing filled in gives empty strings, not null. With no wording to put
        // in front, the ratings shrink to their number, 0.
        Assert.StartsWith("{\"N_patient\":\"\",\"initials\":\"\",\"dateCH\":\"12/11/987\",\"fatigue\":\"0\",\"niveau_moteur\":\"0\",", sheet.ToJson());
        Assert.EndsWith("],\"cooperation\":0,\"commentaire\":\"\",\"zep20\":false}", sheet.ToJson());
    }
}
