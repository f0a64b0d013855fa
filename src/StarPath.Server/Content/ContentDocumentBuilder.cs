using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarPath.Server.Content;

/// <summary>
/// Builds the content document that the server hands out (the stories of the four age bands,
/// the wording and the device list) from the editable sources under content/.
/// </summary>
public static class ContentDocumentBuilder
{
    static readonly JsonSerializerOptions writeOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The content document as JSON text.</summary>
    public static string Build(string contentDir) => BuildDocument(ContentSources.Read(contentDir)).ToJsonString(writeOptions);

    /// <summary>The shipped wording copy: a document holding only the "wordings" key.</summary>
    public static string BuildShippedWording(string contentDir)
    {
        var doc = new JsonObject { ["wordings"] = BuildWordings(ContentSources.Read(contentDir)) };
        return doc.ToJsonString(new JsonSerializerOptions(writeOptions) { WriteIndented = true }) + "\n";
    }

    public static JsonObject BuildDocument(ContentSources src)
    {
        var data = new JsonArray();
        for (int i = 0; i < src.sets.Length; i++) data.Add(BuildSet(src.sets[i], src.rewards.Where(r => r.set == i)));
        var devices = new JsonArray();
        foreach (var d in src.devices) devices.Add(d);
        return new JsonObject
        {
            ["data"] = data,
            ["wordings"] = BuildWordings(src),
            ["devices"] = devices,
        };
    }

    static JsonObject BuildSet(StorySet set, IEnumerable<(int set, string category, string name)> rewards)
    {
        var chapters = new JsonArray();
        foreach (var c in set.chapters)
            chapters.Add(new JsonObject
            {
                ["id"] = c.id,
                ["name"] = c.id,
                ["description"] = c.id + "_Desc",
                ["zepType"] = c.zepType,
                ["planetImageUrl"] = c.planetImageUrl,
            });
        var slides = new JsonArray();
        foreach (var s in set.slides)
        {
            var texts = new JsonArray();
            foreach (var t in s.texts)
                texts.Add(new JsonObject
                {
                    ["content"] = t.content,
                    ["alignment"] = t.alignment,
                    ["position"] = t.position,
                    ["textColor"] = t.textColor,
                    ["haloStyle"] = t.haloStyle,
                });
            var images = new JsonArray();
            foreach (var im in s.images)
                images.Add(new JsonObject { ["imageURL"] = im.imageURL, ["anchorType"] = im.anchorType, ["timers"] = im.timers });
            var answers = new JsonArray();
            foreach (var a in s.answers)
                answers.Add(new JsonObject { ["transitionTarget"] = a.transitionTarget, ["content"] = a.content });
            slides.Add(new JsonObject
            {
                ["id"] = s.id,
                ["chapterId"] = s.chapterId,
                ["audio"] = s.audio,
                ["backgroundURL"] = s.backgroundURL,
                ["backgroundAnchorType"] = s.backgroundAnchorType,
                ["zepNumber"] = s.zepNumber,
                ["slideType"] = s.slideType,
                ["goToSlide"] = s.goToSlide,
                ["texts"] = texts,
                ["images"] = images,
                ["answers"] = answers,
            });
        }
        var rewardArray = new JsonArray();
        foreach (var r in rewards) rewardArray.Add(new JsonObject { ["category"] = r.category, ["name"] = r.name });
        return new JsonObject { ["chapters"] = chapters, ["slides"] = slides, ["rewards"] = rewardArray };
    }

    /// <summary>
    /// The wording tables. Interface and item texts go to the general table. A story text goes
    /// there too when every age band that writes it writes it the same; a text that reads
    /// differently by band goes to the age-band tables of the bands that use it, and stays out
    /// of the general table, which is searched first.
    /// </summary>
    public static JsonObject BuildWordings(ContentSources src)
    {
        var general = new JsonObject();
        var defined = new HashSet<string>();
        foreach (var w in src.wordings)
        {
            general[w.key] = Texts(w.texts, src.languages);
            defined.Add(w.key);
        }
        var ages = new JsonObject[src.sets.Length];
        for (int i = 0; i < ages.Length; i++) ages[i] = new JsonObject();

        var storyKeys = new List<string>();
        foreach (var set in src.sets)
            foreach (var k in set.texts.Keys)
                if (!storyKeys.Contains(k)) storyKeys.Add(k);
        foreach (var key in storyKeys)
        {
            if (defined.Contains(key))
                throw new ContentException(src.sets.First(s => s.texts.ContainsKey(key)).file, 0, $"{key} is written in a story file and in a wording table");
            var users = Enumerable.Range(0, src.sets.Length).Where(i => src.sets[i].texts.ContainsKey(key)).ToList();
            bool same = users.All(i => SameTexts(src.sets[i].texts[key], src.sets[users[0]].texts[key]));
            // the two younger bands share the voice clips, which are named after the key
            if (users.Contains(0) && users.Contains(1) && !SameTexts(src.sets[0].texts[key], src.sets[1].texts[key]))
                throw new ContentException(src.sets[1].file, 0, $"{key} reads differently in Under6 and Under11, but both play its voice clip: give it another key");
            if (same) general[key] = Texts(src.sets[users[0]].texts[key], src.languages);
            else foreach (var i in users) ages[i][key] = Texts(src.sets[i].texts[key], src.languages);
        }
        var ageArray = new JsonArray();
        foreach (var a in ages) ageArray.Add(a);
        return new JsonObject { ["wordings"] = general, ["age_wordings"] = ageArray };
    }

    static bool SameTexts(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    static JsonObject Texts(Dictionary<string, string> texts, IEnumerable<string> languages)
    {
        var o = new JsonObject();
        foreach (var l in languages) if (texts.TryGetValue(l, out var t)) o[l] = t;
        return o;
    }
}
