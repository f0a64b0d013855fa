namespace StarPath.Server.Content;

/// <summary>
/// The demo content as its authors write it under content/: one story file per age band,
/// the wording tables (key, then one column per language) and the device list.
/// Every reader reports a content error with its file and line number.
/// </summary>
public sealed class ContentSources
{
    /// <summary>The age bands in the order of the content sets.</summary>
    public static readonly string[] AgeBands = { "Under6", "Under11", "Under15", "Under25" };

    /// <summary>The languages of the wording columns; the first is the default.</summary>
    public List<string> languages = new();
    /// <summary>Interface and item texts by key (content/wording/*.tsv), in file order.</summary>
    public List<WordingEntry> wordings = new();
    /// <summary>One story set per age band.</summary>
    public StorySet[] sets = new StorySet[AgeBands.Length];
    /// <summary>Reward cards: (content set index, category key, picture name), in unlocking order.</summary>
    public List<(int set, string category, string name)> rewards = new();
    public List<string> devices = new();

    /// <summary>
    /// Reads the sources of a content folder. A part that is absent (the wording folder, a band's
    /// story file, a table) reads as empty, so that a bare folder gives the empty document; a part
    /// that is present and malformed is refused with a <see cref="ContentException"/>.
    /// </summary>
    public static ContentSources Read(string contentDir)
    {
        var src = new ContentSources();
        var wordingDir = Path.Combine(contentDir, "wording");
        if (Directory.Exists(wordingDir))
            foreach (var file in Directory.GetFiles(wordingDir, "*.tsv").OrderBy(f => f, StringComparer.Ordinal))
                src.ReadWordingFile(file);
        if (src.languages.Count == 0) src.languages.AddRange(DefaultLanguages);
        for (int i = 0; i < AgeBands.Length; i++)
        {
            var file = Path.Combine(contentDir, "stories", AgeBands[i].ToLowerInvariant() + ".txt");
            src.sets[i] = File.Exists(file) ? StoryFileReader.Read(file, src.languages) : new StorySet { file = file };
        }
        var rewards = Path.Combine(contentDir, "tables", "rewards.tsv");
        if (File.Exists(rewards)) src.ReadRewards(rewards);
        var devices = Path.Combine(contentDir, "tables", "devices.txt");
        if (File.Exists(devices)) src.devices = ReadLines(devices).Select(l => l.text).ToList();
        return src;
    }

    /// <summary>The languages when no wording table names them: French (the default), English.</summary>
    public static readonly string[] DefaultLanguages = { "fr", "en" };

    /// <summary>Non-empty, non-comment lines of a text file, trimmed, with their line numbers.</summary>
    public static IEnumerable<(int line, string text)> ReadLines(string file)
    {
        int n = 0;
        foreach (var raw in File.ReadLines(file))
        {
            n++;
            var t = raw.Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            yield return (n, t);
        }
    }

    void ReadWordingFile(string file)
    {
        List<string>? columns = null;
        int n = 0;
        foreach (var raw in File.ReadLines(file))
        {
            n++;
            if (raw.Trim().Length == 0 || raw.TrimStart().StartsWith('#')) continue;
            var cells = raw.Split('\t');
            if (columns == null)
            {
                if (cells[0] != "key") throw new ContentException(file, n, "the first line must be the header: key, then the language codes");
                columns = cells.Skip(1).ToList();
                if (languages.Count == 0) languages.AddRange(columns);
                else if (!languages.SequenceEqual(columns)) throw new ContentException(file, n, "language columns differ from the other wording tables");
                continue;
            }
            if (cells.Length != columns.Count + 1) throw new ContentException(file, n, $"expected {columns.Count + 1} tab-separated cells, found {cells.Length}");
            var key = cells[0].Trim();
            if (key.Length == 0) throw new ContentException(file, n, "empty key");
            if (wordings.Any(w => w.key == key)) throw new ContentException(file, n, $"key {key} is defined twice");
            var texts = new Dictionary<string, string>();
            for (int c = 0; c < columns.Count; c++)
            {
                if (cells[c + 1].Length == 0) throw new ContentException(file, n, $"key {key} has no {columns[c]} text");
                texts[columns[c]] = cells[c + 1];
            }
            wordings.Add(new WordingEntry(key, texts));
        }
    }

    void ReadRewards(string file)
    {
        foreach (var (line, text) in ReadLines(file))
        {
            var cells = text.Split('\t', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (cells.Length != 3) throw new ContentException(file, line, "expected: sets, category key, picture name");
            foreach (var s in cells[0].Split(','))
            {
                if (!int.TryParse(s, out var set) || set < 0 || set >= AgeBands.Length)
                    throw new ContentException(file, line, $"bad content set {s}");
                rewards.Add((set, cells[1], cells[2]));
            }
        }
    }
}

public sealed record WordingEntry(string key, Dictionary<string, string> texts);

public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string message)
        : base($"{Path.GetFileName(file)}:{line}: {message}") { }
}

/// <summary>The chapters and slides of one age band, in file order.</summary>
public sealed class StorySet
{
    public string file = "";
    public List<ChapterSource> chapters = new();
    public List<SlideSource> slides = new();
    /// <summary>Texts given inline in the story file, by wording key.</summary>
    public Dictionary<string, Dictionary<string, string>> texts = new();
    /// <summary>The keys of slide texts (not answers, not chapter titles): they have voice clips.</summary>
    public List<string> spokenKeys = new();
}

public sealed class ChapterSource
{
    public string id = "";
    public string planetImageUrl = "";
    public int zepType;
    public int line;
}

public sealed class SlideSource
{
    public string id = "";
    public string chapterId = "";
    public string slideType = "story";
    public string audio = "";
    public string backgroundURL = "";
    public string backgroundAnchorType = "mid";
    public int zepNumber;
    public string goToSlide = "";
    public List<TextSource> texts = new();
    public List<(string imageURL, string anchorType, string timers)> images = new();
    public List<(string transitionTarget, string content)> answers = new();
    public int line;
}

public sealed record TextSource(string content, string position, string alignment, string textColor, string haloStyle);
