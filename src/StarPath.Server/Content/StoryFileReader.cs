/*
 * Turns the lines of one story file into a StorySet in a single pass. ContentSources.ReadLines
 * hands over trimmed lines with their numbers, so indentation is gone and nesting rests on three
 * locals of Read: the current chapter, the current slide and the key that language lines fill.
 * Each keyword line moves these, which makes the order of lines matter. Small helpers cut a line
 * into its first word, blank-separated parts and name=value options. The first error ends the
 * reading with a ContentException, and a last sweep checks the languages of each written key
 * before the set is returned.
 */
namespace StarPath.Server.Content;

/// <summary>
/// Reads one age band's story file. The format, line by line (indentation is free,
/// "#" starts a comment line):
/// <code>
/// chapter C_01 planet=Planets/C_01 zep=0
///   title.fr Texte du titre          (the chapter's "C_01" key)
///   desc.fr Texte de la description  (the chapter's "C_01_Desc" key)
/// slide S_0101 story bg=Backgrounds/Under6/C_01 anchor=mid next=S_0102 [audio=...]
///   image Story/Floating/Comet top [timers]
///   text 40|40|top|120 center #FFFFFF Outline [key=SOME_KEY]
///     fr Le texte en français
///     en The English text
///   answer S_0102 [key=SOME_KEY]
///     fr ...
/// slide S_0102 exo item=1 next=END
/// slide S_0103 instruction next=S_0104
/// </code>
/// A text's key defaults to the slide id + "_T" + its number, an answer's to the slide id +
/// "_A" + its number. A text or answer given with key= and no language lines reuses a key of
/// the wording tables. Slides belong to the chapter above them.
/// </summary>
public static class StoryFileReader
{
    /// <summary>
    /// Returns a complete set or throws; a half-read set never reaches the caller. The languages
    /// must be settled beforehand, which is why ContentSources.Read goes through the wording tables
    /// first: they decide which language lines are accepted and which texts count as missing.
    /// </summary>
    public static StorySet Read(string file, IReadOnlyList<string> languages)
    {
        var set = new StorySet { file = file };
        ChapterSource? chapter = null;
        SlideSource? slide = null;
        string? textKey = null;       // the key that the language lines below fill
        foreach (var (line, text) in ContentSources.ReadLines(file))
        {
            var word = FirstWord(text, out var rest);
            switch (word)
            {
                case "chapter":
                {
                    var parts = Split(rest);
                    if (parts.Count < 1) throw new ContentException(file, line, "chapter without id");
                    chapter = new ChapterSource { id = parts[0], line = line };
                    // A repeated option overwrites the earlier one, and an unknown name is refused
                    // so that a typing error does not pass unnoticed.
                    foreach (var (k, v) in Options(parts.Skip(1), file, line))
                    {
                        if (k == "planet") chapter.planetImageUrl = v;
                        else if (k == "zep") chapter.zepType = ParseInt(v, file, line);
                        else throw new ContentException(file, line, $"unknown chapter option {k}");
                    }
                    if (set.chapters.Any(c => c.id == chapter.id)) throw new ContentException(file, line, $"chapter {chapter.id} twice");
                    set.chapters.Add(chapter);
                    // With no current slide, title and desc lines are accepted for the new
                    // chapter, and image, text and answer lines are refused until its first slide.
                    // Keeping the old slide would attach them to the previous chapter.
                    slide = null; textKey = null;
                    break;
                }
                case "slide":
                {
                    if (chapter == null) throw new ContentException(file, line, "slide before any chapter");
                    var parts = Split(rest);
                    if (parts.Count < 2) throw new ContentException(file, line, "expected: slide ID TYPE options");
                    slide = new SlideSource { id = parts[0], chapterId = chapter.id, slideType = parts[1], line = line };
                    if (slide.slideType is not ("story" or "exo" or "instruction"))
                        throw new ContentException(file, line, $"unknown slide type {slide.slideType}");
                    foreach (var (k, v) in Options(parts.Skip(2), file, line))
                    {
                        switch (k)
                        {
                            case "bg": slide.backgroundURL = v; break;
                            case "anchor": slide.backgroundAnchorType = v; break;
                            case "next": slide.goToSlide = v; break;
                            case "item": slide.zepNumber = ParseInt(v, file, line); break;
                            case "audio": slide.audio = v; break;
                            default: throw new ContentException(file, line, $"unknown slide option {k}");
                        }
                    }
                    // A slide id needs to be unique only within its chapter. Default text keys use
                    // the slide id alone, though, so two chapters that both have S_0101 share
                    // S_0101_T1, and writing its French text twice is refused further down.
                    if (set.slides.Any(s => s.chapterId == slide.chapterId && s.id == slide.id))
                        throw new ContentException(file, line, $"slide {slide.id} twice in {chapter.id}");
                    set.slides.Add(slide);
                    textKey = null;
                    break;
                }
                case "image":
                {
                    if (slide == null) throw new ContentException(file, line, "image outside a slide");
                    var parts = Split(rest);
                    if (parts.Count < 2) throw new ContentException(file, line, "expected: image URL ANCHOR [timers]");
                    // Timers may contain blanks: the remaining parts are joined again with single
                    // spaces, and without any the field is an empty string.
                    slide.images.Add((parts[0], parts[1], parts.Count > 2 ? string.Join(' ', parts.Skip(2)) : ""));
                    // Language lines must follow their text or answer directly; after an image
                    // line they have no owner and are refused.
                    textKey = null;
                    break;
                }
                case "text":
                {
                    if (slide == null) throw new ContentException(file, line, "text outside a slide");
                    var parts = Split(rest);
                    // TakeKey must run before the count check, because it removes the key= part
                    // wherever it stands and leaves just the four fixed fields. The number counts
                    // texts already on the slide, including those with their own key: after one
                    // text with key=, the next default on S_0101 is S_0101_T2.
                    var key = TakeKey(parts) ?? slide.id + "_T" + (slide.texts.Count + 1);
                    if (parts.Count != 4) throw new ContentException(file, line, "expected: text POSITION ALIGNMENT COLOUR STYLE [key=KEY]");
                    // Only the number of fields is checked, not their content; Split keeps empty
                    // fields, so they count too.
                    if (parts[0].Split('|').Length != 4) throw new ContentException(file, line, $"position {parts[0]} needs four fields");
                    slide.texts.Add(new TextSource(key, parts[0], parts[1], parts[2], parts[3]));
                    set.spokenKeys.Add(key);
                    textKey = key;
                    break;
                }
                case "answer":
                {
                    if (slide == null) throw new ContentException(file, line, "answer outside a slide");
                    var parts = Split(rest);
                    // Answers are numbered apart from texts, so the first answer of S_0101 is
                    // S_0101_A1 however many texts precede it.
                    var key = TakeKey(parts) ?? slide.id + "_A" + (slide.answers.Count + 1);
                    if (parts.Count != 1) throw new ContentException(file, line, "expected: answer TARGET [key=KEY]");
                    slide.answers.Add((parts[0], key));
                    textKey = key;
                    break;
                }
                default:
                {
                    // language lines: "fr ..." for the element above, "title.fr ..." / "desc.fr ..." for the chapter
                    var dot = word.IndexOf('.');
                    // For "title.fr" the dot is at 5, which gives the language "fr" and the field
                    // "title"; a plain "fr" is the language itself. A misspelt keyword also ends
                    // up here and fails the language check.
                    var lang = dot < 0 ? word : word[(dot + 1)..];
                    if (!languages.Contains(lang)) throw new ContentException(file, line, $"unknown line '{word}'");
                    string key;
                    if (dot < 0)
                    {
                        key = textKey ?? throw new ContentException(file, line, "language line without a text or answer above");
                    }
                    else
                    {
                        // Title and desc lines are only valid between the chapter line and its
                        // first slide.
                        if (chapter == null || slide != null) throw new ContentException(file, line, $"{word} belongs under a chapter line");
                        key = word[..dot] switch
                        {
                            "title" => chapter.id,
                            "desc" => chapter.id + "_Desc",
                            _ => throw new ContentException(file, line, $"unknown chapter field {word}"),
                        };
                    }
                    // The entry is created by the first language line, so a text or answer that
                    // only names a key leaves no trace in set.texts. Several elements may share a
                    // key, but each language of it can be written just once per file.
                    if (!set.texts.TryGetValue(key, out var texts)) set.texts[key] = texts = new();
                    if (texts.ContainsKey(lang)) throw new ContentException(file, line, $"{key} has two {lang} texts");
                    texts[lang] = rest;
                    break;
                }
            }
        }
        foreach (var (key, texts) in set.texts)
            foreach (var lang in languages)
                if (!texts.ContainsKey(lang)) throw new ContentException(file, 0, $"{key} has no {lang} text");
        return set;
    }

