using Engine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarPath.Core;

/// <summary>
/// The per-set tables built from the content document: element i of each belongs to the
/// <see cref="AgeRange"/> with value i. <see cref="ParseJSONData"/> replaces all three at once,
/// or leaves them as they were when it rejects the document.
/// </summary>
public sealed class ContentTables
{
    public Dictionary<string, StoryChapter>[] chapters = Array.Empty<Dictionary<string, StoryChapter>>();
    public Dictionary<string, string>[] firstChapterSlides = Array.Empty<Dictionary<string, string>>();
    public List<CardConfig>[] cards = Array.Empty<List<CardConfig>>();

    /// <summary>
    /// Builds the three tables from a content document. A document without its "data" array, or
    /// with a set that lacks its "chapters", "slides" or "rewards" array, is rejected: an error is
    /// logged, false is returned and the previous tables stay. Of two chapters of one set with
    /// the same id the later one is kept, with a logged error.
    /// </summary>
    public bool ParseJSONData(JsonNode? rootJSONObject)
    {
        try
        {
            return Parse(rootJSONObject);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // e.g. a member name given twice in the document
            Log.Error("Content document rejected: it cannot be read (" + e.Message + ")");
            return false;
        }
    }

    bool Parse(JsonNode? root)
    {
        if (Member(root, "data") is not JsonArray sets)
        {
            Log.Error("Content document rejected: it has no data array");
            return false;
        }

        int n = sets.Count;
        var newChapters = new Dictionary<string, StoryChapter>[n];
        var newFirstSlides = new Dictionary<string, string>[n];
        var newCards = new List<CardConfig>[n];

        for (int i = 0; i < n; i++)
        {
            var set = sets[i];
            var chapterNodes = Member(set, "chapters") as JsonArray;
            var slideNodes = Member(set, "slides") as JsonArray;
            var rewardNodes = Member(set, "rewards") as JsonArray;
            if (chapterNodes == null || slideNodes == null || rewardNodes == null)
            {
                string missing = chapterNodes == null ? "chapters" : slideNodes == null ? "slides" : "rewards";
                Log.Error("Content document rejected: set " + i + " has no " + missing + " array");
                return false;
            }

            var chapterMap = new Dictionary<string, StoryChapter>();
            var firstSlides = new Dictionary<string, string>();
            var rewards = new List<CardConfig>();

            // one pass over the slides, grouped by chapter id in array order
            var slidesByChapter = new Dictionary<string, List<StorySlide>>();
            foreach (var slideNode in slideNodes)
            {
                var slide = CreateSlideInstance(slideNode);
                if (!slidesByChapter.TryGetValue(slide.chapterId, out var group))
                    slidesByChapter[slide.chapterId] = group = new List<StorySlide>();
                group.Add(slide);
            }

            foreach (var chapterNode in chapterNodes)
            {
                var chapter = new StoryChapter
                {
                    id = Text(chapterNode, "id"),
                    name = Text(chapterNode, "name"),
                    description = Text(chapterNode, "description"),
                    zepType = Int16(chapterNode, "zepType"),
                    planetImageUrl = Text(chapterNode, "planetImageUrl"),
                };
                var exercises = new List<int>();
                if (slidesByChapter.TryGetValue(chapter.id, out var group))
                {
                    foreach (var slide in group)
                    {
                        if (slide.slideType == SlideType.Exercise && !exercises.Contains(slide.zepNumber))
                            exercises.Add(slide.zepNumber);
                        chapter.slides[slide.id] = slide;
                    }
                    firstSlides.TryAdd(chapter.id, group[0].id);
                }
                chapter.exercises = exercises.ToArray();
                if (chapterMap.ContainsKey(chapter.id))
                    Log.Error("Content set " + i + ": two chapters have the id \"" + chapter.id
                        + "\", the later one is kept");
                chapterMap[chapter.id] = chapter;
            }

            foreach (var rewardNode in rewardNodes)
                rewards.Add(new CardConfig(Text(rewardNode, "name"), Text(rewardNode, "category")));

            newChapters[i] = chapterMap;
            newFirstSlides[i] = firstSlides;
            newCards[i] = rewards;
        }

        chapters = newChapters;
        firstChapterSlides = newFirstSlides;
        cards = newCards;
        return true;
    }

    public static StorySlide CreateSlideInstance(JsonNode? slideNode)
    {
        var slide = new StorySlide
        {
            id = Text(slideNode, "id"),
            chapterId = Text(slideNode, "chapterId"),
            audio = Text(slideNode, "audio"),
            bgURL = Text(slideNode, "backgroundURL"),
            bgAnchorType = Text(slideNode, "backgroundAnchorType"),
            zepNumber = Int16(slideNode, "zepNumber"),
            slideType = ToSlideType(Text(slideNode, "slideType")),
            goToSlide = Text(slideNode, "goToSlide"),
        };
        foreach (var t in Elements(slideNode, "texts")) slide.texts.Add(CreateTextInstance(t));
        foreach (var img in Elements(slideNode, "images")) slide.images.Add(CreateImageInstance(img));
        foreach (var a in Elements(slideNode, "answers")) slide.answers.Add(CreateAnswerInstance(a));
        return slide;
    }

    public static StoryText CreateTextInstance(JsonNode? textNode) => new()
    {
        content = Text(textNode, "content"),
        alignment = Text(textNode, "alignment"),
        position = Text(textNode, "position"),
        textColor = Text(textNode, "textColor"),
        haloStyle = Text(textNode, "haloStyle"),
    };

    public static FloatingImage CreateImageInstance(JsonNode? imgNode) =>
        new(Text(imgNode, "imageURL"), Text(imgNode, "anchorType"), Text(imgNode, "timers"));

    public static StoryAnswer CreateAnswerInstance(JsonNode? imgNode) => new()
    {
        transitionTarget = Text(imgNode, "transitionTarget"),
        content = Text(imgNode, "content"),
    };

    /// <summary>Exact, case-sensitive words; anything else is a story slide.</summary>
    static SlideType ToSlideType(string text) => text switch
    {
        "exo" => SlideType.Exercise,
        "instruction" => SlideType.Instruction,
        _ => SlideType.Story,
    };

    static JsonNode? Member(JsonNode? node, string key) =>
        node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    /// <summary>A text key: the text value, a number's own text, "" when missing or of another kind.</summary>
    internal static string Text(JsonNode? node, string key)
    {
        if (Member(node, key) is not JsonValue v) return "";
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False: return v.ToJsonString();
            default: return "";
        }
    }

    /// <summary>An integer key: the numeric value (or a numeric text) truncated and kept in 16 bits; 0 otherwise.</summary>
    internal static short Int16(JsonNode? node, string key)
    {
        double d;
        if (Member(node, key) is not JsonValue v) return 0;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (!v.TryGetValue(out d)) d = double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);
                break;
            case JsonValueKind.String:
                if (!double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
                break;
            default:
                return 0;
        }
        if (!double.IsFinite(d)) return 0;
        return unchecked((short)(int)Math.Truncate(d));
    }

    /// <summary>The elements of an array, or the values of an object given in its place; none otherwise.</summary>
    static IEnumerable<JsonNode?> Elements(JsonNode? node, string key) => Member(node, key) switch
    {
        JsonArray a => a,
        JsonObject o => o.Select(p => p.Value),
        _ => Enumerable.Empty<JsonNode?>(),
    };
}
