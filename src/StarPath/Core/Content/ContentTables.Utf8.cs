using Engine;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace StarPath.Core;

/// <summary>
/// The content tables built in one forward pass of a UTF-8 reader over the document's text, with the
/// rules of the element path: each property name is matched once, in place, as it is read; each record
/// is built as its object is read (of a key given twice the later value counts, as it is assigned last);
/// the slides are grouped by chapter once their set is read. Texts that repeat (chapter ids, anchors,
/// colours, picture paths, and slide ids across the sets) are made once per document.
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
        catch (JsonException e)
        {
            Log.Error("Content document rejected: it cannot be read (" + e.Message + ")");
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or DecoderFallbackException or FormatException)
        {
            // A text that cannot be decoded (bytes that are not UTF-8, an escaped lone surrogate). Whether it
            // counts (a key given again later replaces it) and what is reported are the parsed document's
            // rules: only broken content comes here, so it is read again that way.
            return ParseAsDocument(utf8Document);
        }
    }

    bool ParseAsDocument(ReadOnlySpan<byte> text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text.ToArray());
        }
        catch (JsonException e)
        {
            Log.Error("Content document rejected: it cannot be read (" + e.Message + ")");
            return false;
        }
        using (doc) return ParseJSONData(doc.RootElement);
    }

    /// <summary>One set's tables, with what is logged about it once the document is accepted.</summary>
    sealed class SetTables
    {
        public readonly Dictionary<string, StoryChapter> chapters;
        public readonly Dictionary<string, string> firstSlides;
        public readonly List<CardConfig> cards;
        public bool noChapters, noSlides, noRewards;
        public List<string>? duplicateIds;

        public SetTables(int chapterCount, List<CardConfig>? rewards)
        {
            chapters = new Dictionary<string, StoryChapter>(chapterCount);
            firstSlides = new Dictionary<string, string>(chapterCount);
            cards = rewards ?? new List<CardConfig>();
        }
    }

    /// <summary>The slides of one kept chapter id, while a set is grouped.</summary>
    sealed class ChapterGroup(StoryChapter chapter)
    {
        public StoryChapter chapter = chapter;
        public int count;
        public string? first;
        public List<int>? exercises;
    }

    delegate T ElementReader<T>(ref Utf8JsonReader r, Reading reading);

    static readonly byte[][] SetNames = ["chapters"u8.ToArray(), "slides"u8.ToArray(), "rewards"u8.ToArray()];
    static readonly byte[][] ChapterNames = ["id"u8.ToArray(), "name"u8.ToArray(), "description"u8.ToArray(), "zepType"u8.ToArray(), "planetImageUrl"u8.ToArray()];
    static readonly byte[][] SlideNames =
    [
        "id"u8.ToArray(), "chapterId"u8.ToArray(), "audio"u8.ToArray(), "backgroundURL"u8.ToArray(), "backgroundAnchorType"u8.ToArray(),
        "zepNumber"u8.ToArray(), "slideType"u8.ToArray(), "goToSlide"u8.ToArray(), "texts"u8.ToArray(), "images"u8.ToArray(), "answers"u8.ToArray(),
    ];
    static readonly byte[][] TextNames = ["content"u8.ToArray(), "alignment"u8.ToArray(), "position"u8.ToArray(), "textColor"u8.ToArray(), "haloStyle"u8.ToArray()];
    static readonly byte[][] ImageNames = ["imageURL"u8.ToArray(), "anchorType"u8.ToArray(), "timers"u8.ToArray()];
    static readonly byte[][] AnswerNames = ["transitionTarget"u8.ToArray(), "content"u8.ToArray()];
    static readonly byte[][] RewardNames = ["name"u8.ToArray(), "category"u8.ToArray()];

    static readonly ElementReader<StoryChapter> readChapter = ReadChapter;
    static readonly ElementReader<StorySlide> readSlide = ReadSlide;
    static readonly ElementReader<StoryText> readText = ReadText;
    static readonly ElementReader<FloatingImage> readImage = ReadImage;
    static readonly ElementReader<StoryAnswer> readAnswer = ReadAnswer;

    bool ParseUtf8(ReadOnlySpan<byte> text)
    {
        var r = new Utf8JsonReader(text, readerOptions);
        if (!r.Read()) throw new JsonException("the text is empty");
        using var reading = new Reading(text.Length);
        List<SetTables>? sets = null;
        if (r.TokenType == JsonTokenType.StartObject)
        {
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool isData = r.ValueTextEquals("data"u8);
                r.Read();
                if (isData && r.TokenType == JsonTokenType.StartArray) sets = ReadSets(ref r, reading);
                else
                {
                    // of "data" given twice the later counts, even when it is no array
                    if (isData) sets = null;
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
            if (set.noChapters) Log.Error("Content set " + i + " has no chapters array; it is taken as empty");
            if (set.noSlides) Log.Error("Content set " + i + " has no slides array; it is taken as empty");
            if (set.noRewards) Log.Error("Content set " + i + " has no rewards array; it is taken as empty");
            foreach (var id in set.duplicateIds ?? [])
                Log.Error("Content set " + i + ": two chapters have the id \"" + id + "\", the later one is kept");
            newChapters[i] = set.chapters;
            newFirstSlides[i] = set.firstSlides;
            newCards[i] = set.cards;
        }

        chapters = newChapters;
        firstChapterSlides = newFirstSlides;
        cards = newCards;
        return true;
    }

    /// <summary>The sets of the data array, each grouped as soon as it is read (the reader is on the array's start).</summary>
    static List<SetTables> ReadSets(ref Utf8JsonReader r, Reading reading)
    {
        var sets = new List<SetTables>(4);
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            bool hasChapters = false, hasSlides = false;
            List<CardConfig>? rewardList = null;
            reading.chapters.count = 0;
            reading.slides.count = 0;
            // a set that is not an object has none of its arrays
            if (r.TokenType == JsonTokenType.StartObject)
            {
                int hint = 0;
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    int key = Match(ref r, SetNames, ref hint);
                    r.Read();
                    // of an array given twice the later counts; a value of another kind is none
                    bool array = r.TokenType == JsonTokenType.StartArray;
                    switch (key)
                    {
                        case 0:
                            reading.chapters.count = 0;
                            if (hasChapters = array) ReadElements(ref r, reading, reading.chapters, readChapter);
                            break;
                        case 1:
                            reading.slides.count = 0;
                            if (hasSlides = array) ReadElements(ref r, reading, reading.slides, readSlide);
                            break;
                        case 2:
                            rewardList = null;
                            if (array)
                            {
                                rewardList = new List<CardConfig>();
                                while (r.Read() && r.TokenType != JsonTokenType.EndArray) rewardList.Add(ReadReward(ref r, reading));
                            }
                            break;
                    }
                    if (key < 0 || !array) r.Skip();
                }
            }
            else r.Skip();
            sets.Add(Group(hasChapters, reading.chapters.Span(0), hasSlides, reading.slides.Span(0), rewardList));
        }
        return sets;
    }

    /// <summary>
    /// One set's tables: each chapter id keeps its last chapter; the slides go to the chapter of their
    /// chapter id in array order (a later slide of the same id replaces the earlier one), which also gives
    /// the chapter's exercise items and its first slide. A missing rewards array is null.
    /// </summary>
    static SetTables Group(bool hasChapters, ReadOnlySpan<StoryChapter> chapterList, bool hasSlides, ReadOnlySpan<StorySlide> slideList,
        List<CardConfig>? rewardList)
    {
        var set = new SetTables(chapterList.Length, rewardList)
        {
            noChapters = !hasChapters,
            noSlides = !hasSlides,
            noRewards = rewardList == null,
        };
        if (chapterList.IsEmpty) return set;

        var groups = new Dictionary<string, ChapterGroup>(chapterList.Length);
        foreach (var chapter in chapterList)
        {
            if (set.chapters.TryAdd(chapter.id, chapter))
            {
                groups.Add(chapter.id, new ChapterGroup(chapter));
                continue;
            }
            (set.duplicateIds ??= new List<string>()).Add(chapter.id);
            set.chapters[chapter.id] = chapter;
            groups[chapter.id].chapter = chapter;
        }

        if (!slideList.IsEmpty)
        {
            // first the group of each slide, so that each chapter's slide map is made at its size
            var groupOf = new ChapterGroup?[slideList.Length];
            for (int k = 0; k < slideList.Length; k++)
            {
                var slide = slideList[k];
                if (!groups.TryGetValue(slide.chapterId, out var group)) continue;
                groupOf[k] = group;
                group.count++;
                group.first ??= slide.id;
                if (slide.slideType == SlideType.Exercise)
                {
                    var exercises = group.exercises ??= new List<int>();
                    if (!exercises.Contains(slide.zepNumber)) exercises.Add(slide.zepNumber);
                }
            }
            foreach (var group in groups.Values)
            {
                if (group.count == 0) continue;
                group.chapter.slides = new Dictionary<string, StorySlide>(group.count);
                if (group.exercises != null) group.chapter.exercises = group.exercises.ToArray();
            }
            for (int k = 0; k < slideList.Length; k++)
                if (groupOf[k] is { } group) group.chapter.slides[slideList[k].id] = slideList[k];
        }

        // first slides in the order of the chapters
        foreach (var chapter in chapterList)
            if (groups[chapter.id].first is { } first) set.firstSlides.TryAdd(chapter.id, first);
        return set;
    }

    /// <summary>The elements of an array, appended to a buffer (the reader is on the array's start).</summary>
    static void ReadElements<T>(ref Utf8JsonReader r, Reading reading, Buffer<T> into, ElementReader<T> read)
    {
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) into.Add(read(ref r, reading));
    }

    /// <summary>
    /// A slide's list: the elements of an array, or the values of an object given in its place; none for
    /// a value of another kind. Of a list given twice the later counts, so the list is emptied first.
    /// The elements are gathered first, so that the list is made at its size.
    /// </summary>
    static void ReadList<T>(ref Utf8JsonReader r, Reading reading, List<T> list, Buffer<T> gathered, ElementReader<T> read)
    {
        list.Clear();
        int start = gathered.count;
        if (r.TokenType == JsonTokenType.StartArray) ReadElements(ref r, reading, gathered, read);
        else if (r.TokenType == JsonTokenType.StartObject)
        {
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                r.Read();
                gathered.Add(read(ref r, reading));
            }
        }
        int n = gathered.count - start;
        if (n == 0) return;
        list.Capacity = n;
        list.AddRange(gathered.Span(start));
        gathered.count = start;
    }

    // Each record reader is on the record's value; a value that is not an object gives a record of defaults.

    static StoryChapter ReadChapter(ref Utf8JsonReader r, Reading reading)
    {
        var chapter = new StoryChapter();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return chapter;
        }
        int hint = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, ChapterNames, ref hint);
            r.Read();
            switch (at)
            {
                case 0: chapter.id = reading.Text(ref r); break;
                case 1: chapter.name = reading.Text(ref r); break;
                case 2: chapter.description = reading.Text(ref r); break;
                case 3: chapter.zepType = Int16(ref r, reading); break;
                case 4: chapter.planetImageUrl = reading.Text(ref r); break;
                default: r.Skip(); break;
            }
        }
        return chapter;
    }

    static StorySlide ReadSlide(ref Utf8JsonReader r, Reading reading)
    {
        var slide = new StorySlide();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return slide;
        }
        int hint = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, SlideNames, ref hint);
            r.Read();
            switch (at)
            {
                case 0: slide.id = reading.Text(ref r); break;
                case 1: slide.chapterId = reading.Text(ref r); break;
                case 2: slide.audio = reading.Text(ref r); break;
                case 3: slide.bgURL = reading.Text(ref r); break;
                case 4: slide.bgAnchorType = reading.Text(ref r); break;
                case 5: slide.zepNumber = Int16(ref r, reading); break;
                case 6: slide.slideType = SlideTypeOf(ref r, reading); break;
                case 7: slide.goToSlide = reading.Text(ref r); break;
                case 8: ReadList(ref r, reading, slide.texts, reading.texts, readText); break;
                case 9: ReadList(ref r, reading, slide.images, reading.images, readImage); break;
                case 10: ReadList(ref r, reading, slide.answers, reading.answers, readAnswer); break;
                default: r.Skip(); break;
            }
        }
        return slide;
    }

    static StoryText ReadText(ref Utf8JsonReader r, Reading reading)
    {
        var text = new StoryText();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return text;
        }
        int hint = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, TextNames, ref hint);
            r.Read();
            switch (at)
            {
                case 0: text.content = reading.Text(ref r); break;
                case 1: text.alignment = reading.Text(ref r); break;
                case 2: text.position = reading.Text(ref r); break;
                case 3: text.textColor = reading.Text(ref r); break;
                case 4: text.haloStyle = reading.Text(ref r); break;
                default: r.Skip(); break;
            }
        }
        return text;
    }

    static FloatingImage ReadImage(ref Utf8JsonReader r, Reading reading)
    {
        string url = "", type = "", timers = "";
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return new FloatingImage(url, type, timers);
        }
        int hint = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, ImageNames, ref hint);
            r.Read();
            switch (at)
            {
                case 0: url = reading.Text(ref r); break;
                case 1: type = reading.Text(ref r); break;
                case 2: timers = reading.Text(ref r); break;
                default: r.Skip(); break;
            }
        }
        return new FloatingImage(url, type, timers);
    }

    static StoryAnswer ReadAnswer(ref Utf8JsonReader r, Reading reading)
    {
        var answer = new StoryAnswer();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return answer;
        }
        int hint = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, AnswerNames, ref hint);
            r.Read();
            switch (at)
            {
                case 0: answer.transitionTarget = reading.Text(ref r); break;
                case 1: answer.content = reading.Text(ref r); break;
                default: r.Skip(); break;
            }
        }
        return answer;
    }

    static CardConfig ReadReward(ref Utf8JsonReader r, Reading reading)
    {
        string name = "", category = "";
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            return new CardConfig(name, category);
        }
        int hint = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int at = Match(ref r, RewardNames, ref hint);
            r.Read();
            switch (at)
            {
                case 0: name = reading.Text(ref r); break;
                case 1: category = reading.Text(ref r); break;
                default: r.Skip(); break;
            }
        }
        return new CardConfig(name, category);
    }

    /// <summary>
    /// The index of the property name the reader is on, or -1. Objects of one kind usually list their
    /// keys in one order, so the name after the last one matched is tried first.
    /// </summary>
    static int Match(ref Utf8JsonReader r, byte[][] names, ref int hint)
    {
        if (r.ValueIsEscaped)
        {
            for (int i = 0; i < names.Length; i++)
                if (r.ValueTextEquals(names[i])) return i;
            return -1;
        }
        // a name without escapes is its bytes: compared in place
        var name = r.ValueSpan;
        int h = hint;
        if (h < names.Length && name.SequenceEqual(names[h]))
        {
            hint = h + 1;
            return h;
        }
        for (int i = 0; i < names.Length; i++)
        {
            if (!name.SequenceEqual(names[i])) continue;
            hint = i + 1;
            return i;
        }
        return -1;
    }

    /// <summary>The slide type of the value the reader is on: the two words compared in place, anything else a story.</summary>
    static SlideType SlideTypeOf(ref Utf8JsonReader r, Reading reading)
    {
        if (r.TokenType != JsonTokenType.String || r.ValueIsEscaped) return ToSlideType(reading.Text(ref r));
        var value = r.ValueSpan;
        if (value.SequenceEqual("exo"u8)) return SlideType.Exercise;
        if (value.SequenceEqual("instruction"u8)) return SlideType.Instruction;
        // the text is read even when it is no word: one that is not UTF-8 makes the document unreadable
        if (!Utf8.IsValid(value)) throw new DecoderFallbackException("a slide type text is not UTF-8");
        return SlideType.Story;
    }

    /// <summary>An integer field: the numeric value (or a numeric text) truncated and kept in 16 bits; 0 otherwise.</summary>
    static short Int16(ref Utf8JsonReader r, Reading reading)
    {
        double d;
        switch (r.TokenType)
        {
            case JsonTokenType.Number:
                var digits = r.ValueSpan;
                if (digits.Length <= 9 && AllDigits(digits))
                {
                    // a plain whole number: its value without a floating-point parse
                    int v = 0;
                    foreach (byte b in digits) v = v * 10 + (b - '0');
                    return unchecked((short)v);
                }
                if (!r.TryGetDouble(out d)) return 0;
                break;
            case JsonTokenType.String:
                if (!double.TryParse(reading.Text(ref r), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
                break;
            default:
                r.Skip();
                return 0;
        }
        if (!double.IsFinite(d)) return 0;
        return unchecked((short)(int)Math.Truncate(d));
    }

    static bool AllDigits(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            if ((uint)(b - '0') > 9) return false;
        return true;
    }

    /// <summary>A growing array from the shared pool, cleared when it goes back.</summary>
    sealed class Buffer<T> : IDisposable
    {
        T[] items = System.Buffers.ArrayPool<T>.Shared.Rent(64);
        int used;
        public int count;

        public void Add(T item)
        {
            if (count == items.Length)
            {
                var larger = System.Buffers.ArrayPool<T>.Shared.Rent(items.Length * 2);
                items.AsSpan(0, count).CopyTo(larger);
                Return(items, count);
                items = larger;
            }
            items[count++] = item;
            if (count > used) used = count;
        }

        public ReadOnlySpan<T> Span(int start) => items.AsSpan(start, count - start);

        public void Dispose() => Return(items, used);

        static void Return(T[] array, int used)
        {
            array.AsSpan(0, used).Clear();
            System.Buffers.ArrayPool<T>.Shared.Return(array);
        }
    }

    /// <summary>
    /// What one parse uses while it reads: the buffers where elements are gathered, and the texts of the
    /// document. A text value whose bytes were seen before gives the same string again, so that repeated
    /// values are decoded and stored once; only short ASCII texts are kept.
    /// </summary>
    sealed class Reading : IDisposable
    {
        public readonly Buffer<StoryChapter> chapters = new();
        public readonly Buffer<StorySlide> slides = new();
        public readonly Buffer<StoryText> texts = new();
        public readonly Buffer<FloatingImage> images = new();
        public readonly Buffer<StoryAnswer> answers = new();

        const int MaxKeptLength = 64;
        // kept bytes are found by an offset of 24 bits and a length of 8 bits; past that, texts are not kept
        const int MaxKept = 1 << 24;
        // an open-addressed table of the texts made so far: each slot holds a text, its hash, and where
        // its bytes are kept, so that a probe reads one slot and the kept bytes only when the hashes agree
        Slot[] slots;
        int shift, mask, count;
        byte[] kept;
        int keptLength;

        struct Slot
        {
            public string? text;
            public int hash, offsetAndLength;
        }

        /// <param name="documentLength">Sizes the text table: room for about one distinct text per 512 bytes of document before it grows.</param>
        public Reading(int documentLength)
        {
            int size = (int)Math.Min(1 << 16, Math.Max(256, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(documentLength / 384))));
            slots = Rent(size);
            kept = System.Buffers.ArrayPool<byte>.Shared.Rent(size * 8);
        }

        Slot[] Rent(int size)
        {
            var rented = System.Buffers.ArrayPool<Slot>.Shared.Rent(size);
            // a pooled array may hold what its last user left
            rented.AsSpan(0, size).Clear();
            mask = size - 1;
            shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
            return rented;
        }

        static void Return(Slot[] slots, int size)
        {
            slots.AsSpan(0, size).Clear();
            System.Buffers.ArrayPool<Slot>.Shared.Return(slots);
        }

        public void Dispose()
        {
            chapters.Dispose();
            slides.Dispose();
            texts.Dispose();
            images.Dispose();
            answers.Dispose();
            Return(slots, mask + 1);
            System.Buffers.ArrayPool<byte>.Shared.Return(kept);
        }

        /// <summary>A text field: the text value, a number's own text, "true"/"false", "" otherwise.</summary>
        public string Text(ref Utf8JsonReader r)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.String:
                    return r.ValueIsEscaped ? r.GetString() ?? "" : Get(r.ValueSpan);
                case JsonTokenType.Number:
                    return Get(r.ValueSpan);
                case JsonTokenType.True:
                    return "true";
                case JsonTokenType.False:
                    return "false";
                default:
                    // an object or array is no text
                    r.Skip();
                    return "";
            }
        }

        /// <summary>The text of unescaped UTF-8 bytes; bytes that are not UTF-8 are refused.</summary>
        string Get(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length == 0) return "";
            if (bytes.Length > MaxKeptLength) return strictUtf8.GetString(bytes);
            ulong h = Hash(bytes);
            int hash = (int)(h >> 32);
            int at = (int)(h >> shift);
            while (true)
            {
                ref var slot = ref slots[at];
                if (slot.text == null) break;
                if (slot.hash == hash && (slot.offsetAndLength & 0xFF) == bytes.Length
                    && bytes.SequenceEqual(kept.AsSpan(slot.offsetAndLength >>> 8, bytes.Length)))
                    return slot.text;
                at = (at + 1) & mask;
            }
            if (!Ascii.IsValid(bytes) || keptLength + bytes.Length > MaxKept) return strictUtf8.GetString(bytes);
            var text = Encoding.ASCII.GetString(bytes);
            if (keptLength + bytes.Length > kept.Length)
            {
                var larger = System.Buffers.ArrayPool<byte>.Shared.Rent(kept.Length * 2);
                kept.AsSpan(0, keptLength).CopyTo(larger);
                System.Buffers.ArrayPool<byte>.Shared.Return(kept);
                kept = larger;
            }
            bytes.CopyTo(kept.AsSpan(keptLength));
            slots[at] = new Slot { text = text, hash = hash, offsetAndLength = keptLength << 8 | bytes.Length };
            keptLength += bytes.Length;
            // at most three quarters full
            if (++count * 4 > mask * 3) Grow();
            return text;
        }

        void Grow()
        {
            var old = slots;
            int oldSize = mask + 1;
            slots = Rent(oldSize * 2);
            foreach (var slot in old.AsSpan(0, oldSize))
            {
                if (slot.text == null) continue;
                // the slot bits are the top bits of the hash: the stored upper half gives them
                int at = (int)((ulong)(uint)slot.hash << 32 >> shift);
                while (slots[at].text != null) at = (at + 1) & mask;
                slots[at] = slot;
            }
            Return(old, oldSize);
        }

        /// <summary>
        /// A hash of 1 to <see cref="MaxKeptLength"/> bytes, read 8 (or 4) at a time, the last read
        /// overlapping; its top bits, which every input bit reaches through the last product, pick the slot.
        /// </summary>
        static ulong Hash(ReadOnlySpan<byte> bytes)
        {
            const ulong K = 0x9E3779B97F4A7C15;
            int n = bytes.Length;
            ulong v;
            if (n >= 8)
            {
                v = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
                for (int i = 8; i < n - 8; i += 8) v = (v * K) ^ BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]);
                v = (v * K) ^ BinaryPrimitives.ReadUInt64LittleEndian(bytes[(n - 8)..]);
            }
            else if (n >= 4)
                v = BinaryPrimitives.ReadUInt32LittleEndian(bytes) | (ulong)BinaryPrimitives.ReadUInt32LittleEndian(bytes[(n - 4)..]) << 32;
            else
                v = bytes[0] | (ulong)bytes[n / 2] << 8 | (ulong)bytes[n - 1] << 16;
            v ^= (ulong)n << 56;
            v ^= v >> 32;
            return v * K;
        }
    }
}
