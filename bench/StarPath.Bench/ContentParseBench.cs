/*
 * Times several ways to turn one generated document into content tables, with a bare parse into a
 * node tree as the baseline. Setup prepares the same document as a string, as UTF-8 bytes, as
 * bytes wrapped in an answer object and as a built tree, and each benchmark starts from one of
 * these forms. Table-building benchmarks fill a fresh object on every call, so nothing carries
 * over, and return their result so that the work cannot be optimised away.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using StarPath.Core;

namespace StarPath.Bench;

/// <summary>
/// Building the content tables from a content document of 4 sets x 22 chapters x 60 slides,
/// against parsing the same text into a tree. The chapter-by-chapter scan shows what grouping
/// the slides in one pass saves.
/// </summary>
[MemoryDiagnoser]
public class ContentParseBench
{
    string text = "";
    byte[] utf8 = [];
    byte[] answer = [];
    JsonNode tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        // These counts make 4 x 22 x 60 = 5,280 slides.
        text = ContentDocumentGenerator.Generate(sets: 4, chapters: 22, slidesPerChapter: 60);
        // a tree whose every node is built, as one made in code
        utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        // The document becomes the value of the answer's own "data" member, so its list of sets
        // sits one level deeper, at data.data.
        answer = System.Text.Encoding.UTF8.GetBytes("{\"success\":true,\"data\":" + text + "}");
        tree = JsonNode.Parse(text)!;
        Touch(tree);
        // ParseJsonData ignores the return value, so a rejection has to stop the run here;
        // otherwise it would time an early exit.
        if (!new ContentTables().ParseJSONData(tree)) throw new InvalidOperationException("generated document rejected");
    }

    /// <summary>
    /// JsonNode.Parse creates child nodes only when they are first reached. Enumerating each object
    /// and array down to the leaves moves that cost into Setup; values and nulls match neither test
    /// and end the recursion.
    /// </summary>
    static void Touch(JsonNode? node)
    {
        if (node is JsonObject o) foreach (var p in o) Touch(p.Value);
        else if (node is JsonArray a) foreach (var e in a) Touch(e);
    }

    /// <summary>
    /// Child nodes are created on demand, so this figure covers reading the text but not building
    /// every node.
    /// </summary>
    [Benchmark(Baseline = true, Description = "JsonNode.Parse of the text")]
    public JsonNode? ParseText() => JsonNode.Parse(text);

    [Benchmark(Description = "ParseJSONDataUtf8: one pass over the downloaded UTF-8 bytes")]
    public ContentTables ParseUtf8()
    {
        var t = new ContentTables();
        t.ParseJSONDataUtf8(utf8);
        return t;
    }

    [Benchmark(Description = "the download's answer as the application reads it (the callbacks' tree and the tables)")]
    public DataService ReadAnswer()
    {
        var service = new DataService();
        if (service.ReadDocument(answer) == null) throw new InvalidOperationException("answer rejected");
        return service;
    }

    [Benchmark(Description = "ParseJSONDataUtf8 of the text as a string (encoded to UTF-8 first)")]
    public ContentTables ParseUtf8FromString()
    {
        var t = new ContentTables();
        t.ParseJSONDataUtf8(System.Text.Encoding.UTF8.GetBytes(text));
        return t;
    }

    [Benchmark(Description = "ParseJSONData of the text (parsed as one document)")]
    public ContentTables ParseDocument()
    {
        var t = new ContentTables();
        // The document is disposed when the method returns, while the tables live on, so they must
        // not hold on to its elements.
        using var doc = JsonDocument.Parse(text);
        t.ParseJSONData(doc.RootElement);
        return t;
    }

    [Benchmark(Description = "ParseJSONData of a built node tree")]
    public ContentTables ParseJsonData()
    {
        var t = new ContentTables();
        t.ParseJSONData(tree);
        return t;
    }

    [Benchmark(Description = "JsonNode.Parse + ParseJSONData")]
    public ContentTables ParseTextAndData()
    {
        var t = new ContentTables();
        t.ParseJSONData(JsonNode.Parse(text));
        return t;
    }

    /// <summary>
    /// Every slide is built before its chapter is compared, so each of the 1,320 slides of a set is
    /// created 22 times: 116,160 instances over four sets, of which 5,280 are kept.
    /// </summary>
    [Benchmark(Description = "chapter-by-chapter slide scan of the text")]
    public int ChapterByChapterScan()
    {
        // the same slide work as ParseJSONData with every chapter going through all slides of its set
        int kept = 0;
        using var doc = JsonDocument.Parse(text);
        foreach (var set in doc.RootElement.GetProperty("data").EnumerateArray())
        {
            var slides = set.GetProperty("slides");
            foreach (var chapterNode in set.GetProperty("chapters").EnumerateArray())
            {
                string id = chapterNode.GetProperty("id").GetString()!;
                var map = new Dictionary<string, StorySlide>();
                foreach (var slideNode in slides.EnumerateArray())
                {
                    var slide = ContentTables.CreateSlideInstance(slideNode);
                    if (slide.chapterId != id) continue;
                    // A repeated id overwrites the earlier slide and so counts once.
                    map[slide.id] = slide;
                }
                kept += map.Count;
            }
        }
        return kept;
    }
}
