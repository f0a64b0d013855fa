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
public sealed partial class ContentTables
{
    public Dictionary<string, StoryChapter>[] chapters = Array.Empty<Dictionary<string, StoryChapter>>();
    public Dictionary<string, string>[] firstChapterSlides = Array.Empty<Dictionary<string, string>>();
    public List<CardConfig>[] cards = Array.Empty<List<CardConfig>>();

    /// <summary>
    /// Builds the three tables from a content document. A document without its "data" array is
    /// rejected: an error is logged, false is returned and the previous tables stay. A set that
    /// lacks its "chapters", "slides" or "rewards" array takes it as empty, with a logged error
    /// naming the set, and the other sets are kept. Of two chapters of one set with
    /// the same id the later one is kept, with a logged error.
    /// </summary>
    public bool ParseJSONData(JsonNode? rootJSONObject)
    {
        if (rootJSONObject == null)
        {
            Log.Error("Content document rejected: it has no data array");
            return false;
        }
        byte[] text;
        try
        {
            // read through the tree's text in one pass: walking a node tree builds every node object on the way
            text = JsonSerializer.SerializeToUtf8Bytes(rootJSONObject);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // e.g. a member name given twice in a tree that was already built
            Log.Error("Content document rejected: it cannot be read (" + e.Message + ")");
            return false;
        }
        return ParseJSONDataUtf8(text);
    }

    /// <inheritdoc cref="ParseJSONData(JsonNode?)"/>
    public bool ParseJSONData(JsonElement rootJSONObject)
    {
        try
        {
            return Parse(rootJSONObject);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // e.g. a text holding an escaped lone surrogate
            Log.Error("Content document rejected: it cannot be read (" + e.Message + ")");
            return false;
        }
    }

    bool Parse(JsonElement rootJSONObject)
    {
        if (Member(rootJSONObject, "data") is not { ValueKind: JsonValueKind.Array } sets)
        {
            Log.Error("Content document rejected: it has no data array");
            return false;
        }

        int n = sets.GetArrayLength();
        var newChapters = new Dictionary<string, StoryChapter>[n];
        var newFirstSlides = new Dictionary<string, string>[n];
        var newCards = new List<CardConfig>[n];

        int i = 0;
        foreach (var set in sets.EnumerateArray())
        {
            var chapterNodes = Member(set, "chapters");
            var slideNodes = Member(set, "slides");
            var rewardNodes = Member(set, "rewards");
            // a set without one of its arrays takes it as empty: the other sets keep their stories
            foreach (var (name, node) in new[] { ("chapters", chapterNodes), ("slides", slideNodes), ("rewards", rewardNodes) })
                if (!IsArray(node)) Log.Error("Content set " + i + " has no " + name + " array; it is taken as empty");

            var chapterMap = new Dictionary<string, StoryChapter>();
            var firstSlides = new Dictionary<string, string>();
            var rewards = new List<CardConfig>();

            // one pass over the slides, grouped by chapter id in array order
            var slidesByChapter = new Dictionary<string, List<StorySlide>>();
            foreach (var slideNode in Elements(slideNodes))
            {
                var slide = CreateSlideInstance(slideNode);
                if (!slidesByChapter.TryGetValue(slide.chapterId, out var group))
                    slidesByChapter[slide.chapterId] = group = new List<StorySlide>();
                group.Add(slide);
            }

            foreach (var chapterNode in Elements(chapterNodes))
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

            foreach (var rewardNode in Elements(rewardNodes))
                rewards.Add(new CardConfig(Text(rewardNode, "name"), Text(rewardNode, "category")));

            newChapters[i] = chapterMap;
            newFirstSlides[i] = firstSlides;
            newCards[i] = rewards;
            i++;
        }

        chapters = newChapters;
        firstChapterSlides = newFirstSlides;
        cards = newCards;
        return true;
    }

    static bool IsArray(JsonElement? e) => e is { ValueKind: JsonValueKind.Array };

    /// <summary>The elements of an array node; none when the node is missing or not an array.</summary>
    static IEnumerable<JsonElement> Elements(JsonElement? e) => IsArray(e) ? e!.Value.EnumerateArray() : [];

    public static StorySlide CreateSlideInstance(JsonNode? slideNode) => CreateSlideInstance(ElementOf(slideNode));
    public static StoryText CreateTextInstance(JsonNode? textNode) => CreateTextInstance(ElementOf(textNode));
    public static FloatingImage CreateImageInstance(JsonNode? imgNode) => CreateImageInstance(ElementOf(imgNode));
    public static StoryAnswer CreateAnswerInstance(JsonNode? imgNode) => CreateAnswerInstance(ElementOf(imgNode));

    static JsonElement ElementOf(JsonNode? node) =>
        node == null ? default : JsonSerializer.SerializeToElement(node);

    public static StorySlide CreateSlideInstance(JsonElement slideNode)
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

    public static StoryText CreateTextInstance(JsonElement textNode) => new()
    {
        content = Text(textNode, "content"),
        alignment = Text(textNode, "alignment"),
        position = Text(textNode, "position"),
        textColor = Text(textNode, "textColor"),
        haloStyle = Text(textNode, "haloStyle"),
    };

    public static FloatingImage CreateImageInstance(JsonElement imgNode) =>
        new(Text(imgNode, "imageURL"), Text(imgNode, "anchorType"), Text(imgNode, "timers"));

    public static StoryAnswer CreateAnswerInstance(JsonElement imgNode) => new()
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

    /// <summary>A member of an object; null for a missing key or when the element is not an object.
    /// Of a key given twice, the later value counts.</summary>
    static JsonElement? Member(JsonElement node, string key) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var v) ? v : null;

    /// <summary>A text key: the text value, a number's own text, "" when missing or of another kind.</summary>
    internal static string Text(JsonElement node, string key)
    {
        if (Member(node, key) is not { } v) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }

    /// <summary>An integer key: the numeric value (or a numeric text) truncated and kept in 16 bits; 0 otherwise.</summary>
    internal static short Int16(JsonElement node, string key)
    {
        double d;
        if (Member(node, key) is not { } v) return 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (!v.TryGetDouble(out d)) return 0;
                break;
            case JsonValueKind.String:
                if (!double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
                break;
            default:
                return 0;
        }
        if (!double.IsFinite(d)) return 0;
        return unchecked((short)(int)Math.Truncate(d));
    }

    /// <summary>The elements of an array, or the values of an object given in its place; none otherwise.</summary>
    static IEnumerable<JsonElement> Elements(JsonElement node, string key)
    {
        if (Member(node, key) is not { } v) return Enumerable.Empty<JsonElement>();
        return v.ValueKind switch
        {
            JsonValueKind.Array => v.EnumerateArray(),
            JsonValueKind.Object => v.EnumerateObject().Select(p => p.Value),
            _ => Enumerable.Empty<JsonElement>(),
        };
    }
}
