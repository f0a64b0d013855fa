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
    JsonNode tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        text = ContentDocumentGenerator.Generate(sets: 4, chapters: 22, slidesPerChapter: 60);
        tree = JsonNode.Parse(text)!;
        // touch every node once so that all runs read a built tree
        if (!new ContentTables().ParseJSONData(tree)) throw new InvalidOperationException("generated document rejected");
    }

    [Benchmark(Baseline = true, Description = "JsonNode.Parse of the text")]
    public JsonNode? ParseText() => JsonNode.Parse(text);

    [Benchmark(Description = "ParseJSONData of the tree")]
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

    [Benchmark(Description = "chapter-by-chapter slide scan of the tree")]
    public int ChapterByChapterScan()
    {
        // the same work as ParseJSONData with every chapter going through all slides of its set
        int kept = 0;
        foreach (var set in tree["data"]!.AsArray())
        {
            var slides = set!["slides"]!.AsArray();
            foreach (var chapterNode in set["chapters"]!.AsArray())
            {
                string id = (string)chapterNode!["id"]!;
                var map = new Dictionary<string, StorySlide>();
                foreach (var slideNode in slides)
                {
                    var slide = ContentTables.CreateSlideInstance(slideNode);
                    if (slide.chapterId != id) continue;
                    map[slide.id] = slide;
                }
                kept += map.Count;
            }
        }
        return kept;
    }
}
