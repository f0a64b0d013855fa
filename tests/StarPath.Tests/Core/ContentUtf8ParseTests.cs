/*
 * Runs each document from Documents through three ways into ContentTables and compares the
 * outcomes. ByDocument goes through JsonDocument and gives the expected result; ByText hands UTF-8
 * bytes to ParseJSONDataUtf8, and ByTree goes through JsonNode. Each returns the success flag, the
 * tables written out by Dump and the captured errors, so refusals are compared as closely as
 * successes. Text that is not JSON would make JsonDocument.Parse throw, so a separate test covers
 * it for the byte parser alone.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Engine;
using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>
/// The one-pass parse of the document's UTF-8 text, and the parse of a node tree, give what the parse
/// of the parsed document gives, tables and logged errors alike, on the rules' documents, on the demo
/// content as the server builds it and on a large generated one.
/// </summary>
public class ContentUtf8ParseTests
{
    static string FixturePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "content_small.json");

    /// <summary>
    /// One set with one entry in each table; it is repeated around broken sets below, and it fills
    /// the tables before the refused texts.
    /// </summary>
    const string Full = "{\"chapters\":[{\"id\":\"c\"}],\"slides\":[{\"id\":\"s\",\"chapterId\":\"c\"}],\"rewards\":[{\"name\":\"r\"}]}";

    /// <summary>
    /// Pairs of a name and a document. The name is more than a label: the theory leaves out the
    /// tree path for names containing \"lone surrogate\", so a new document of that kind needs
    /// those words. No expected tables are given, since the result of ByDocument is the
    /// expectation. The entries are built together, so an exception in one, such as a repository
    /// root that is not found, stops the whole theory.
    /// </summary>
    public static TheoryData<string, string> Documents() => new()
    {
        { "the fixture", File.ReadAllText(FixturePath()) },
        { "the demo content as the server builds it", StarPath.Server.Content.ContentDocumentBuilder.Build(Path.Combine(RepoRoot(), "content")) },
        { "a large generated document", Large() },
        { "no data", "{}" },
        { "data not an array", "{\"data\":{}}" },
        { "an array at the root", "[1,2]" },
        { "a number at the root", "7" },
        { "a lone surrogate in a used text", "{\"data\":[{\"chapters\":[{\"id\":\"\\uD800\"}],\"slides\":[],\"rewards\":[]}]}" },
        { "a lone surrogate in a text given again later", "{\"data\":[{\"chapters\":[{\"id\":\"\\uD800\",\"id\":\"ok\"}],\"slides\":[],\"rewards\":[]}]}" },
        { "a lone surrogate in an unknown key", "{\"data\":[{\"chapters\":[{\"id\":\"a\",\"other\":\"\\uDC00\"}],\"slides\":[],\"rewards\":[]}]}" },
        { "sets lacking arrays", "{\"data\":[" + Full + ",{\"slides\":[],\"rewards\":[]}," + Full + ",{\"chapters\":[{\"id\":\"c\"}],\"rewards\":[]},{\"chapters\":[],\"slides\":{},\"rewards\":[]},{\"chapters\":[],\"slides\":[]},3,null]}" },
        { "keys given twice", "{\"data\":[{\"chapters\":[{\"id\":\"a\",\"id\":\"b\",\"name\":1,\"name\":\"n\"}],\"slides\":[{\"id\":\"x\",\"chapterId\":\"b\",\"texts\":[{\"content\":\"first\"}],\"texts\":[{\"content\":\"second\"}],\"images\":[{\"imageURL\":\"i\"}],\"images\":\"none\"}],\"rewards\":[],\"rewards\":[{\"name\":\"later\"}]}]}" },
        { "arrays given twice, the later not an array", "{\"data\":[{\"chapters\":[{\"id\":\"c\"}],\"chapters\":{},\"slides\":[],\"rewards\":[]}]}" },
        { "data given twice, the later an object", "{\"data\":[" + Full + "],\"data\":{}}" },
        { "data given twice, the later an array", "{\"data\":{},\"data\":[" + Full + "],\"version\":3}" },
        { "two chapters of one id", "{\"data\":[{\"chapters\":[{\"id\":\"c\",\"name\":\"one\"},{\"id\":\"d\"},{\"id\":\"c\",\"name\":\"two\"}],\"slides\":[{\"id\":\"s\",\"chapterId\":\"c\"}],\"rewards\":[]}]}" },
        { "values of every kind", "{\"data\":[{\"chapters\":[{\"id\":\"c\",\"name\":true,\"description\":false,\"zepType\":\"7.9\",\"planetImageUrl\":null},{\"id\":12.50,\"name\":{\"a\":1},\"description\":[1],\"zepType\":-70000}],"
            + "\"slides\":[{\"id\":\"s1\",\"chapterId\":\"c\",\"zepNumber\":1e400,\"slideType\":\"exo\"},{\"id\":\"s2\",\"chapterId\":\"c\",\"zepNumber\":\"abc\",\"slideType\":\"instruction\"},{\"id\":\"s3\",\"chapterId\":\"c\",\"zepNumber\":3.99,\"slideType\":\"exo\"},{\"id\":\"s4\",\"chapterId\":\"c\",\"zepNumber\":\" 4 \",\"slideType\":\"Exo\"},{\"id\":\"s5\",\"chapterId\":\"c\",\"zepNumber\":-1e2,\"slideType\":\"exo\",\"goToSlide\":\"s1|s2\"},{\"id\":\"s6\",\"chapterId\":\"12.50\",\"zepNumber\":true}],"
            + "\"rewards\":[{\"name\":\"a\",\"category\":2},{\"category\":\"only\"},7,[]]}]}" },
        { "escaped texts", "{\"data\":[{\"chapters\":[{\"id\":\"c\\u00e9\",\"name\":\"line\\nbreak \\\"quoted\\\" \\ud83c\\udf1f \\/\"}],\"slides\":[{\"id\":\"\\u0073\",\"chapterId\":\"c\\u00e9\",\"audio\":\"é direct\"}],\"rewards\":[]}]}" },
        { "lists as objects, elements of other kinds", "{\"data\":[{\"chapters\":[{\"id\":\"c\"},5,\"x\"],\"slides\":[{\"id\":\"s\",\"chapterId\":\"c\",\"texts\":{\"a\":{\"content\":\"A\"},\"a\":{\"content\":\"A2\"},\"b\":3},\"images\":[{\"imageURL\":\"u\",\"anchorType\":\"top\",\"timers\":\"1|2\"},null],\"answers\":{\"x\":{\"transitionTarget\":\"t\",\"content\":\"k\"}}},7,[1]],\"rewards\":[]}]}" },
        { "empty data", "{\"data\":[]}" },
        { "long, repeated and non-ASCII texts", "{\"data\":[{\"chapters\":[{\"id\":\"c\"}],\"slides\":[{\"id\":\"s1\",\"chapterId\":\"c\",\"audio\":\"" + new string('a', 65) + "\",\"bgURL\":\"été\"},"
            + "{\"id\":\"s2\",\"chapterId\":\"c\",\"audio\":\"" + new string('a', 65) + "\",\"backgroundURL\":\"été\",\"goToSlide\":\"s1\"},{\"id\":\"s1\",\"chapterId\":\"c\",\"audio\":\"s2\"}],\"rewards\":[{\"name\":\"s1\",\"category\":\"été\"}]}]}" },
    };

    /// <summary>
    /// Climbs from the folder of this source file to the nearest one that holds StarPath.sln. Above
    /// the top folder Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot([CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Builds 3 sets of 10 chapters and 300 slides. Slide s goes to chapter s % 11, so slides 10,
    /// 21 and so on point to C10, which does not exist, and must be ignored. Slide 8, for example,
    /// belongs to C8 and is an exercise with number 8 % 7 = 1.
    /// </summary>
    static string Large()
    {
        var sb = new StringBuilder("{\"version\":1,\"data\":[");
        for (int set = 0; set < 3; set++)
        {
            if (set > 0) sb.Append(',');
            // Rewards come before chapters here, and version before data, so a reader that goes
            // through the text once must not count on a fixed order of keys.
            sb.Append("{\"rewards\":[{\"name\":\"r").Append(set).Append("\",\"category\":\"c\"}],\"chapters\":[");
            for (int c = 0; c < 10; c++) sb.Append(c > 0 ? "," : "").Append("{\"id\":\"C").Append(c).Append("\",\"name\":\"Chapter ").Append(c).Append("\",\"zepType\":").Append(c % 3).Append('}');
            sb.Append("],\"slides\":[");
            for (int s = 0; s < 300; s++)
                sb.Append(s > 0 ? "," : "").Append("{\"id\":\"S").Append(s).Append("\",\"chapterId\":\"C").Append(s % 11).Append("\",\"slideType\":\"").Append(s % 4 == 0 ? "exo" : "story")
                    .Append("\",\"zepNumber\":").Append(s % 7).Append(",\"texts\":[{\"content\":\"t").Append(s).Append("\",\"position\":\"0|0|mid|").Append(s % 5).Append("\"}],\"images\":[],\"answers\":[]}");
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    static (bool ok, string tables, string[] errors) ByDocument(string text)
    {
        var t = new ContentTables();
        // The capture has to start before the parse to catch its errors. It ends with the method,
        // so the errors are copied to an array for the caller.
        using var log = Log.Capture();
        using var doc = JsonDocument.Parse(text);
        bool ok = t.ParseJSONData(doc.RootElement);
        return (ok, Dump(t), log.Errors.ToArray());
    }

    static (bool ok, string tables, string[] errors) ByText(string text)
    {
        var t = new ContentTables();
        using var log = Log.Capture();
        // GetBytes writes no byte order mark, so the parser gets the document's text from its
        // first character.
        bool ok = t.ParseJSONDataUtf8(Encoding.UTF8.GetBytes(text));
        return (ok, Dump(t), log.Errors.ToArray());
    }

    static (bool ok, string tables, string[] errors) ByTree(string text)
    {
        var t = new ContentTables();
        using var log = Log.Capture();
        bool ok = t.ParseJSONData(System.Text.Json.Nodes.JsonNode.Parse(text));
        return (ok, Dump(t), log.Errors.ToArray());
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_text_gives_the_tables_and_errors_of_the_parsed_document(string what, string text)
    {
        var expected = ByDocument(text);
        // a node tree holding a lone surrogate cannot be written out as text: the tree path refuses it whole
        var paths = what.Contains("lone surrogate") ? new[] { ByText(text) } : new[] { ByText(text), ByTree(text) };
        foreach (var got in paths)
        {
            Assert.True(expected.ok == got.ok, what);
            // Errors are compared as a sequence, so the three ways must log the same messages in
            // the same order, even where the tables come out equal.
            Assert.Equal(expected.errors, got.errors);
            Assert.Equal(expected.tables, got.tables);
        }
    }

    /// <summary>
    /// Four ways to be no JSON: no text at all, an object left open, something after the end of the
    /// root, and a byte that UTF-8 does not allow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"data\":[]")]
    [InlineData("{\"data\":[]} x")]
    [InlineData("{\"data\":[{\"chapters\":[{\"id\":\"\xff\"}],\"slides\":[],\"rewards\":[]}]}")]
    public void A_text_that_is_not_json_is_rejected_and_the_tables_stay(string text)
    {
        var t = new ContentTables();
        // The tables are filled first, so that there is something to lose. The capture starts only
        // after this parse, so the single error expected below comes from the refused text.
        Assert.True(t.ParseJSONDataUtf8(Encoding.UTF8.GetBytes("{\"data\":[" + Full + "]}")));
        var before = t.chapters;
        using var log = Log.Capture();
        // Latin-1 turns the character into the single byte 0xFF, which cannot occur in UTF-8.
        // Encoding.UTF8 would write it as the two bytes C3 BF, and the document would be valid.
        byte[] bytes = text.Contains('\xff') ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text);
        Assert.False(t.ParseJSONDataUtf8(bytes));
        Assert.StartsWith("Content document rejected: it cannot be read", Assert.Single(log.Errors));
        Assert.Same(before, t.chapters);
    }

    /// <summary>Every field of the tables, in their order.</summary>
    static string Dump(ContentTables t)
    {
        var sb = new StringBuilder();
        // Dump also runs after a refused parse on new tables, so ContentTables must have its
        // arrays, even if empty, before anything is parsed.
        for (int i = 0; i < t.chapters.Length; i++)
        {
            sb.Append("set ").Append(i).Append('\n');
            foreach (var (key, c) in t.chapters[i])
            {
                // The dictionary key and the chapter's own id are both written, so a chapter filed
                // under another id shows up as a difference; the slides below are treated the same
                // way.
                sb.Append(key).Append('|').Append(c.id).Append('|').Append(c.name).Append('|').Append(c.description).Append('|').Append(c.zepType)
                    .Append('|').Append(c.planetImageUrl).Append("|ex=").Append(string.Join(",", c.exercises)).Append('\n');
                foreach (var (sid, s) in c.slides)
                {
                    sb.Append("  ").Append(sid).Append('|').Append(s.id).Append('|').Append(s.chapterId).Append('|').Append(s.audio).Append('|').Append(s.bgURL)
                        .Append('|').Append(s.bgAnchorType).Append('|').Append(s.zepNumber).Append('|').Append(s.slideType).Append('|').Append(s.goToSlide).Append('\n');
                    foreach (var x in s.texts) sb.Append("    text ").Append(x.content).Append('|').Append(x.alignment).Append('|').Append(x.position).Append('|').Append(x.textColor).Append('|').Append(x.haloStyle).Append('\n');
                    foreach (var x in s.images) sb.Append("    image ").Append(x.imageURL).Append('|').Append(x.anchorType).Append('|').Append(x.timersString).Append('\n');
                    foreach (var x in s.answers) sb.Append("    answer ").Append(x.transitionTarget).Append('|').Append(x.content).Append('\n');
                }
            }
            foreach (var (k, v) in t.firstChapterSlides[i]) sb.Append("first ").Append(k).Append('=').Append(v).Append('\n');
            foreach (var card in t.cards[i]) sb.Append("card ").Append(card.texturePath).Append('|').Append(card.category).Append('\n');
        }
        return sb.ToString();
    }
}