    /// <summary>
    /// Expects a trimmed, non-empty line, as ReadLines yields; a leading blank would give an empty
    /// word. A line of one word gives an empty rest.
    /// </summary>
    static string FirstWord(string text, out string rest)
    {
        int sp = text.IndexOfAny(new[] { ' ', '\t' });
        if (sp < 0) { rest = ""; return text; }
        rest = text[(sp + 1)..].Trim();
        return text[..sp];
    }

    static List<string> Split(string s) => s.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Removes the part it finds from the caller's list, and returns null when there is none so
    /// that the caller can fall back to a numbered key.
    /// </summary>
    static string? TakeKey(List<string> parts)
    {
        var i = parts.FindIndex(p => p.StartsWith("key=", StringComparison.Ordinal));
        if (i < 0) return null;
        var key = parts[i][4..];
        parts.RemoveAt(i);
        return key;
    }

    /// <summary>
    /// Cuts at the first "=", so a value may itself contain one: "bg=a=b" gives "bg" and "a=b". A
    /// part without "=" or with nothing before it is refused. The checks run lazily, as the
    /// caller's loop reaches each part.
    /// </summary>
    static IEnumerable<(string, string)> Options(IEnumerable<string> parts, string file, int line)
    {
        foreach (var p in parts)
        {
            var eq = p.IndexOf('=');
            if (eq <= 0) throw new ContentException(file, line, $"expected name=value, found {p}");
            yield return (p[..eq], p[(eq + 1)..]);
        }
    }

    /// <summary>
    /// Parsing is independent of the server's culture. A sign is accepted, and a number too large
    /// for an int is reported like any other bad number.
    /// </summary>
    static int ParseInt(string v, string file, int line) =>
        int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new ContentException(file, line, $"{v} is not a number");
}
