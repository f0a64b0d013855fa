using Engine;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace StarPath.Core;

/// <summary>
/// The content tables built in one forward pass of a UTF-8 reader over the document's text, with the
/// rules of the element path: each property name is matched once as it is read; a value is only
/// turned into a text once it is known to be the one that counts (of a key given twice, the later);
/// the slides are grouped by chapter once their set is read.
/// </summary>
public sealed partial class ContentTables
{
    static readonly JsonReaderOptions readerOptions = new() { MaxDepth = 64 };
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// As <see cref="ParseJSONData(JsonElement)"/>, from the document's UTF-8 text. A text that is not
    /// JSON is rejected like a document that cannot be read.
    /// </summary>
    public bool ParseJSONDataUtf8(ReadOnlySpan<byte> utf8Document)
    {
        try
        {
            return ParseUtf8(utf8Document);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            Log.Error("Content document rejected: it cannot be read (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>A value as read: its kind and where its token lies in the text (decoded only when used).</summary>
    struct Scalar
    {
        public JsonTokenType kind;
        public int start, length;
        public bool escaped;
    }

    sealed class SetRead
    {
        public List<Scalar[]>? chapters, rewards;
        public List<SlideRead>? slides;
    }

    sealed class SlideRead
    {
        public readonly Scalar[] fields = new Scalar[SlideNames.Length];
        public List<Scalar[]>? texts, images, answers;
    }

    static readonly byte[][] ChapterNames = ["id"u8.ToArray(), "name"u8.ToArray(), "description"u8.ToArray(), "zepType"u8.ToArray(), "planetImageUrl"u8.ToArray()];
    static readonly byte[][] SlideNames = ["id"u8.ToArray(), "chapterId"u8.ToArray(), "audio"u8.ToArray(), "backgroundURL"u8.ToArray(), "backgroundAnchorType"u8.ToArray(), "zepNumber"u8.ToArray(), "slideType"u8.ToArray(), "goToSlide"u8.ToArray()];
    static readonly byte[][] ListNames = ["texts"u8.ToArray(), "images"u8.ToArray(), "answers"u8.ToArray()];
    static readonly byte[][] TextNames = ["content"u8.ToArray(), "alignment"u8.ToArray(), "position"u8.ToArray(), "textColor"u8.ToArray(), "haloStyle"u8.ToArray()];
    static readonly byte[][] ImageNames = ["imageURL"u8.ToArray(), "anchorType"u8.ToArray(), "timers"u8.ToArray()];
    static readonly byte[][] AnswerNames = ["transitionTarget"u8.ToArray(), "content"u8.ToArray()];
    static readonly byte[][] RewardNames = ["name"u8.ToArray(), "category"u8.ToArray()];

    bool ParseUtf8(ReadOnlySpan<byte> text)
    {
        var r = new Utf8JsonReader(text, readerOptions);
        if (!r.Read()) throw new JsonException("the text is empty");
        List<SetRead>? sets = null;
        if (r.TokenType == JsonTokenType.StartObject)
        {
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool isData = r.ValueTextEquals("data"u8);
                r.Read();
                if (!isData) r.Skip();
                else if (r.TokenType == JsonTokenType.StartArray) sets = ReadSets(ref r);
                else
                {
                    sets = null;
                    r.Skip();
                }
            }
        }
        else r.Skip();
        // the whole text must be one JSON value
        if (r.Read()) throw new JsonException("text after the document");
        if (sets == null)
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
            if (set.chapters == null) Log.Error("Content set " + i + " has no chapters array; it is taken as empty");
            if (set.slides == null) Log.Error("Content set " + i + " has no slides array; it is taken as empty");
            if (set.rewards == null) Log.Error("Content set " + i + " has no rewards array; it is taken as empty");

            var slidesByChapter = new Dictionary<string, List<StorySlide>>();
            foreach (var read in set.slides ?? [])
            {
                var slide = Slide(text, read);
                if (!slidesByChapter.TryGetValue(slide.chapterId, out var group))
                    slidesByChapter[slide.chapterId] = group = new List<StorySlide>();
                group.Add(slide);
            }

            var chapterMap = new Dictionary<string, StoryChapter>();
            var firstSlides = new Dictionary<string, string>();
            foreach (var f in set.chapters ?? [])
            {
                var chapter = new StoryChapter
                {
                    id = Text(text, f[0]),
                    name = Text(text, f[1]),
                    description = Text(text, f[2]),
                    zepType = Int16(text, f[3]),
                    planetImageUrl = Text(text, f[4]),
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

            var rewards = new List<CardConfig>();
            foreach (var f in set.rewards ?? []) rewards.Add(new CardConfig(Text(text, f[0]), Text(text, f[1])));

            newChapters[i] = chapterMap;
            newFirstSlides[i] = firstSlides;
            newCards[i] = rewards;
        }

        chapters = newChapters;
        firstChapterSlides = newFirstSlides;
        cards = newCards;
        return true;
    }

    static StorySlide Slide(ReadOnlySpan<byte> text, SlideRead read)
    {
        var f = read.fields;
        var slide = new StorySlide
        {
            id = Text(text, f[0]),
            chapterId = Text(text, f[1]),
            audio = Text(text, f[2]),
            bgURL = Text(text, f[3]),
            bgAnchorType = Text(text, f[4]),
            zepNumber = Int16(text, f[5]),
            slideType = ToSlideType(Text(text, f[6])),
            goToSlide = Text(text, f[7]),
        };
        foreach (var t in read.texts ?? [])
            slide.texts.Add(new StoryText { content = Text(text, t[0]), alignment = Text(text, t[1]), position = Text(text, t[2]), textColor = Text(text, t[3]), haloStyle = Text(text, t[4]) });
        foreach (var i in read.images ?? []) slide.images.Add(new FloatingImage(Text(text, i[0]), Text(text, i[1]), Text(text, i[2])));
        foreach (var a in read.answers ?? []) slide.answers.Add(new StoryAnswer { transitionTarget = Text(text, a[0]), content = Text(text, a[1]) });
        return slide;
    }

    /// <summary>The sets of the data array (the reader is on its start).</summary>
    static List<SetRead> ReadSets(ref Utf8JsonReader r)
    {
        var sets = new List<SetRead>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            var set = new SetRead();
            sets.Add(set);
            // a set that is not an object has none of its arrays
            if (r.TokenType != JsonTokenType.StartObject)
            {
                r.Skip();
                continue;
            }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                int key = r.ValueTextEquals("chapters"u8) ? 0 : r.ValueTextEquals("slides"u8) ? 1 : r.ValueTextEquals("rewards"u8) ? 2 : -1;
                r.Read();
                bool array = r.TokenType == JsonTokenType.StartArray;
                switch (key)
                {
                    case 0: set.chapters = array ? ReadRecords(ref r, ChapterNames) : Skipped(ref r); break;
                    case 1: set.slides = array ? ReadSlides(ref r) : SkippedSlides(ref r); break;
                    case 2: set.rewards = array ? ReadRecords(ref r, RewardNames) : Skipped(ref r); break;
                    default: r.Skip(); break;
                }
            }
        }
        return sets;
    }

    static List<Scalar[]>? Skipped(ref Utf8JsonReader r)
    {
        r.Skip();
        return null;
    }

    static List<SlideRead>? SkippedSlides(ref Utf8JsonReader r)
    {
        r.Skip();
        return null;
    }

    /// <summary>The records of an array (the reader is on its start); an element that is not an object has no fields.</summary>
    static List<Scalar[]> ReadRecords(ref Utf8JsonReader r, byte[][] names)
    {
        var list = new List<Scalar[]>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(ReadRecord(ref r, names));
        return list;
    }

    /// <summary>The records of an array, or the values of an object given in its place (the reader is on its start).</summary>
    static List<Scalar[]> ReadRecordsOrValues(ref Utf8JsonReader r, byte[][] names)
    {
        var list = new List<Scalar[]>();
        if (r.TokenType == JsonTokenType.StartArray)
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(ReadRecord(ref r, names));
        }
        else
        {
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                r.Read();
                list.Add(ReadRecord(ref r, names));
            }
        }
        return list;
    }

    static Scalar[] ReadRecord(ref Utf8JsonReader r, byte[][] names)
    {
        var fields = new Scalar[names.Length];
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return fields;
        }
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, names);
            r.Read();
            if (at >= 0) fields[at] = Value(ref r);
            else r.Skip();
        }
        return fields;
    }

    static List<SlideRead> ReadSlides(ref Utf8JsonReader r)
    {
        var list = new List<SlideRead>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            var slide = new SlideRead();
            list.Add(slide);
            if (r.TokenType != JsonTokenType.StartObject)
            {
                r.Skip();
                continue;
            }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                int at = Match(ref r, SlideNames);
                int list3 = at >= 0 ? -1 : Match(ref r, ListNames);
                r.Read();
                if (at >= 0)
                {
                    slide.fields[at] = Value(ref r);
                    continue;
                }
                // of a list given twice the later counts; one of another kind is none
                bool container = r.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject;
                List<Scalar[]>? items = null;
                if (list3 >= 0 && container) items = ReadRecordsOrValues(ref r, list3 == 0 ? TextNames : list3 == 1 ? ImageNames : AnswerNames);
                else r.Skip();
                if (list3 == 0) slide.texts = items;
                else if (list3 == 1) slide.images = items;
                else if (list3 == 2) slide.answers = items;
            }
        }
        return list;
    }

    static int Match(ref Utf8JsonReader r, byte[][] names)
    {
        if (r.ValueIsEscaped)
        {
            for (int i = 0; i < names.Length; i++)
                if (r.ValueTextEquals(names[i])) return i;
            return -1;
        }
        // a name without escapes is its bytes: compared in place
        var name = r.ValueSpan;
        for (int i = 0; i < names.Length; i++)
            if (name.SequenceEqual(names[i])) return i;
        return -1;
    }

    /// <summary>Where the value the reader is on lies; an object or array is skipped (it is no text).</summary>
    static Scalar Value(ref Utf8JsonReader r)
    {
        var s = new Scalar { kind = r.TokenType, start = (int)r.TokenStartIndex };
        switch (r.TokenType)
        {
            case JsonTokenType.String:
                // the token with its quotes
                s.length = r.ValueSpan.Length + 2;
                s.escaped = r.ValueIsEscaped;
                break;
            case JsonTokenType.Number:
                s.length = r.ValueSpan.Length;
                break;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                r.Skip();
                break;
        }
        return s;
    }

    /// <summary>A text field: the text value, a number's own text, "true"/"false", "" otherwise.</summary>
    static string Text(ReadOnlySpan<byte> text, in Scalar s) => s.kind switch
    {
        // the reader checks the bytes of a text only when it decodes it: a text that is not UTF-8 is refused here
        JsonTokenType.String => s.escaped ? Unescaped(text, s) : strictUtf8.GetString(text.Slice(s.start + 1, s.length - 2)),
        JsonTokenType.Number => Encoding.ASCII.GetString(text.Slice(s.start, s.length)),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => "",
    };

    static string Unescaped(ReadOnlySpan<byte> text, in Scalar s)
    {
        var r = new Utf8JsonReader(text.Slice(s.start, s.length));
        r.Read();
        return r.GetString() ?? "";
    }

    /// <summary>An integer field: the numeric value (or a numeric text) truncated and kept in 16 bits; 0 otherwise.</summary>
    static short Int16(ReadOnlySpan<byte> text, in Scalar s)
    {
        double d;
        switch (s.kind)
        {
            case JsonTokenType.Number:
                var r = new Utf8JsonReader(text.Slice(s.start, s.length));
                r.Read();
                if (!r.TryGetDouble(out d)) return 0;
                break;
            case JsonTokenType.String:
                if (!double.TryParse(Text(text, s), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
                break;
            default:
                return 0;
        }
        if (!double.IsFinite(d)) return 0;
        return unchecked((short)(int)Math.Truncate(d));
    }
}
